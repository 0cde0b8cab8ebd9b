using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marksman.Engine;

// parked bodies: a hidden pooled body is kept aside, whole, to be put back when it is shown again
public sealed partial class PhysicsWorld
{
    // Pooled objects (casings, shells, effects) are hidden and shown again many times a minute. A hidden body
    // whose colliders all sit on its own object is parked instead of removed: its shapes leave the world's tree
    // and it stops moving, but the body, its shapes and its contact hooks are kept to be put back as they were.
    readonly List<PhysicsBody> parkedBodies = new();
    int nextParkSweep = 64;

    internal int ParkedCount => parkedBodies.Count;

    bool CanPark(Rigidbody rb, PhysicsBody pb)
    {
        if (rb.destroyed || rb.owner is not { } go || go.activeInHierarchy || pb.colliders.Count == 0) return false;
        for (int i = 0; i < pb.colliders.Count; i++) if (pb.colliders[i].owner != go) return false;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].owner == go || joints[i].connectedBody == rb) return false;
        return true;
    }

    void Park(Rigidbody rb, PhysicsBody pb)
    {
        pb.parkedParts.Clear();
        for (int i = 0; i < pb.colliders.Count; i++)
        {
            var c = pb.colliders[i];
            pb.parkedParts.Add((c, c.shape!, c.reshapes));
            triggers.Remove(c);
            if (c.shape is { } s) byShape.Remove(s.ShapeId);
            c.body = null; c.shape = null;
        }
        pb.colliders.Clear();
        var jb = pb.jb;
        // one at a time: clearing them all at once makes a set and an enumerator every time
        while (jb.Shapes.Count > 0) jb.RemoveShape(jb.Shapes[jb.Shapes.Count - 1], MassInertiaUpdateMode.Preserve);
        jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        int i0 = pb.index, last = movers.Count - 1;
        movers[i0] = movers[last]; movers[i0].index = i0; movers.RemoveAt(last);
        pb.index = -1;
        pb.removed = true; pb.parked = true;
        writeOrderDirty = true;
        rb.body = null;
        rb.parked = pb;
        parkedBodies.Add(pb);
        if (parkedBodies.Count >= nextParkSweep) { SweepParked(); nextParkSweep = Math.Max(64, parkedBodies.Count * 2); }
    }

    /// <summary>Puts a parked body back if its colliders and scale are as they were; false when it must be rebuilt.</summary>
    bool Unpark(Rigidbody rb, PhysicsBody pb)
    {
        var t = rb.transform;
        if (t.lossyScaleWorld != pb.builtScale || !OnlyKeptColliders(rb, pb)) return false;
        parkedBodies.Remove(pb);
        pb.parked = false; pb.removed = false;
        pb.index = movers.Count; pb.serial = ++serialCounter;
        movers.Add(pb);
        writeOrderDirty = true;
        rb.body = pb;
        var jb = pb.jb;
        for (int i = 0; i < pb.parkedParts.Count; i++)
        {
            var (c, s, _) = pb.parkedParts[i];
            c.body = pb; c.shape = s;
            byShape[s.ShapeId] = c;
            pb.colliders.Add(c);
            if (c.isTrigger) triggers.Add(c);
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            // the collider was queued when it was shown; its shape is already in place
            if (c.queued) { c.queued = false; dirtyColliders.Remove(c); }
        }
        pb.parkedParts.Clear();
        pb.shapesDirty = false;
        pb.accel = pb.angularAccel = Vector3.Zero;
        pb.kinematicTarget = pb.frozenPos = Vector3.Zero;
        pb.kinematicRot = Quaternion.Identity;
        pb.dampedDrag = pb.dampedAngular = -1f;
        jb.MotionType = MotionType.Dynamic; // a static body takes no velocity, which the motion below may set
        ApplyMotion(pb);
        var rot = t.rotation;
        jb.Position = P.J(t.position + Vector3.Transform(pb.comLocal, rot));
        jb.Orientation = P.J(rot);
        pb.version = t.Version;
        if (rb.hasPendingVelocity) { pb.Velocity = rb.pendingVelocity; rb.hasPendingVelocity = false; }
        if (rb.hasPendingAngular) { pb.AngularVelocity = rb.pendingAngular; rb.hasPendingAngular = false; }
        return true;
    }

    /// <summary>True when the live colliders under the body are exactly the kept ones, unchanged.</summary>
    static bool OnlyKeptColliders(Rigidbody rb, PhysicsBody pb)
    {
        var go = rb.gameObject;
        int live = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c && Live(c)) live++;
        if (live != pb.parkedParts.Count) return false;
        for (int i = 0; i < pb.parkedParts.Count; i++)
        {
            var (c, _, reshapes) = pb.parkedParts[i];
            if (!Live(c) || c.owner != go || c.reshapes != reshapes) return false;
        }
        return !AnyLiveCollider(rb.transform);
    }

    static bool AnyLiveCollider(Transform parent)
    {
        for (int i = 0; i < parent.children.Count; i++)
        {
            var child = parent.children[i];
            var comps = child.gameObject.components;
            for (int j = 0; j < comps.Count; j++) if (comps[j] is Collider c && Live(c)) return true;
            if (AnyLiveCollider(child)) return true;
        }
        return false;
    }

    void DropParked(PhysicsBody pb)
    {
        parkedBodies.Remove(pb);
        LetGo(pb);
    }

    /// <summary>Lets go of parked bodies whose component is gone (destroyed while hidden).</summary>
    void SweepParked()
    {
        for (int i = parkedBodies.Count - 1; i >= 0; i--)
        {
            var pb = parkedBodies[i];
            if (pb.rigidbody is { destroyed: false } rb && rb.parked == pb) continue;
            parkedBodies.RemoveAt(i);
            LetGo(pb);
        }
    }

    void LetGo(PhysicsBody pb)
    {
        pb.parked = false;
        pb.parkedParts.Clear();
        if (pb.jb.IsValid) jw.Remove(pb.jb);
    }
}
