using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marksman.Engine;

// stand-ins: a walking character is one capsule in the tree; its parts come back only when something reaches it
public sealed partial class PhysicsWorld
{
    /// <summary>A stand-in's capsule and the kinematic part bodies it holds while they are out of the tree.</summary>
    internal sealed class StandInGroup
    {
        public required PartsStandIn owner;
        public required RigidBody capsule;
        public readonly List<PhysicsBody> parts = new();
        public bool folded, dirty, removed;
        public int layerMask;       // layers of the parts: a query for none of them need not bring them back
        public int reachedStep;     // last step something reached the capsule
        public int version = -1;
        public Transform? followed;
        public Vector3 builtScale;
        public float builtRadius, builtHeight;
    }

    // steps with nothing reaching the capsule before the parts leave the tree again
    internal const int StandInIdleSteps = 30;

    readonly List<StandInGroup> standIns = new();
    readonly List<StandInGroup> standInsDirty = new();
    readonly List<StandInGroup> standInsReached = new();
    bool standInsChanged;
    readonly List<Rigidbody> foldScratch = new();

    internal int StandInCount => standIns.Count;
    /// <summary>Stand-ins whose parts are out of the tree now (for the bench and tests).</summary>
    public int FoldedCount { get { int n = 0; foreach (var g in standIns) if (g.folded) n++; return n; } }

    internal void StandInChanged(PartsStandIn s)
    {
        structureDirty = true;
        standInsChanged = true;
        if (s.group is null)
        {
            var jb = jw.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            var group = new StandInGroup { owner = s, capsule = jb };
            jb.Tag = group;
            s.group = group;
            standIns.Add(group);
        }
        if (!s.group.dirty) { s.group.dirty = true; standInsDirty.Add(s.group); }
    }

