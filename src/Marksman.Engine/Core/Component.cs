/*
 * Gives scene parts their link to a GameObject and to the current world, and lets code start their
 * methods by name. Component forwards its lookups to the owner set by AttachTo, so attaching has
 * to come before such calls. Behaviour adds the enabled flag and turns method names into delegates
 * through MethodCache, then hands them to the world's Scheduler or Routines, which hold the
 * timing. MessageDispatch is a separate reflective path that calls a named method on an object's
 * components directly.
 */
using System.Collections;
using System.Reflection;

namespace Marksman.Engine;

/// <summary>
/// A part of a scene object. Lifecycle methods are virtual; the world only visits the phases a type overrides.
/// Order within a frame: Start (pending), FixedUpdate + physics, Update, scheduled calls and routines, LateUpdate,
/// render, destroy queue.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until AttachTo runs; the forwarding members below dereference it unchecked and throw
    /// before then.
    /// </summary>
    internal GameObject? owner;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool awakeQueued; // in the world's deferred-Awake list (a flag, for the same reason) // in the world's pending-Start list (a flag: a list search made big scene builds quadratic)
    internal bool enabledCallbacked; // OnEnable has run without a matching OnDisable
    internal long creationIndex;
    internal int phaseMask;

    public GameObject gameObject => owner!;
    public Transform transform => owner!.transform;
    public string tag { get => owner!.tag; set => owner!.tag = value; }

    /// <summary>
    /// Copies the object's name as it stands at this moment and draws the index from the current
    /// world, so the world that is to hold the component must be current when this is called.
    /// </summary>
    internal void AttachTo(GameObject go)
    {
        owner = go;
        name = go.name;
        creationIndex = World.Current.NextCreationIndex();
    }

    /// <summary>Enabled flag; plain components are always enabled.</summary>
    public virtual bool isActiveAndEnabledSelf => true;
    /// <summary>
    /// The destroyed test comes first, so a destroyed component answers false without its owner
    /// being touched. An enabled component on an object that is inactive in the hierarchy also
    /// answers false.
    /// </summary>
    public bool isActiveAndEnabled => !destroyed && owner!.activeInHierarchy && isActiveAndEnabledSelf;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();
    public Component? GetComponent(Type t) => owner!.GetComponent(t);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner!.GetComponentInParent<T>();
    public bool CompareTag(string t) => owner!.tag == t;
    public void SendMessage(string method, object? arg = null) => owner!.SendMessage(method, arg);
}

