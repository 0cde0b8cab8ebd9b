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

/// <summary>A running timed routine.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal string? name;
    internal IEnumerator root = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double waitUntil;
    internal int waitFrame;
    internal Func<bool>? waitPredicate;
    internal Coroutine? waitRoutine;
    internal bool done;
    public bool IsDone => done;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedUpdate, EndOfFrame, Predicate, Routine }

/// <summary>Runs routines: synchronously to their first yield, then resumed at their wait points.</summary>
internal sealed class RoutineRunner
{
    readonly List<Coroutine> routines = new();
    readonly World world;
    public RoutineRunner(World world) { this.world = world; }
    public int Count => routines.Count;

    public Coroutine Start(Behaviour owner, IEnumerator e, string? name)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            world.ReportSoft($"routine {name ?? e.GetType().Name} not started: '{owner.name}' is inactive");
            return new Coroutine { done = true };
        }
        var c = new Coroutine { owner = owner, name = name, root = e };
        c.stack.Push(e);
        owner.liveRoutines++;
        routines.Add(c);
        Step(c);
        return c;
    }

    void Finish(Coroutine c)
    {
        if (c.done) return;
        c.done = true;
        c.stack.Clear();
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

    public void Stop(Coroutine c) => Finish(c);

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

    void Step(Coroutine c)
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
                    c.wait = WaitKind.Predicate; var p = ww.predicate; c.waitPredicate = () => !p(); c.waitFrame = world.TimeState.frameCount; return;
                case Coroutine other:
                    c.wait = WaitKind.Routine; c.waitRoutine = other; return;
                case IEnumerator nested:
                    c.stack.Push(nested); continue;
                default:
                    c.wait = WaitKind.NextFrame; c.waitFrame = world.TimeState.frameCount; return;
            }
        }
    }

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
                    WaitKind.Routine => c.waitRoutine!.done,
                    _ => false,
                },
            };
            if (ready) Step(c);
        }
        if (phase == WaitKind.NextFrame) routines.RemoveAll(r => r.done);
    }
}

public sealed class WaitForSeconds { public readonly float seconds; public WaitForSeconds(float s) { seconds = s; } }
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float s) { seconds = s; } }
public sealed class WaitForFixedUpdate { }
public sealed class WaitForEndOfFrame { }
public sealed class WaitUntil { public readonly Func<bool> predicate; public WaitUntil(Func<bool> p) { predicate = p; } }
public sealed class WaitWhile { public readonly Func<bool> predicate; public WaitWhile(Func<bool> p) { predicate = p; } }
