using System.Collections;

namespace Marksman.Engine;

/// <summary>Calls scheduled by name in game time. They stop at time scale 0 and are dropped with their component.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action action = null!;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();
    readonly World world;

    public InvokeScheduler(World world) { this.world = world; }
    public int Count => entries.Count;

    public void Add(Behaviour owner, string name, Action action, float delay, float repeat)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.owner = owner; e.name = name; e.action = action; e.cancelled = false;
        e.due = world.TimeState.time + Math.Max(0f, delay);
        e.repeat = repeat;
        entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.owner == (object)owner && (name is null || e.name == name)) e.cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        return false;
    }

    /// <summary>Runs the calls that are due. Calls scheduled while this runs wait for the next pass.</summary>
    public void Run()
    {
        double now = world.TimeState.time;
        int n = entries.Count;
        for (int i = 0; i < n && i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.cancelled || e.due > now) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            // like a disabled-object call, a hidden owner still gets its call; only destruction drops it
            if (e.repeat > 0f) e.due += e.repeat; else e.cancelled = true;
            try { e.action(); }
            catch (Exception ex) { world.ReportException(ex, $"{e.owner.GetType().Name}.{e.name} on '{e.owner.name}'"); }
        }
        // compact
        int w = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.cancelled || e.owner.destroyed) { e.owner = null!; e.action = null!; pool.Push(e); continue; }
            entries[w++] = e;
        }
        entries.RemoveRange(w, entries.Count - w);
    }

    public void DropOwner(Behaviour b) => Cancel(b, null);
}

/// <summary>A handle to a started routine. Records of ended routines are reused, so a handle remembers which
/// run it was given for: once that run has ended it reads as done and stopping it does nothing.</summary>
public readonly struct Coroutine
{
    internal readonly RoutineRecord? record;
    internal readonly int run;
    internal Coroutine(RoutineRecord? record, int run) { this.record = record; this.run = run; }
    public bool IsDone => record is null || record.run != run || record.done;
}

/// <summary>The runner's bookkeeping for one run of a routine; kept for the next routine once it has ended.</summary>
internal sealed class RoutineRecord
{
    internal Behaviour owner = null!;
    internal string? name;
    internal IEnumerator root = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double waitUntil;
    internal int waitFrame;
    internal Func<bool>? waitPredicate;
    internal Coroutine waitRoutine;
    internal bool done;
    internal int run;
}

/// <summary>A routine object that is started again and again without allocating: its owner keeps it and starts
/// it by reference, or hands it out from <see cref="Behaviour.RoutineFor"/> for a start by name. Starting it
/// while it runs ends that run first.</summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal RoutineRecord? runningIn;
    public bool IsRunning => runningIn is not null;
    public object? Current { get; protected set; }
    public abstract bool MoveNext();
    /// <summary>Goes back to the top; called on every start.</summary>
    protected abstract void Restart();
    internal void Begin() { Current = null; Restart(); }
    void IEnumerator.Reset() => Begin();
}

/// <summary>A reusable routine of two steps with a wait between them. <c>first</c> returns the seconds to wait
/// before <c>then</c> runs, or <see cref="End"/> to stop there, or <see cref="GoOn"/> to run <c>then</c> at once.</summary>
public sealed class StepRoutine : ReusableRoutine
{
    public const float End = -1f, GoOn = -2f;
    readonly Func<float> first;
    readonly Action then;
    readonly WaitForSeconds wait = new(0f);
    int step;

    public StepRoutine(Func<float> first, Action then) { this.first = first; this.then = then; }

    protected override void Restart() => step = 0;

    public override bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            float s = first();
            if (s == End) { step = 2; return false; }
            if (s != GoOn)
            {
                wait.seconds = s; // read when the routine yields it, so one wait serves every run
                Current = wait;
                return true;
            }
        }
        if (step == 1) { step = 2; Current = null; then(); }
        return false;
    }
}

/// <summary>Reusable routines of one kind for an owner whose runs may overlap: hands out one that is not running.</summary>
public sealed class RoutinePool<T> where T : ReusableRoutine
{
    readonly List<T> items = new(2);
    readonly Func<T> make;
    public RoutinePool(Func<T> make) { this.make = make; }

    public T Next()
    {
        for (int i = 0; i < items.Count; i++) if (!items[i].IsRunning) return items[i];
        var r = make();
        items.Add(r);
        return r;
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedUpdate, EndOfFrame, Predicate, Routine }

/// <summary>Runs routines: synchronously to their first yield, then resumed at their wait points.</summary>
internal sealed class RoutineRunner
{
    readonly List<RoutineRecord> routines = new();
    readonly Stack<RoutineRecord> free = new();
    readonly World world;
    public RoutineRunner(World world) { this.world = world; }
    public int Count => routines.Count;