    internal static StandInGroup? StandInOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: StandInGroup g } ? g : null;

    /// <summary>The group of a folded part body, put back first when anything about it changes.</summary>
    static StandInGroup? GroupOf(PhysicsBody? pb) => pb?.group is { folded: true } g ? g : null;

    /// <summary>Before the structure pass: parts about to change are put back in the tree as they were.</summary>
    void UnfoldTouchedGroups()
    {
        for (int i = 0; i < dirtyBodies.Count; i++) if (GroupOf(dirtyBodies[i].body) is { } g) Unfold(g);
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            if (GroupOf(c.body) is { } g) Unfold(g);
            else if (!c.destroyed && c.owner is not null && GroupOf(FindRigidbodyFor(c)?.body) is { } g2) Unfold(g2);
        }
        for (int i = 0; i < standInsDirty.Count; i++) if (standInsDirty[i].folded) Unfold(standInsDirty[i]);
    }

    /// <summary>After the structure pass: stand-ins that came, went or changed; parts that may leave the tree.</summary>
    void SettleStandIns()
    {
        if (!standInsChanged) return;
        standInsChanged = false;
        for (int i = 0; i < standInsDirty.Count; i++)
        {
            var g = standInsDirty[i];
            g.dirty = false;
            if (g.removed) continue;
            if (!Live(g.owner))
            {
                if (g.folded) Unfold(g);
                g.removed = true;
                g.owner.group = null;
                if (g.capsule.IsValid) jw.Remove(g.capsule);
                standIns.Remove(g);
                continue;
            }
            g.version = -1;
            g.reachedStep = int.MinValue / 2;
        }
        standInsDirty.Clear();
    }

    /// <summary>Moves each capsule to the transform it follows.</summary>
    void PlaceStandIns()
    {
        for (int i = 0; i < standIns.Count; i++)
        {
            var g = standIns[i];
            var t = g.owner.Followed;
            if (t.Version != g.version || t != g.followed) PlaceCapsule(g, t);
        }
    }

    /// <summary>After a step: the parts nothing has reached for a while leave the tree.</summary>
    void FoldIdleStandIns()
    {
        for (int i = 0; i < standIns.Count; i++)
        {
            var g = standIns[i];
            if (!g.folded && StepCount - g.reachedStep > StandInIdleSteps) TryFold(g);
        }
    }

    void PlaceCapsule(StandInGroup g, Transform t)
    {
        var s = g.owner;
        var scale = t.lossyScaleWorld;
        if (g.capsule.Shapes.Count == 0 || scale != g.builtScale || s.radius != g.builtRadius || s.height != g.builtHeight)
        {
            if (g.capsule.Shapes.Count > 0) g.capsule.ClearShapes(MassInertiaUpdateMode.Preserve);
            var a = Vector3.Abs(scale);
            float k = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
            float r = MathF.Max(0.01f, s.radius * k), h = MathF.Max(0.01f, s.height * k);
            g.capsule.AddShape(new CapsuleShape(r, MathF.Max(0f, h - 2f * r)), MassInertiaUpdateMode.Preserve);
            (g.builtScale, g.builtRadius, g.builtHeight) = (scale, s.radius, s.height);
        }
        var pos = t.TransformPoint(s.center);
        if (System.Numerics.Vector3.DistanceSquared(pos, P.V(g.capsule.Position)) >= 1e-10f) g.capsule.Position = P.J(pos);
        var rot = t.rotation;
        if (MathF.Abs(Quaternion.Dot(rot, P.Q(g.capsule.Orientation))) < 0.99999994f) g.capsule.Orientation = P.J(rot);
        g.version = t.Version;
        g.followed = t;
    }

    /// <summary>Takes the parts out of the tree when every rigid body below is a live kinematic part with plain colliders.</summary>
    void TryFold(StandInGroup g)
    {
        if (g.folded || g.removed) return;
        var bodies = foldScratch;
        g.owner.gameObject.GetComponentsInChildren(true, bodies);
        g.parts.Clear();
        int mask = 0;
        foreach (var rb in bodies)
        {
            if (!Live(rb)) continue;
            if (!rb.isKinematic || rb.body is not { removed: false, shapesDirty: false } pb || pb.colliders.Count == 0) { g.parts.Clear(); return; }
            foreach (var c in pb.colliders)
            {
                if (c.isTrigger || c.shape is null) { g.parts.Clear(); return; }
                mask |= 1 << (c.gameObject.layer & 31);
            }
            // a part still touching something keeps its contacts and their messages
            if (pb.jb.Contacts.Count > 0) { g.parts.Clear(); return; }
            g.parts.Add(pb);
        }
        if (g.parts.Count == 0) return;
        g.layerMask = mask;
        foreach (var pb in g.parts)
        {
            var jb = pb.jb;
            for (int i = 0; i < pb.colliders.Count; i++) jb.RemoveShape(pb.colliders[i].shape!, MassInertiaUpdateMode.Preserve);
            jb.Velocity = Jitter2.LinearMath.JVector.Zero; jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            jb.MotionType = MotionType.Static;
            pb.group = g;
        }
        g.folded = true;
    }

    /// <summary>Puts the parts back in the tree, each where its transform is now, kinematic as before.</summary>
    internal void Unfold(StandInGroup g)
    {
        g.reachedStep = StepCount;
        if (!g.folded) return;
        g.folded = false;
        foreach (var pb in g.parts)
        {
            pb.group = null;
            if (pb.removed) continue;
            var jb = pb.jb;
            var t = pb.transform;
            var rot = t.rotation;
            jb.Position = P.J(t.position + Vector3.Transform(pb.comLocal, rot));
            jb.Orientation = P.J(rot);
            for (int i = 0; i < pb.colliders.Count; i++) jb.AddShape(pb.colliders[i].shape!, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Kinematic; // a static body takes no velocity, which the motion below sets
            ApplyMotion(pb);
            pb.version = t.Version;
            pb.kinematicTarget = P.V(jb.Position); pb.kinematicRot = rot;
        }
        g.parts.Clear();
    }

    /// <summary>A query's filter met a capsule: keeps its parts in, and notes a folded one for the query to bring back.</summary>
    internal void Reached(StandInGroup g, int layerMask)
    {
        if ((g.layerMask & layerMask) == 0 && g.folded) return;
        g.reachedStep = StepCount;
        if (g.folded && !standInsReached.Contains(g)) standInsReached.Add(g);
    }

    /// <summary>Brings back the parts the last pass reached; true when there were any (the pass must be run again).</summary>
    internal bool UnfoldReached()
    {
        if (standInsReached.Count == 0) return false;
        for (int i = 0; i < standInsReached.Count; i++) Unfold(standInsReached[i]);
        standInsReached.Clear();
        return true;
    }
}
