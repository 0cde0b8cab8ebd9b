using System.Diagnostics;
using System.Reflection;

namespace Marksman.Engine;

/// <summary>Frame phases timed by the host (the benchmark reads them).</summary>
public enum FramePhase { Input, Start, Fixed, Update, Routines, LateUpdate, Render, EndOfFrame, Count }

/// <summary>The component calls the world makes from lists of its own (only of types that override them).</summary>
internal enum UpdatePhase { Fixed, Update, Late }

/// <summary>A subsystem the world steps: physics, audio, navigation, animation, renderer bookkeeping.</summary>
public interface IWorldSystem
{
    /// <summary>One fixed step of game time (physics, then trigger and collision callbacks).</summary>
    void FixedStep(float dt) { }
    /// <summary>After the fixed steps, right before the Updates (UI pointer events, so Update sees what the UI took).</summary>
    void BeforeUpdate() { }
    /// <summary>After the Updates and routines, before LateUpdate (animation sampling, agents).</summary>
    void AfterUpdate() { }
    /// <summary>After LateUpdate, before rendering (audio listener, particles).</summary>
    void BeforeRender() { }
    /// <summary>The scene was unloaded (objects of the old scene are gone).</summary>
    void SceneUnloaded() { }
}

/// <summary>
/// All live state of one running game: objects, time, scheduler, routines, scenes and subsystems, and what would
/// otherwise be process-wide (application, screen, quality, look, preferences, random numbers, the game's singletons).
/// Hosts and tests create worlds; several may live in one process (tests in parallel).
/// Frame order: input and pending scene load; Starts; fixed steps (FixedUpdate, physics, callbacks);
/// Updates; scheduled calls; routines; LateUpdates; render; end of frame (destroy queue).
/// </summary>
public sealed partial class World : IDisposable
{
    // The current world is the one stepping on this thread (set for the length of a frame, which never awaits),
    // else the one made current in this async flow: a host's thread, a test, and the tasks they start. Never a plain
    // static, so two worlds in one process (tests in parallel) never see each other.
    [ThreadStatic] static World? stepping;
    static readonly AsyncLocal<World?> flowCurrent = new();

    /// <summary>The world stepping on this thread, else the one made current in this async flow.</summary>
    public static World Current => stepping ?? flowCurrent.Value ?? throw new InvalidOperationException("no world is running; create a host first");
    public static World? CurrentOrNull => stepping ?? flowCurrent.Value;

    internal readonly TimeState TimeState = new();
    internal readonly InvokeScheduler Scheduler;
    internal readonly RoutineRunner Routines;
    public readonly DebugLines DebugLines = new();
    public readonly SceneManagerState Scenes;
    public readonly InputState Input = new();
    /// <summary>Sees (or replaces) each frame's time and input before anything uses them: replays record and play here.</summary>
    public IFrameTap? FrameTap;
    public readonly List<IWorldSystem> Systems = new();
    readonly Dictionary<Type, object> services = new();

    long creationCounter;
    /// <summary>Where objects kept across scene loads live.</summary>
    public readonly Scene PersistentScene = new("DontDestroyOnLoad", -1) { isLive = true };
    internal Scene? SceneForNewObjects;

    readonly List<GameObject> objects = new(1024);
    readonly List<Component> pendingStart = new(), startBatch = new();
    readonly List<Component>[] phaseLists = { new(), new(), new() }; // by UpdatePhase
    readonly List<(EngineObject obj, double due)> delayedDestroy = new();
    readonly List<EngineObject> destroyQueue = new();
    bool phaseListsDirty;
    int deferDepth;
    readonly List<Component> deferredAwake = new();

    public readonly double[] PhaseSeconds = new double[(int)FramePhase.Count];
    public bool PropagateExceptions = true;
    public int ExceptionCount { get; private set; }
    public event Action<Exception, string>? ExceptionRaised;

    public World()
    {
        Scheduler = new InvokeScheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManagerState(this);
        Prefs = new PreferenceStore(App);
    }

    /// <summary>The current world, or a new one made current for this flow: settings made before a host starts (the
    /// executable's start-up, a test's set-up) go into it, and the host then takes it over.</summary>
    public static World CurrentOrNew
    {
        get
        {
            if (CurrentOrNull is { } w) return w;
            w = new World();
            w.MakeCurrent();
            return w;
        }
    }

    bool hosted;