    public Coroutine Start(Behaviour owner, IEnumerator e, string? name)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            world.ReportSoft($"routine {name ?? e.GetType().Name} not started: '{owner.name}' is inactive");
            return default;
        }
        var reusable = e as ReusableRoutine;
        if (reusable is not null)
        {
            if (reusable.runningIn is { } previous) Finish(previous);
            reusable.Begin();
        }
        var c = free.Count > 0 ? free.Pop() : new RoutineRecord();
        c.run++;
        c.owner = owner; c.name = name; c.root = e; c.done = false;
        c.wait = WaitKind.NextFrame; c.waitPredicate = null; c.waitRoutine = default;
        c.stack.Push(e);
        if (reusable is not null) reusable.runningIn = c;
        owner.liveRoutines++;
        routines.Add(c);
        var handle = new Coroutine(c, c.run);
        Step(c);
        return handle;
    }

    void Finish(RoutineRecord c)
    {
        if (c.done) return;
        c.done = true;
        c.stack.Clear();
        c.waitPredicate = null;
        if (c.root is ReusableRoutine r && r.runningIn == c) r.runningIn = null;
        c.owner.liveRoutines--;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var c in routines) if (!c.done && ReferenceEquals(c.owner, owner) && c.name == name) Finish(c);
    }

    public void Stop(Behaviour owner, IEnumerator e)
    {
        foreach (var c in routines) if (!c.done && ReferenceEquals(c.owner, owner) && ReferenceEquals(c.root, e)) Finish(c);
    }

    public void Stop(Coroutine c) { if (!c.IsDone) Finish(c.record!); }

    public void StopAll(Behaviour owner)
    {
        if (owner.liveRoutines == 0) return;
        foreach (var c in routines) if (!c.done && ReferenceEquals(c.owner, owner)) Finish(c);
    }

    /// <summary>Stops the routines of every component on a hidden object (and its children).</summary>
    public void StopAllOn(GameObject go)
    {
        foreach (var c in routines)
            if (!c.done && c.owner.owner is { } o && (o == go || o.transform.IsChildOf(go.transform))) Finish(c);
    }

    void Step(RoutineRecord c)
    {
        while (true)
        {
            if (c.done) return;
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Finish(c);
                world.ReportException(ex, $"routine {c.name ?? top.GetType().Name} on '{c.owner.name}'");
                return;
            }
            if (c.done) return;
            if (!moved)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { Finish(c); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    c.wait = WaitKind.NextFrame; c.waitFrame = world.TimeState.frameCount; return;
                case WaitForSeconds w:
                    c.wait = WaitKind.GameTime; c.waitUntil = world.TimeState.time + w.seconds; c.waitFrame = world.TimeState.frameCount; return;
                case WaitForSecondsRealtime r:
                    c.wait = WaitKind.RealTime; c.waitUntil = world.TimeState.unscaledTime + r.seconds; c.waitFrame = world.TimeState.frameCount; return;
                case WaitForFixedUpdate:
                    c.wait = WaitKind.FixedUpdate; return;
                case WaitForEndOfFrame:
                    c.wait = WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    c.wait = WaitKind.Predicate; c.waitPredicate = u.predicate; c.waitFrame = world.TimeState.frameCount; return;
                case WaitWhile ww:
                    c.wait = WaitKind.Predicate; c.waitPredicate = Not(ww.predicate); c.waitFrame = world.TimeState.frameCount; return;
                case Coroutine other:
                    c.wait = WaitKind.Routine; c.waitRoutine = other; return;
                case IEnumerator nested:
                    c.stack.Push(nested); continue;
                default:
                    c.wait = WaitKind.NextFrame; c.waitFrame = world.TimeState.frameCount; return;
            }
        }
    }

    // a lambda written inside the switch would capture for every pass through it, not only for this case
    static Func<bool> Not(Func<bool> p) => () => !p();

    /// <summary>Resumes the routines waiting on <paramref name="phase"/> (NextFrame covers frame, time and predicate waits).</summary>
    public void Resume(WaitKind phase)
    {
        int n = routines.Count;
        int frame = world.TimeState.frameCount;
        for (int i = 0; i < n && i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.done) continue;
            if (c.owner.destroyed) { Finish(c); continue; }
            bool ready = phase switch
            {
                WaitKind.FixedUpdate => c.wait == WaitKind.FixedUpdate,
                WaitKind.EndOfFrame => c.wait == WaitKind.EndOfFrame,
                _ => c.wait switch
                {
                    WaitKind.NextFrame => frame > c.waitFrame,
                    WaitKind.GameTime => frame > c.waitFrame && world.TimeState.time >= c.waitUntil,
                    WaitKind.RealTime => frame > c.waitFrame && world.TimeState.unscaledTime >= c.waitUntil,
                    WaitKind.Predicate => frame > c.waitFrame && c.waitPredicate!(),
                    WaitKind.Routine => c.waitRoutine.IsDone,
                    _ => false,
                },
            };
            if (ready) Step(c);
        }
        if (phase != WaitKind.NextFrame) return;
        // ended records go back for later routines; their handles read as done from here on
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.done) { c.owner = null!; c.root = null!; free.Push(c); continue; }
            routines[w++] = c;
        }
        routines.RemoveRange(w, routines.Count - w);
    }
}

public sealed class WaitForSeconds
{
    // set again only by the engine's own reusable routines, on a wait nobody else holds
    public float seconds { get; internal set; }
    public WaitForSeconds(float s) { seconds = s; }
}
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float s) { seconds = s; } }
public sealed class WaitForFixedUpdate { }
public sealed class WaitForEndOfFrame { }
public sealed class WaitUntil { public readonly Func<bool> predicate; public WaitUntil(Func<bool> p) { predicate = p; } }
public sealed class WaitWhile { public readonly Func<bool> predicate; public WaitWhile(Func<bool> p) { predicate = p; } }
