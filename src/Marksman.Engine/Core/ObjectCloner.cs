/*
 * Duplicates a GameObject tree in three passes, with the world's deferral open throughout.
 * CloneTree first creates the objects and components and records each source with its copy in a
 * map; CopyFields then fills the fields, with Remap redirecting references through that map;
 * OnCloned hooks run last. The order matters: a field may point at any object in the tree, so the
 * map must be complete before the first field is copied. World.Current must be the world that
 * receives the copies.
 */
using System.Collections;
using System.Reflection;

namespace Marksman.Engine;

/// <summary>Fields marked with this are engine state of a live component and are not copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>A component that copies engine state of its own after its fields were copied (UI event bindings).</summary>
internal interface IClonedComponent
{
    /// <summary>
    /// Called on the copy once all fields are filled. remap turns a component of the source tree
    /// into its copy and returns any other component unchanged.
    /// </summary>
    void OnCloned(Component source, Func<Component, Component> remap);
}

/// <summary>Copies a live object tree: components are created anew and their fields copied; references into the
/// copied tree point at the copies; arrays and lists are copied; other objects are shared.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Reflection results per concrete type, shared by all clones; access it only under its own
    /// lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Vector3? pos, Quaternion? rot, Transform? parent)
    {
        var w = World.Current;
        // Keyed by identity, so an overridden Equals cannot merge two objects.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        w.BeginDefer();
        try
        {
            var root = CloneTree(original, parent, map);
            if (parent is null)
            {
                // Without a parent the root takes over the source's position and rotation, not its
                // local values, so it appears where the source is even if that one sits under a
                // parent.
                root.transform.localPosition = original.transform.position;
                root.transform.localRotation = original.transform.rotation;
                root.transform.localScale = original.transform.localScale;
            }
            if (pos is { } p) root.transform.position = p;
            if (rot is { } r) root.transform.rotation = r;
            root.name = original.name + "(Clone)";
            // Transforms are left out because CloneTree has already set their pose and parent.
            foreach (var kv in map)
                if (kv.Key is Component src && src is not Transform) CopyFields(src, (Component)kv.Value, map);
            foreach (var kv in map)
                if (kv.Value is IClonedComponent cc && kv.Key is Component src2)
                    cc.OnCloned(src2, c => map.TryGetValue(c, out var m) && m is Component mc ? mc : c);
            return root;
        }
        finally { w.EndDefer(); }
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name, parent) { tag = src.tag, layer = src.layer };
        go.activeSelfValue = src.activeSelfValue;
        map[src] = go;
        // The new object brings its own Transform, so it is paired here rather than added below.
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            // A skipped component gets no map entry, so fields referring to it keep pointing at
            // the source's.
            if (c is Transform || c.destroyed) continue;
            var copy = go.AddComponent(c.GetType());
            map[c] = copy;
        }
        foreach (var ch in src.transform.children)
            if (!ch.destroyed) CloneTree(ch.gameObject, go.transform, map);
        return go;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base classes, so each level is asked for its own.
            // Stopping at Component and Behaviour keeps their internal state out, which is why
            // CopyFields sets enabled separately.
            for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Backing fields of auto-properties are private fields and get copied too,
                    // unless the attribute is applied to the field.
                    if (fi.IsDefined(typeof(NotClonedAttribute)) || fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, Remap(v, map));
        }
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
    }

    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the tree has no entry and stays shared with the source.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            // Elements that are references may point into the tree, so each is remapped, nested
            // arrays and lists included.
            case Array arr when arr.GetType().GetElementType() is { IsValueType: false }:
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                    return copy;
                }
            case Array arr2: return arr2.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // Copies are not entered in the map: two fields sharing one list end up with
                    // separate lists.
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            // Other reference types, such as dictionaries and delegates, stay shared. A struct is
            // copied as it is, without remapping references inside it.
            default: return v;
        }
    }
}