/// <summary>A component with an enabled flag, a scheduler of calls by name and timed routines.</summary>
public abstract class Behaviour : Component
{
    bool enabledValue = true;
    /// <summary>
    /// Kept per instance, not per type, because the stored delegates are bound to this object.
    /// </summary>
    Dictionary<string, Action>? invokeCache;
    Dictionary<string, Func<IEnumerator>>? routineCache;
    internal int liveRoutines;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            // Setting the same value again stops here, so the world is told of real changes only.
            if (enabledValue == value) return;
            enabledValue = value;
            // Before attachment or after destruction only the flag is stored. Otherwise the world
            // is told after the store, so it reads the new value.
            if (owner is not null && !destroyed) World.Current.OnComponentEnabledChanged(this);
        }
    }

    public override bool isActiveAndEnabledSelf => enabledValue;

    // ---- scheduled calls by name (game time) ----

    public void Invoke(string methodName, float delay) => World.Current.Scheduler.Add(this, methodName, ResolveInvoke(methodName), delay, -1f);
    /// <summary>
    /// The name is resolved before the scheduler is reached, so an unknown name throws at this call
    /// and not when the delay ends. The one-shot Invoke passes -1 where this passes its repeat
    /// rate.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Current.Scheduler.Add(this, methodName, ResolveInvoke(methodName), delay, repeatRate);
    public void CancelInvoke(string methodName) => World.Current.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => World.Current.Scheduler.Cancel(this, null);
    public bool IsInvoking(string methodName) => World.Current.Scheduler.IsPending(this, methodName);
    public bool IsInvoking() => World.Current.Scheduler.IsPending(this, null);

    Action ResolveInvoke(string methodName)
    {
        invokeCache ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (invokeCache.TryGetValue(methodName, out var a)) return a;
        var m = MethodCache.FindParameterless(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}' to invoke");
        // An Action needs a void method without parameters, which is what FindParameterless
        // filters for. Once bound, later calls of the same name on this instance skip reflection.
        a = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        invokeCache[methodName] = a;
        return a;
    }

    // ---- timed routines ----

    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine, null);

    public Coroutine StartCoroutine(string methodName)
    {
        // An override of RoutineFor wins, and then no method of that name has to exist. Otherwise
        // the cached delegate is called again, giving this start its own result from the method.
        var e = RoutineFor(methodName) ?? ResolveRoutine(methodName)();
        return World.Current.Routines.Start(this, e, methodName);
    }

    public Coroutine StartCoroutine(string methodName, object? arg)
    {
        var m = MethodCache.FindRoutine(GetType(), methodName, 1)
            ?? throw new ArgumentException($"{GetType().Name} has no routine '{methodName}' taking one argument");
        // Goes through reflection at each start and does not ask RoutineFor. An argument of the
        // wrong type throws here, before anything is registered.
        var e = (IEnumerator)m.Invoke(this, new[] { arg })!;
        return World.Current.Routines.Start(this, e, methodName);
    }

    /// <summary>A reusable routine object to run for a start by name, or null to call the method of that name.
    /// Routines started often hand out their own so that starting them allocates nothing.</summary>
    protected virtual IEnumerator? RoutineFor(string methodName) => null;

    Func<IEnumerator> ResolveRoutine(string methodName)
    {
        routineCache ??= new Dictionary<string, Func<IEnumerator>>(StringComparer.Ordinal);
        if (routineCache.TryGetValue(methodName, out var f)) return f;
        var m = MethodCache.FindRoutine(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no routine '{methodName}'");
        // What is cached is the method that makes the enumerator, not an enumerator.
        f = (Func<IEnumerator>)Delegate.CreateDelegate(typeof(Func<IEnumerator>), this, m);
        routineCache[methodName] = f;
        return f;
    }

    public void StopCoroutine(string methodName) => World.Current.Routines.Stop(this, methodName);
    public void StopCoroutine(IEnumerator routine) => World.Current.Routines.Stop(this, routine);
    public void StopCoroutine(Coroutine routine) => World.Current.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);
}

/// <summary>
/// Reflection results shared by all instances of a type, with failed lookups stored as null so they
/// are not searched again. The lock guards the static dictionary against concurrent use.
/// </summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// The number is the routine's argument count, or -1 for a void method. A void Blink and a
    /// routine Blink without arguments thus keep separate entries, -1 and 0.
    /// </summary>
    static readonly Dictionary<(Type, string, int), MethodInfo?> cache = new();

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name, -1), out var m)) return m;
            m = null;
            // Climbs one class at a time because GetMethods on a derived type leaves out private
            // methods of its bases. The declaration nearest the concrete type wins.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(Flags | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0 && x.ReturnType == typeof(void));
            cache[(type, name, -1)] = m;
            return m;
        }
    }

    public static MethodInfo? FindRoutine(Type type, string name, int args = 0)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name, args), out var m)) return m;
            m = null;
            // Same climb as above, but the parameter count must equal args and the return type
            // must be an IEnumerator; a method returning IEnumerable does not match.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(Flags | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args && typeof(IEnumerator).IsAssignableFrom(x.ReturnType));
            cache[(type, name, args)] = m;
            return m;
        }
    }
}

internal static class MessageDispatch
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static void Send(GameObject go, string method, object? arg, bool children)
    {
        var targets = children ? go.GetComponentsInChildren<Component>(false) : go.GetComponents<Component>();
        foreach (var c in targets)
        {
            // Tested as each component's turn comes, so a handler that disables a later Behaviour
            // keeps the message from it. Plain components have no flag and are not skipped.
            if (c is Behaviour b && !b.enabled) continue;
            MethodInfo? m;
            lock (cache)
            {
                if (!cache.TryGetValue((c.GetType(), method), out m))
                {
                    // Accepts any return type and at most one parameter. Inherited public and
                    // protected methods are found, but a private one only if the concrete type
                    // declares it.
                    m = c.GetType().GetMethods(Flags).FirstOrDefault(x => x.Name == method && x.GetParameters().Length <= 1);
                    cache[(c.GetType(), method)] = m;
                }
            }
            // A component without the method is passed over silently, unlike Invoke and
            // StartCoroutine, which throw.
            if (m is null) continue;
            // The argument is dropped for a parameterless handler. An exception from a handler
            // leaves the loop, so later components do not get the message.
            m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg });
        }
    }
}
