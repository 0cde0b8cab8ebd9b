/*
 * Routes physics messages to the components of a game object by method name and parameter type, so
 * a component needs no interface or registration to receive them. Trigger and Collision each walk
 * a rented copy of the object's component list, get the type's compiled delegates from For, and
 * invoke the one that matches the event. Listens answers from the same delegates without running
 * any, which lets a caller skip preparing a report nobody takes. The delegate cache is shared
 * between threads under a lock, while the walk buffers and their nesting depth belong to each
 * thread.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Marksman.Engine;

/// <summary>What a trigger pair did in the last step: began to overlap, still overlaps, or parted.</summary>
internal enum TriggerKind { Enter, Stay, Exit }

/// <summary>
/// Delivers OnTriggerEnter/Stay/Exit(Collider) and OnCollisionEnter/Exit(Collision) to every component of an object
/// that declares them as plain public methods. Methods are looked up once per component type and compiled to delegates.
/// </summary>
internal static class PhysicsCallbacks
{
    /// <summary>
    /// One component type's compiled delegates; a null entry means the type has no usable method
    /// for that message.
    /// </summary>
    sealed class Handlers
    {
        public Action<Component, Collider>? enter, stay, exit;
        public Action<Component, Collision>? collisionEnter, collisionExit;
        public bool any;
    }

    static readonly Dictionary<Type, Handlers> cache = new();
    [ThreadStatic] static List<Component>? scratchValue;
    static List<Component> scratch => scratchValue ??= new();

    static Handlers For(Type t)
    {
        // Worlds may step in parallel, so both lookup and building happen under the lock, and a
        // type is compiled by one thread only.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new Handlers
            {
                enter = Make<Collider>(t, MessageOf(TriggerKind.Enter)),
                stay = Make<Collider>(t, MessageOf(TriggerKind.Stay)),
                exit = Make<Collider>(t, MessageOf(TriggerKind.Exit)),
                collisionEnter = Make<Collision>(t, "OnCollisionEnter"),
                collisionExit = Make<Collision>(t, "OnCollisionExit"),
            };
            h.any = h.enter != null || h.stay != null || h.exit != null || h.collisionEnter != null || h.collisionExit != null;
            // Types without any handler are stored too, so their reflection search is not repeated
            // on later events.
            cache[t] = h;
            return h;
        }
    }

    static Action<Component, TArg>? Make<TArg>(Type t, string name)
    {
        MethodInfo? m = null;
        // Searches level by level from the most derived type, stopping before Component.
        // DeclaredOnly at each level also finds a private method on a base class, which a single
        // lookup on the derived type would miss.
        for (var x = t; x is not null && x != typeof(Component) && m is null; x = x.BaseType)
            m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, new[] { typeof(TArg) });
        // The nearest match decides: if it returns a value, the type gets no handler, even if a
        // base class has a void one.
        if (m is null || m.ReturnType != typeof(void)) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(TArg), "a");
        return Expression.Lambda<Action<Component, TArg>>(Expression.Call(Expression.Convert(c, t), m, a), c, a).Compile();
    }

    static string MessageOf(TriggerKind kind) => kind switch
    {
        TriggerKind.Enter => "OnTriggerEnter",
        TriggerKind.Stay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    public static void Trigger(GameObject go, Collider other, TriggerKind kind)
    {
        var comps = Rent(go);
        try
        {
            foreach (var c in comps)
            {
                // An earlier callback in this walk may have destroyed a component that the copy
                // still holds.
                if (c.destroyed) continue;
                var h = For(c.GetType());
                if (!h.any) continue;
                var a = kind switch { TriggerKind.Enter => h.enter, TriggerKind.Stay => h.stay, _ => h.exit };
                if (a is null) continue;
                // Caught per component, so one failing handler does not keep the message from the
                // rest.
                try { a(c, other); }
                catch (Exception ex) { World.Current.ReportException(ex, $"{c.GetType().Name}.{MessageOf(kind)} on '{c.name}'"); }
            }
        }
        finally { Return(comps); }
    }

    /// <summary>True when a component of the object takes OnCollisionEnter (or OnCollisionExit).</summary>
    public static bool Listens(GameObject go, bool enter)
    {
        // Reads the live list without renting a copy, since no callback runs here that could
        // change it.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].destroyed) continue;
            var h = For(comps[i].GetType());
            if ((enter ? h.collisionEnter : h.collisionExit) is not null) return true;
        }
        return false;
    }

    public static void Collision(GameObject go, Collision collision, bool enter)
    {
        var comps = Rent(go);
        try
        {
            foreach (var c in comps)
            {
                if (c.destroyed) continue;
                var h = For(c.GetType());
                var a = enter ? h.collisionEnter : h.collisionExit;
                if (a is null) continue;
                try { a(c, collision); }
                catch (Exception ex) { World.Current.ReportException(ex, $"{c.GetType().Name}.{(enter ? "OnCollisionEnter" : "OnCollisionExit")} on '{c.name}'"); }
            }
        }
        finally { Return(comps); }
    }

    // a callback may add or remove components, or raise more callbacks: walk a copy, one buffer per nesting depth
    // per thread: worlds stepping in parallel each walk their own
    [ThreadStatic] static List<List<Component>>? buffersValue;
    [ThreadStatic] static int depth;
    static List<List<Component>> buffers => buffersValue ??= new();

    static List<Component> Rent(GameObject go)
    {
        // The outermost walk uses buffer 0; a callback that raises another message gets buffer 1,
        // leaving the outer enumeration intact.
        if (depth == buffers.Count) buffers.Add(new List<Component>(8));
        var b = buffers[depth++];
        b.Clear();
        b.AddRange(go.components);
        return b;
    }

    /// <summary>
    /// Must run once per Rent, innermost first, hence the finally blocks in the callers. Clearing
    /// drops the component references between events.
    /// </summary>
    static void Return(List<Component> b) { b.Clear(); depth--; }
}