    /// <summary>The world a new host runs: the one its flow set up and no host ran yet, or a new one. Made current.</summary>
    public static World ForNewHost()
    {
        var w = flowCurrent.Value;
        if (w is null || w.hosted || w.disposed) w = new World();
        w.hosted = true;
        w.MakeCurrent();
        return w;
    }

    bool disposed;

    /// <summary>Makes this world current for the calling flow: the rest of this method's caller, and the tasks and
    /// threads it starts from now on.</summary>
    public void MakeCurrent() => flowCurrent.Value = this;

    public void Dispose()
    {
        foreach (var s in Systems) (s as IDisposable)?.Dispose();
        // the host owns the world, not the other way round
        foreach (var s in services.Values) if (s is IDisposable d && s is not IWorldSystem && s is not IEngineHost) d.Dispose();
        disposed = true;
        if (flowCurrent.Value == this) flowCurrent.Value = null;
    }

    // ---- services (renderer, audio, physics, input source...) ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Returns the system of that type, creating and registering it on first use.</summary>
    public T System<T>() where T : class, IWorldSystem, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var t = new T();
        services[typeof(T)] = t;
        Systems.Add(t);
        return t;
    }

    internal long NextCreationIndex() => ++creationCounter;

    public IReadOnlyList<GameObject> AllObjects => objects;
    public int LiveObjectCount => objects.Count;

    // ---- object registry and lifecycle ----

    internal void RegisterObject(GameObject go) => objects.Add(go);

    /// <summary>While deferring, Awake/OnEnable of new components wait until the outermost EndDefer (scene and template building).</summary>
    public void BeginDefer() => deferDepth++;

    public void EndDefer()
    {
        if (--deferDepth > 0) return;
        deferDepth = 0;
        while (deferredAwake.Count > 0)
        {
            var batch = deferredAwake.ToArray();
            deferredAwake.Clear();
            foreach (var c in batch) c.awakeQueued = false;
            foreach (var c in batch) TryActivate(c);
        }
    }

    public bool Deferring => deferDepth > 0;

    void QueueAwake(Component c)
    {
        if (c.awakeQueued) return;
        c.awakeQueued = true;
        deferredAwake.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        c.phaseMask = PhaseMaskOf(c.GetType());
        if (deferDepth > 0 || (c.owner!.sceneValue is { } s && !s.isLive)) { QueueAwake(c); return; }
        TryActivate(c);
    }

    /// <summary>Runs Awake (once, when the object is first active), then OnEnable and queues Start.</summary>
    void TryActivate(Component c)
    {
        if (c.destroyed || c.destroyQueued) return;
        var go = c.owner!;
        if (!go.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, nameof(Component.Awake), static x => x.Awake());
            if (c.destroyed || IsDoomed(c) || !go.activeInHierarchy) return;
        }
        if (c.isActiveAndEnabledSelf && !c.enabledCallbacked)
        {
            c.enabledCallbacked = true;
            Guard(c, nameof(Component.OnEnable), static x => x.OnEnable());
            if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
            phaseListsDirty = true;
        }
    }

    /// <summary>Queued for destruction itself or through its object or a parent: never starts.</summary>
    static bool IsDoomed(Component c)
    {
        if (c.destroyQueued) return true;
        for (var t = c.owner!.transform; t is not null; t = t.parentValue)
            if (t.gameObject.destroyQueued) return true;
        return false;
    }

    void Deactivate(Component c)
    {
        if (!c.enabledCallbacked) return;
        c.enabledCallbacked = false;
        phaseListsDirty = true;
        Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Behaviour b)
    {
        if (b.enabled) { if (deferDepth == 0 && !(b.owner!.sceneValue is { isLive: false })) TryActivate(b); }
        else Deactivate(b);
    }

    /// <summary>An object's own active flag or its parent chain changed: walk the subtree.</summary>
    internal void OnHierarchyActivationChanged(GameObject go)
    {
        if (deferDepth > 0 || (go.sceneValue is { isLive: false }))
        {
            foreach (var c in go.components) if (!c.awoken) QueueAwake(c);
            return;
        }
        Walk(go.transform);
        // one pass over the routines covers the whole hidden subtree
        if (!go.activeInHierarchy) Routines.StopAllOn(go);
    }

    void Walk(Transform t)
    {
        var go = t.gameObject;
        if (go.destroyed) return;
        bool active = go.activeInHierarchy;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active) TryActivate(c);
            else Deactivate(c);
        }
        for (int i = 0; i < t.children.Count; i++) Walk(t.children[i]);
    }

    void Guard(Component c, string what, Action<Component> a)
    {
        try { a(c); }
        catch (Exception ex) { ReportException(ex, $"{c.GetType().Name}.{what} on '{c.name}'"); }
    }

    internal void ReportException(Exception ex, string where)
    {
        ExceptionCount++;
        Debug.LogError($"{where}: {ex}");
        ExceptionRaised?.Invoke(ex, where);
        if (PropagateExceptions) global::System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    internal void ReportSoft(string message) => Debug.LogWarning(message);

    static readonly Dictionary<Type, int> phaseMaskCache = new();
    static int PhaseMaskOf(Type t)
    {
        lock (phaseMaskCache)
        {
            if (phaseMaskCache.TryGetValue(t, out int m)) return m;
            m = 0;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= 1 << (int)UpdatePhase.Fixed;
            if (Overrides(t, nameof(Component.Update))) m |= 1 << (int)UpdatePhase.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= 1 << (int)UpdatePhase.Late;
            phaseMaskCache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }

    void RebuildPhaseLists()
    {
        foreach (var l in phaseLists) l.Clear();
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components)
            {
                if (!c.enabledCallbacked || c.destroyed) continue;
                for (int p = 0; p < phaseLists.Length; p++) if ((c.phaseMask & (1 << p)) != 0) phaseLists[p].Add(c);
            }
        }
        foreach (var l in phaseLists) l.Sort(static (a, b) => a.creationIndex.CompareTo(b.creationIndex));
        phaseListsDirty = false;
    }

    // ---- destroy ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroy.Add((obj, TimeState.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyTree(go);
        else if (obj is Component c) DestroyComponent(c);
    }

    void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var ch in go.transform.children.ToArray()) DestroyTree(ch.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is Transform) continue;
            DestroyComponent(c);
        }
        go.destroyed = true;
        go.transform.destroyed = true;
        go.transform.parentValue?.children.Remove(go.transform);
        phaseListsDirty = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) { DestroyTree(c.gameObject); return; }
        Deactivate(c);
        if (c is Behaviour b) { Scheduler.DropOwner(b); Routines.StopAll(b); }
        if (c.awoken) Guard(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.destroyed = true;
        c.owner!.components.Remove(c);
        if (c.startQueued) { c.startQueued = false; pendingStart.Remove(c); }
        phaseListsDirty = true;
    }

    void FlushDestroyed()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = TimeState.time;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
                if (delayedDestroy[i].due <= now) { QueueDestroy(delayedDestroy[i].obj, 0f); delayedDestroy.RemoveAt(i); }
        }
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var o in batch) DestroyNow(o);
        objects.RemoveAll(static o => o.destroyed);
    }

    // ---- finding ----

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // the type first: walking up to ask whether an object is active costs more, and most objects hold no T
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!includeInactive && !go.activeInHierarchy || go.sceneValue is { isLive: false }) break;
                if (includeInactive || c.isActiveAndEnabledSelf || c is not Behaviour) return t;
            }
        }
        return null;
    }

    public Component? FindObjectOfType(Type type, bool includeInactive)
    {
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components)
            {
                if (!type.IsInstanceOfType(c) || c.destroyed) continue;
                if (!includeInactive && !go.activeInHierarchy || go.sceneValue is { isLive: false }) break;
                return c;
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same search into a list the caller keeps, so a search every frame allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            bool asked = false;
            foreach (var c in go.components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!asked)
                {
                    if (!includeInactive && !go.activeInHierarchy || go.sceneValue is { isLive: false }) break;
                    asked = true;
                }
                into.Add(t);
            }
        }
    }

    /// <summary>Visits every component of type T on active objects without allocating.</summary>
    public void ForEach<T>(Action<T> action) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || !go.activeInHierarchy) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++) if (comps[j] is T t) action(t);
        }
    }

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in objects)
                if (!go.destroyed && go.transform.parentValue is null && go.name == parts[0] && go.activeInHierarchy)
                {
                    var t = go.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in objects) if (!go.destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>First object with the name, active or not (scenario tools and builders).</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        foreach (var go in objects) if (!go.destroyed && go.name == name && go.sceneValue is not { isLive: false }) return go;
        return null;
    }

    public GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects) if (!go.destroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public GameObject? FindFirstWithTag(string tag)
    {
        foreach (var go in objects) if (!go.destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal void MoveToScene(GameObject go, Scene? scene)
    {
        go.sceneValue = scene;
        foreach (var c in go.transform.children) MoveToScene(c.gameObject, scene);
    }

    // ---- the frame ----

    /// <summary>Runs one frame with <paramref name="realDeltaSeconds"/> of real time. The render callback draws between
    /// LateUpdate and the end of the frame. With a <see cref="Pacer"/>, the host's frame runs as many of the world's
    /// as it says (none: the picture as it stands is drawn again).</summary>
    public void Frame(float realDeltaSeconds, Action? render = null)
    {
        MakeCurrent();
        using (Enter())
        {
            if (Pacer is { } pacer) Paced(pacer, realDeltaSeconds, render);
            else StepFrame(realDeltaSeconds, render);
        }
    }

    /// <summary>This world is the one working on this thread until the scope ends (a frame, a scene built now):
    /// finding it then costs a thread-static read instead of a look into the async flow.</summary>
    internal WorkScope Enter()
    {
        var outer = stepping;
        stepping = this;
        return new WorkScope(outer);
    }

    internal readonly struct WorkScope(World? outer) : IDisposable
    {
        public void Dispose() => stepping = outer;
    }

    // apart from Frame, so the drawing's closure is only made while a pacer runs
    void Paced(IFramePacer pacer, float realDeltaSeconds, Action? render)
    {
        int n = pacer.FramesFor(this, realDeltaSeconds);
        Action? draw = render is null ? null : () => { pacer.Drawing(true); try { render(); } finally { pacer.Drawing(false); } };
        if (n <= 0) { draw?.Invoke(); return; }
        for (int i = 0; i < n - 1; i++) StepFrame(realDeltaSeconds, null);
        StepFrame(realDeltaSeconds, draw);
    }

    /// <summary>Sets how many world frames each host frame runs (a replay's viewer: pause, slow and fast speeds).</summary>
    public IFramePacer? Pacer;

    void StepFrame(float realDeltaSeconds, Action? render)
    {
        long t0 = Stopwatch.GetTimestamp();
        Input.BeginFrame();
        if (FrameTap is { } tap) realDeltaSeconds = Input.Tapped(tap, this, realDeltaSeconds);
        Scenes.ApplyPending();
        TimeState.BeginFrame(realDeltaSeconds);
        long t1 = Stopwatch.GetTimestamp();

        // pending Starts, in creation order; objects created by a Start start next frame
        if (pendingStart.Count > 0)
        {
            // a kept list, not a copy: pooled marks and tracers start when first shown, a few at a time all mission long
            var batch = startBatch;
            batch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in batch) c.startQueued = false;
            batch.Sort(static (a, b) => a.creationIndex.CompareTo(b.creationIndex));
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed || c.started || !c.enabledCallbacked || IsDoomed(c)) continue;
                c.started = true;
                Guard(c, nameof(Component.Start), static x => x.Start());
            }
            batch.Clear();
        }
        long t2 = Stopwatch.GetTimestamp();

        // fixed steps
        float fdt = TimeState.fixedDelta;
        int steps = 0, maxSteps = MaxFixedSteps(fdt);
        while (TimeState.accumulator >= fdt && steps < maxSteps)
        {
            TimeState.accumulator -= fdt;
            TimeState.fixedTime += fdt;
            TimeState.inFixedStep = true;
            RunPhase(UpdatePhase.Fixed);
            for (int i = 0; i < Systems.Count; i++) Systems[i].FixedStep(fdt);
            TimeState.inFixedStep = false;
            Routines.Resume(WaitKind.FixedUpdate);
            steps++;
        }
        if (TimeState.accumulator >= fdt) DropFixedTime(fdt);
        long t3 = Stopwatch.GetTimestamp();

        for (int i = 0; i < Systems.Count; i++) Systems[i].BeforeUpdate();
        RunPhase(UpdatePhase.Update);
        long t4 = Stopwatch.GetTimestamp();
        Scheduler.Run();
        Routines.Resume(WaitKind.NextFrame);
        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterUpdate();
        long t5 = Stopwatch.GetTimestamp();
        RunPhase(UpdatePhase.Late);
        for (int i = 0; i < Systems.Count; i++) Systems[i].BeforeRender();
        long t6 = Stopwatch.GetTimestamp();
        render?.Invoke();
        long t7 = Stopwatch.GetTimestamp();
        Routines.Resume(WaitKind.EndOfFrame);
        FlushDestroyed();
        DebugLines.Expire(TimeState.unscaledTime is var u ? (float)u : 0f);
        long t8 = Stopwatch.GetTimestamp();

        double f = 1.0 / Stopwatch.Frequency;
        PhaseSeconds[(int)FramePhase.Input] = (t1 - t0) * f;
        PhaseSeconds[(int)FramePhase.Start] = (t2 - t1) * f;
        PhaseSeconds[(int)FramePhase.Fixed] = (t3 - t2) * f;
        PhaseSeconds[(int)FramePhase.Update] = (t4 - t3) * f;
        PhaseSeconds[(int)FramePhase.Routines] = (t5 - t4) * f;
        PhaseSeconds[(int)FramePhase.LateUpdate] = (t6 - t5) * f;
        PhaseSeconds[(int)FramePhase.Render] = (t7 - t6) * f;
        PhaseSeconds[(int)FramePhase.EndOfFrame] = (t8 - t7) * f;
    }

    /// <summary>Time scale up to which the longest frame's game time is all stepped; beyond it physics falls behind.</summary>
    public const float MaxCatchUpTimeScale = 4f;

    /// <summary>Fixed steps one frame may run: the longest frame (<see cref="Time.MaximumDeltaTime"/>) at up to
    /// <see cref="MaxCatchUpTimeScale"/> times normal speed, so physics keeps up with the game clock.</summary>
    public static int MaxFixedSteps(float fixedDelta) =>
        (int)MathF.Ceiling(Time.MaximumDeltaTime * MaxCatchUpTimeScale / fixedDelta) + 1;

    double droppedFixedTime;
    double lastDropReport = double.NegativeInfinity;

    // only a time scale above the catch-up bound gets here: drop the rest instead of spiralling, and say so
    void DropFixedTime(float fdt)
    {
        double whole = Math.Floor(TimeState.accumulator / fdt) * fdt;
        TimeState.accumulator -= whole;
        droppedFixedTime += whole;
        if (TimeState.unscaledTime - lastDropReport < 5.0) return;
        lastDropReport = TimeState.unscaledTime;
        Debug.LogWarning(string.Create(global::System.Globalization.CultureInfo.InvariantCulture,
            $"physics fell behind the game clock: {droppedFixedTime:0.###} s of game time not stepped (time scale {TimeState.timeScale:0.##})"));
        droppedFixedTime = 0;
    }

    static string CallOf(UpdatePhase phase) => phase switch
    {
        UpdatePhase.Fixed => nameof(Component.FixedUpdate),
        UpdatePhase.Update => nameof(Component.Update),
        _ => nameof(Component.LateUpdate),
    };

    void RunPhase(UpdatePhase phase)
    {
        if (phaseListsDirty) RebuildPhaseLists();
        var list = phaseLists[(int)phase];
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.enabledCallbacked || !c.started) continue;
            try
            {
                switch (phase)
                {
                    case UpdatePhase.Fixed: c.FixedUpdate(); break;
                    case UpdatePhase.Update: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception ex) { ReportException(ex, $"{c.GetType().Name}.{CallOf(phase)} on '{c.name}'"); }
        }
    }

    /// <summary>Removes every object of the given scene (scene change).</summary>
    internal void UnloadSceneObjects(Scene scene)
    {
        foreach (var go in objects.ToArray())
        {
            if (go.destroyed || go.sceneValue != scene || go.transform.parentValue is not null) continue;
            if (go.dontDestroyOnLoad) MoveToScene(go, PersistentScene);
            else DestroyNow(go);
        }
        scene.isLive = false;
        objects.RemoveAll(static o => o.destroyed);
        // scheduled calls of surviving objects stay; routines of destroyed ones died with them
        foreach (var s in Systems) s.SceneUnloaded();
    }

    internal void ActivateStagedScene(Scene scene)
    {
        scene.isLive = true;
        var batch = deferredAwake.Where(c => c.owner!.sceneValue == scene).ToArray();
        deferredAwake.RemoveAll(c => c.owner!.sceneValue == scene);
        foreach (var c in batch) c.awakeQueued = false;
        foreach (var c in batch) TryActivate(c);
    }

    /// <summary>Time values the headless host and tests reset.</summary>
    internal void MarkLevelLoaded() => TimeState.levelLoadTime = TimeState.time;
}
