/*
 * Compares the pairs overlapping now with those of the previous pass to choose between enter, stay
 * and exit. FindTriggerPairs fills insideNext from a tree query and an exact shape test per
 * trigger, lists the events, swaps the two dictionaries and only then lets SendTrigger run
 * callbacks. Pairs are keyed by collider id, so ids must be assigned before a collider gets here.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Marksman.Engine;

// triggers: our own overlap pass after each step finds trigger pairs and sends enter, stay and exit
public sealed partial class PhysicsWorld
{
    readonly List<Collider> triggers = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    // trigger pairs: key (lower id, higher id) -> (trigger, other)
    Dictionary<long, (Collider trigger, Collider other)> inside = new(), insideNext = new();
    readonly List<(Collider a, Collider b, TriggerKind kind)> triggerEvents = new();

    void FindTriggerPairs()
    {
        insideNext.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.shape is not { } ts || t.body is not { removed: false } tb) continue;
            candidates.Clear();
            var box = ts.WorldBoundingBox;
            jw.DynamicTree.Query(candidates, box);
            // Putting parts back changes the tree, so the first candidate list is stale and the
            // same box is asked again.
            if (ReachStandIns(t)) { candidates.Clear(); jw.DynamicTree.Query(candidates, box); }
            for (int j = 0; j < candidates.Count; j++)
            {
                var o = ColliderOf(candidates[j]);
                if (o is null || o == t || o.body is not { removed: false } ob || ob == tb) continue;
                if (tb.IsStatic && ob.IsStatic) continue;         // messages need a rigid body on one side
                long key = PairKey(t.id, o.id);
                // Two overlapping triggers find each other in turn: ids 3 and 7 make the same key
                // from either side, so the second find is dropped and the pair gets one event.
                if (insideNext.ContainsKey(key) || !PairAllowed(t, o)) continue;
                var os = (RigidBodyShape)candidates[j];
                if (!NarrowPhase.Overlap(ts, os, tb.jb.Orientation, ob.jb.Orientation, tb.jb.Position, ob.jb.Position)) continue;
                insideNext[key] = (t, o);
            }
        }
        triggerEvents.Clear();
        foreach (var kv in insideNext) triggerEvents.Add((kv.Value.trigger, kv.Value.other, inside.ContainsKey(kv.Key) ? TriggerKind.Stay : TriggerKind.Enter));
        // A pair also ends here when a collider lost its shape or body, not just when the two
        // moved apart.
        foreach (var kv in inside) if (!insideNext.ContainsKey(kv.Key)) triggerEvents.Add((kv.Value.trigger, kv.Value.other, TriggerKind.Exit));
        (inside, insideNext) = (insideNext, inside);
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (t, o, kind) = triggerEvents[i];
            SendTrigger(t, o, kind);
            SendTrigger(o, t, kind);
        }
    }

    /// <summary>Stand-ins among the candidates whose parts the trigger may meet: their parts back in the tree.</summary>
    bool ReachStandIns(Collider trigger)
    {
        uint meets = layerMatrix[trigger.gameObject.layer & 31];
        for (int j = 0; j < candidates.Count; j++)
            if (StandInOf(candidates[j]) is { } g && (meets & (uint)g.layerMask) != 0) Reached(g, ~0);
        return UnfoldReached();
    }

    static void SendTrigger(Collider self, Collider other, TriggerKind kind)
    {
        // Checked at each send because an earlier callback of this pass may have destroyed or
        // hidden self; the other side still gets its own message.
        if (self.destroyed || self.owner is null || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        PhysicsCallbacks.Trigger(go, other, kind);
        // A detached collider has no body and a static one no rigidbody, so the parents are
        // searched instead.
        var rbGo = self.body?.rigidbody?.gameObject ?? PhysicsWorld.FindRigidbodyFor(self)?.gameObject;
        if (rbGo is not null && rbGo != go) PhysicsCallbacks.Trigger(rbGo, other, kind);
    }
}
