/*
 * Copies a scene object's tree in two passes that share one map from source objects to their
 * copies. CloneTree first builds the new objects and components and fills the map; CopyFields then
 * fills in the fields, with Remap turning each value into what the copy should hold. The passes
 * can't be merged, because a field may refer to an object later in the tree whose copy would not
 * exist yet. The work runs between the lifecycle's Suspend and Resume, and the reflection results
 * are cached per type under locks.
 */
using Engine.UI;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Clones a scene object with its whole sub-tree. Editor fields (public, or marked
/// <see cref="EditorFieldAttribute"/>) are copied, lists and arrays deep-copied, references into the
/// cloned sub-tree remapped to the clones; everything else starts as the constructor leaves it.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, Transform parent) => Clone(template, parent, out _);

    /// <summary>
    /// The host comes from the parent, or from the current thread when parent is null. On return,
    /// map pairs the source objects, transforms and components with their copies.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Transform parent, out Dictionary<object, object> map)
    {
        var host = parent?.Host ?? Host.RequireCurrent();
        // Keys are matched by identity, so a component type that overrides Equals can't make two
        // sources share one entry.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        host.Lifecycle.Suspend();
        SceneObject root;
        try
        {
            root = CloneTree(template, parent, map);
            // Transforms are components too, so their fields are copied here as well. Remap only
            // reads the map; adding entries during this loop would break the enumeration.
            foreach (var pair in map)
                if (pair.Key is Component source)
                    CopyFields(source, (Component)pair.Value, map);
            foreach (var copy in map.Values)
                if (copy is ICloneHook hook) hook.Cloned();
            // Only the root is renamed: "Lamp" becomes "Lamp(Clone)" while its children keep their
            // names. Hooks have already run and saw the plain name.
            root.Name = template.Name + "(Clone)";
        }
        catch
        {
            host.Lifecycle.Resume(null);
            throw;
        }
        // Stays outside the try, so a failure in here can't lead to a second Resume.
        host.Lifecycle.Resume(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, Transform parent, Dictionary<object, object> map)
    {
        var clone = new SceneObject(source.Name, parent, source.Transform is RectTransform) { Tag = source.Tag };
        if (!source.ActiveSelf) clone.SetActive(false);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        foreach (var c in source.components)
        {
            // The new scene object already has its transform, mapped above. A destroyed component
            // gets no map entry, so fields that refer to it keep pointing at the source's one.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = clone.AddComponent(c.GetType());
            map[c] = copy;
        }
        foreach (var child in source.Transform.children)
            CloneTree(child.SceneObject, clone.Transform, map);
        return clone;
    }

    /// <summary>
    /// Both components must have the same run-time type, since the source type's fields are set on
    /// the target.
    /// </summary>
    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.GetValue(source);
            field.SetValue(target, Remap(value, field.FieldType, map));
        }
        // FieldsOf stops below Component, so the private enabled flag is not among the copied
        // fields and is carried over here.
        target.Enabled = source.Enabled;
    }

    private static object Remap(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference to a child of the template becomes that child's copy; a reference to an
            // object outside the tree stays shared.
            case EngineObject obj: return map.TryGetValue(obj, out var clone) ? clone : obj;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), null, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, null, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // Plain number structs skip the field-by-field walk. The others have private fields
            // remapped too, not just editor fields.
            if (!HoldsReferences(type)) return value;
            // The boxed value is already a copy; remap the references it carries.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(value, Remap(f.GetValue(value), f.FieldType, map));
            return value;
        }
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        // Needs a public parameterless constructor; fields that FieldsOf leaves out keep the
        // values it sets. Other classes fall through and are shared by source and clone.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type);
            foreach (var f in FieldsOf(type)) f.SetValue(copy, Remap(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value;
    }

    private static readonly Dictionary<Type, bool> holdsReferences = new();

    /// <summary>Whether a struct has reference fields (directly or in nested structs); plain maths types do not.</summary>
    private static bool HoldsReferences(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return false;
        // The recursive call below takes this lock again, which works because a thread may
        // re-enter a lock it holds.
        lock (holdsReferences)
        {
            if (holdsReferences.TryGetValue(type, out var known)) return known;
            holdsReferences[type] = false; // guards recursive layouts while computing
            bool any = false;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)) { any = true; break; }
            holdsReferences[type] = any;
            return any;
        }
    }

    /// <summary>
    /// Walks up the base types one by one, because reflection on a derived type does not return
    /// private fields of its bases. A private field marked EditorField is listed; a public one
    /// marked RunTimeField is not, even if it carries both marks. The array is cached and shared,
    /// so callers must not change it.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    bool editor = (f.IsPublic && !f.IsInitOnly) || f.IsDefined(typeof(EditorFieldAttribute), false);
                    if (!editor || f.IsDefined(typeof(RunTimeFieldAttribute), false) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType) || typeof(IRunTimeState).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }
}

/// <summary>Components told, once their fields are copied, that they are a clone (whether or not they are ever activated).</summary>
internal interface ICloneHook
{
    /// <summary>
    /// Runs before the lifecycle resumes, when the fields of the whole tree are filled, so other
    /// clones can be read. Don't rely on the order among hooks; an exception here makes the whole
    /// Clone call fail.
    /// </summary>
    void Cloned();
}

/// <summary>Field types that hold run-time state (event listener lists): a clone gets a fresh one.</summary>
public interface IRunTimeState { }
