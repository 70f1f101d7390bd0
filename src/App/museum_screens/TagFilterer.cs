/*
 * Keeps two maps in step, tag to objects and object to tags, plus a set of the tags used, so a
 * lookup in either direction needs no scan; TagObject fills them and the getters read them.
 */
using Engine;

namespace Orv.Scripts
{
    /// <summary>A many-to-many index between scene objects and tag texts.</summary>
    public class TagFilterer : Component
    {
        public readonly HashSet<string> allTags = new();
        public readonly Dictionary<string, HashSet<SceneObject>> tagObjects = new();
        public readonly Dictionary<SceneObject, HashSet<string>> objectTags = new();

        /// <summary>
        /// A null object or tag is ignored, and repeating a pair changes nothing because sets hold
        /// it.
        /// </summary>
        public void TagObject(SceneObject obj, string tag)
        {
            if (obj == null || tag == null) return;
            if (!tagObjects.TryGetValue(tag, out var objects)) tagObjects[tag] = objects = new HashSet<SceneObject>();
            objects.Add(obj);
            if (!objectTags.TryGetValue(obj, out var tags)) objectTags[obj] = tags = new HashSet<string>();
            tags.Add(tag);
            allTags.Add(tag);
        }

        public HashSet<string> GetAllTags() => allTags;

        /// <summary>
        /// A known object yields the live set, an unknown or null one a new empty set that the
        /// index doesn't hold.
        /// </summary>
        public HashSet<string> GetTags(SceneObject obj) =>
            obj != null && objectTags.TryGetValue(obj, out var tags) ? tags : new HashSet<string>();

        public HashSet<SceneObject> GetObjects(string tag) =>
            tag != null && tagObjects.TryGetValue(tag, out var objects) ? objects : new HashSet<SceneObject>();
    }
}
