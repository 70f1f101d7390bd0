using Engine;

namespace Orv.Library
{
    /// <summary>A list of templates to clone when the app starts, before any scene exists.</summary>
    public class AutoLoaderScript
    {
        public List<SceneObject> preloads = new();
    }

    public static class AutoLoader
    {
        /// <summary>
        /// Clones every template of every preload list among the resources at the root of the scene,
        /// under exactly the template's name. Services make themselves persistent as they are created.
        /// </summary>
        public static void OnRuntimeLoaded()
        {
            int count = 0;
            foreach (var list in Host.RequireCurrent().Resources.LoadAll<AutoLoaderScript>("\\"))
            {
                foreach (var template in list.preloads)
                {
                    if (!template) continue;
                    var clone = SceneObject.Instantiate(template);
                    clone.Name = clone.Name.Replace("(Clone)", "");
                    count++;
                }
            }
            Log.Info("Preloaded Script: " + count);
        }
    }
}
