namespace Marksman.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code can
/// test references with <c>== null</c> the way it tests for a missing one.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    public string name = "";

    /// <summary>True once the object was destroyed (end of the frame of its Destroy call).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    /// <summary>Builds a fresh object tree from a template.</summary>
    public static GameObject Instantiate(Template template) => template.Build(null, null, null);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) => template.Build(position, rotation, null);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) => template.Build(position, rotation, parent);

    /// <summary>Clones a live object tree, remapping references inside it to the copies.</summary>
    public static GameObject Instantiate(GameObject original) => ObjectCloner.Clone(original, null, null, null);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => ObjectCloner.Clone(original, position, rotation, null);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent) => ObjectCloner.Clone(original, position, rotation, parent);
    public static GameObject Instantiate(GameObject original, Transform parent) => ObjectCloner.Clone(original, null, null, parent);
    public static T Instantiate<T>(T original) where T : Component
    {
        var clone = ObjectCloner.Clone(original.gameObject, null, null, null);
        return (T)clone.GetComponent(original.GetType())!;
    }

    /// <summary>First active, enabled-or-not component of type T in creation order (active objects only).</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>(false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>(false);
    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
    public static Component? FindObjectOfType(Type type) => World.Current.FindObjectOfType(type, false);
}
