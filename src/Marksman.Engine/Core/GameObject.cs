/*
 * Gives a scene node its identity, its transform and its component list, and reports changes to
 * the world that is current at the time. Construction builds the transform, settles parent and
 * scene, then registers with the world; later SetActive and AddComponent calls notify it again.
 * Only an object's own active flag is stored, so the effective state is worked out by walking up
 * the parents on each read. Component lookups scan one list in the order of attachment and skip
 * destroyed entries.
 */
namespace Marksman.Engine;

/// <summary>A scene object: a named node with a transform, a tag, a layer and components.</summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    int layerValue;
    internal bool activeSelfValue = true;
    internal bool dontDestroyOnLoad;
    internal Scene? sceneValue;
    internal readonly List<Component> components = new(4);
    internal long creationIndex;
    internal bool everActivated;

    public readonly Transform transform;

    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        var world = World.Current;
        creationIndex = world.NextCreationIndex();
        transform = new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        sceneValue = world.SceneForNewObjects;
        if (parent is not null)
        {
            // A child joins its parent's scene, overriding the world's scene for new objects set
            // just above.
            transform.SetParentRaw(parent);
            sceneValue = parent.gameObject.sceneValue;
        }
        // The world hears of the object only now, when transform, parent and scene are in place,
        // since both calls receive the object itself.
        world.RegisterObject(this);
        world.OnHierarchyActivationChanged(this);
    }

    /// <summary>
    /// Components are attached one by one after the object is registered, so the world is told of
    /// each separately; a type listed twice is attached twice.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, (Transform?)null)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public int layer { get => layerValue; set => layerValue = value; }
    public bool activeSelf => activeSelfValue;
    public Scene? scene => sceneValue;
    public GameObject gameObject => this;

    /// <summary>Active itself and every parent active, and not destroyed.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // The walk starts at this object and stops at the first inactive node: a child whose
            // own flag is true still reads false under a switched-off parent. An object without a
            // scene counts as live.
            for (var t = transform; t is not null; t = t.parentValue)
                if (!t.gameObject.activeSelfValue) return false;
            return sceneValue is null || sceneValue.isLive;
        }
    }

    public void SetActive(bool value)
    {
        // Setting the value it already has returns early, so the world is notified only when the
        // own flag flips, though an inactive parent may keep the effective state unchanged.
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        World.Current.OnHierarchyActivationChanged(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Needs a public parameterless constructor, and the cast throws for a type that is not a
        // Component.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Refuses a destroyed object before touching anything. The owner and the list entry are set
    /// before the world is told, so a lookup made from that call already finds the component.
    /// </summary>
    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{name}'");
        c.AttachTo(this);
        components.Add(c);
        World.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The test also matches base classes and interfaces, and the first match wins: the
        // transform sits at index 0, so asking for Component itself returns the transform.
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => transform.FindInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        transform.CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        // The caller's list is emptied first, so one list can be reused between calls without
        // allocating.
        result.Clear();
        transform.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object's own components, and inactive ancestors are searched
        // too.
        for (var t = transform; t is not null; t = t.parentValue)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// This is the live list, not a copy: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>First active object with that name anywhere in the live scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    /// <summary>Active objects with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindWithTag(string tag) => World.Current.FindFirstWithTag(tag);

    // Unity-style message sending, resolved by reflection and cached per type
    public void SendMessage(string method, object? arg = null) => MessageDispatch.Send(this, method, arg, false);
    public void BroadcastMessage(string method, object? arg = null) => MessageDispatch.Send(this, method, arg, true);
}
