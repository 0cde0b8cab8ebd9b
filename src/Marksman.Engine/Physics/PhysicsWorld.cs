using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Marksman.Engine;

/// <summary>
/// The physics of one world: keeps Jitter2 bodies in step with colliders and rigid bodies, steps the simulation at the
/// fixed step (deterministic solver, so a seeded run repeats) and raises trigger and collision callbacks.
/// Created on first use through <c>World.Current.System&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    internal readonly JWorld jw;
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly List<Collider> dirtyColliders = new();
    readonly List<Rigidbody> dirtyBodies = new();
    readonly List<PhysicsBody> statics = new(), movers = new();
    readonly List<Collider> triggers = new();
    internal readonly List<CharacterJoint> joints = new();
    bool structureDirty;
    int nextColliderId;
    readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignoredColliders = new();
    readonly HashSet<(ulong, ulong)> ignoredBodies = new();
    readonly PairFilter pairFilter;
    internal readonly Queries queries;
    readonly List<IDynamicTreeProxy> candidates = new();

    // trigger pairs: key (lower id, higher id) -> (trigger, other)
    Dictionary<long, (Collider trigger, Collider other)> inside = new(), insideNext = new();
    readonly List<(Collider a, Collider b, int kind)> triggerEvents = new();
    // contacts begun and ended during the step; room for a busy street up front, so that a new most-ever number of
    // contacts in one step does not grow a list in play
    List<PendingContact> contactsBegun = new(64), begunBeingSent = new(64);
    readonly Collision report = new();
    readonly ContactPoint[] reportContact = new ContactPoint[1];
    List<(Collider a, Collider b)> contactsEnded = new(64), endedBeingSent = new(64);

    /// <summary>Step on worker threads (results stay the same with the deterministic solver); off by default since
    /// waking the workers costs more than the small scenes of the game take to solve.</summary>
    public bool MultiThreaded;
    public int StepCount { get; private set; }
    public double LastStepSeconds { get; private set; }

    public PhysicsWorld()
    {
        jw = new JWorld();
        jw.Gravity = new JVector(0, -9.81f, 0);
        jw.SubstepCount = 2;
        jw.SolverIterations = (6, 4);
        jw.AllowDeactivation = true;
        jw.SolveMode = SolveMode.Deterministic;
        for (int i = 0; i < 32; i++) layerMatrix[i] = ~0u;
        pairFilter = new PairFilter(this);
        jw.BroadPhaseFilter = pairFilter;
        queries = new Queries(this);
        FillContactPools();
    }

    // The physics library keeps contacts and islands in pools it grows on demand, so each new most-ever number
    // of touching pairs allocates in play. A pile settled far below the town once fills those pools up front.
    bool fillingPools;

    void FillContactPools()
    {
        fillingPools = true;
        var floor = jw.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0, -10000f, 0);
        floor.MotionType = MotionType.Static;
        var pile = new RigidBody[64];
        for (int i = 0; i < pile.Length; i++)
        {
            var b = pile[i] = jw.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            // pairs of boxes, each pair standing on the floor: contacts with the floor and between boxes
            b.Position = new JVector((i % 8) * 2f - 8f, -10000f + 0.5f + 0.25f + (i / 8 % 2) * 0.5f, (i / 16) * 2f - 4f);
        }
        for (int s = 0; s < 3; s++) jw.Step(1f / 60f, false);
        foreach (var b in pile) jw.Remove(b);
        jw.Remove(floor);
        fillingPools = false;
    }

    public void Dispose() { if (!jw.IsDisposed) jw.Dispose(); }

    public Vector3 Gravity { get => P.V(jw.Gravity); set => jw.Gravity = P.J(value); }
    public int BodyCount => statics.Count + movers.Count;
    internal int ParkedCount => parkedBodies.Count;

    // ---------------------------------------------------------------- registration

    internal void ColliderChanged(Collider c)
    {
        structureDirty = true;
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        structureDirty = true;
        if (rb.queued) return;
        rb.queued = true;
        dirtyBodies.Add(rb);
    }

    internal void JointChanged() => structureDirty = true;

    internal void MassChanged(Rigidbody rb) { if (rb.body is { } b) { b.shapesDirty = true; structureDirty = true; } }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.body is not { removed: false } b) return;
        ApplyMotion(b);
        if (joints.Count > 0) structureDirty = true; // joints wait for a dynamic side
    }

    internal int IdOf(Collider c) => c.id != 0 ? c.id : (c.id = ++nextColliderId);

    static bool Live(Component c) => !c.destroyed && c.enabledCallbacked && c.owner is { } go && go.activeInHierarchy;

    /// <summary>The nearest live rigid body on the collider's object or its parents.</summary>
    internal static Rigidbody? FindRigidbodyFor(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parentValue)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && (rb.body is not null || rb.enabledCallbacked)) return rb;
        }
        return null;
    }

    /// <summary>Brings the Jitter2 world in line with added, removed, shown and hidden colliders and bodies.</summary>
    internal void EnsureStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.queued = false;
            bool live = Live(rb);
            if (live && rb.body is null) CreateMover(rb);
            else if (!live && rb.body is not null) RemoveMover(rb);
        }
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.queued = false;
            bool live = Live(c);
            var rb = live ? FindRigidbodyFor(c) : null;
            // hidden and shown again before anything looked (a pooled object taken back at once): its shape stands
            if (live && rb?.body is { removed: false, IsStatic: false } same && c.body == same && c.owner == rb.owner
                && c.builtReshapes == c.reshapes && rb.transform.lossyScaleWorld == same.builtScale) continue;
            Detach(c);
            if (!live) continue;
            IdOf(c);
            if (rb?.body is { } pb) { pb.colliders.Add(c); c.body = pb; pb.shapesDirty = true; }
            else CreateStatic(c);
            if (c.isTrigger) triggers.Add(c);
        }
        dirtyColliders.Clear();
        for (int i = 0; i < movers.Count; i++) if (movers[i].shapesDirty) RebuildShapes(movers[i]);
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this);
        // a town built box by box leaves a lopsided tree: regroup it once the building is done (seeded, so runs repeat)
        if (addedSinceOptimize >= 256)
        {
            addedSinceOptimize = 0;
            jw.DynamicTree.Optimize(treeRandom.NextDouble, 1, 1f, false);
        }
    }

    int addedSinceOptimize;
    readonly System.Random treeRandom = new(20240611);

    void CreateMover(Rigidbody rb)
    {
        if (rb.parked is { } kept)
        {
            rb.parked = null;
            if (Unpark(rb, kept)) return;
            DropParked(kept);
        }
        var jb = jw.CreateRigidBody();
        RoomForContacts(jb);
        var pb = new PhysicsBody(this, jb, rb, rb.transform) { index = movers.Count, serial = ++serialCounter };
        movers.Add(pb);
        writeOrderDirty = true;
        rb.body = pb;
        HookContacts(pb);
        // colliders below now belong to this body (or to a nearer body further down)
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true)) ColliderChanged(c);
        pb.shapesDirty = true;
        RebuildShapes(pb);
        if (rb.hasPendingVelocity) { pb.Velocity = rb.pendingVelocity; rb.hasPendingVelocity = false; }
        if (rb.hasPendingAngular) { pb.AngularVelocity = rb.pendingAngular; rb.hasPendingAngular = false; }
    }

    void RemoveMover(Rigidbody rb)
    {
        var pb = rb.body!;
        // a hidden body keeps its motion for when it is shown again
        rb.pendingVelocity = pb.Velocity; rb.pendingAngular = pb.AngularVelocity;
        rb.hasPendingVelocity = rb.hasPendingAngular = true;
        if (CanPark(rb, pb)) { Park(rb, pb); return; }
        foreach (var c in pb.colliders.ToArray()) { Detach(c); ColliderChanged(c); }
        RemoveBody(pb, movers);
        writeOrderDirty = true;
        rb.body = null;
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true)) ColliderChanged(c);
    }

    // A new body's sets of contacts and touching bodies start empty and grow at its first touch: for a pooled casing
    // its first landing in play, for a still part of the town the first casing or body that lands on it. The library
    // does not let them be sized, so they are sized through its internals when the body is made; without those
    // fields (another version of the library) this does nothing.
    static readonly System.Reflection.FieldInfo? contactsField =
        typeof(RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    static readonly System.Reflection.FieldInfo? connectionsField =
        typeof(RigidBody).GetField("InternalConnections", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    static void RoomForContacts(RigidBody jb, bool moving = true)
    {
        // a kerb or a roof a casing lands on for the first time: the smallest set, the one its first touch would make
        if (contactsField?.GetValue(jb) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(moving ? 4 : 1);
        if (moving && connectionsField?.GetValue(jb) is List<RigidBody> connections && connections.Capacity < 4) connections.Capacity = 4;
    }

    // ---------------------------------------------------------------- parked bodies

    // Pooled objects (casings, shells, effects) are hidden and shown again many times a minute. A hidden body
    // whose colliders all sit on its own object is parked instead of removed: its shapes leave the world's tree
    // and it stops moving, but the body, its shapes and its contact hooks are kept to be put back as they were.
    readonly List<PhysicsBody> parkedBodies = new();
    int nextParkSweep = 64;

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

    void RemoveBody(PhysicsBody pb, List<PhysicsBody> list)
    {
        if (pb.removed) return;
        pb.removed = true;
        foreach (var s in pb.jb.Shapes) byShape.Remove(s.ShapeId);
        jw.Remove(pb.jb);
        int i = pb.index, last = list.Count - 1;
        list[i] = list[last]; list[i].index = i; list.RemoveAt(last);
        pb.index = -1;
    }

    void CreateStatic(Collider c)
    {
        var jb = jw.CreateRigidBody();
        RoomForContacts(jb, moving: false);
        var pb = new PhysicsBody(this, jb, null, c.transform) { index = statics.Count };
        addedSinceOptimize++;
        statics.Add(pb);
        pb.colliders.Add(c);
        c.body = pb;
        var shape = c.CreateShape();
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        c.shape = shape;
        byShape[shape.ShapeId] = c;
        PlaceStatic(pb);
        HookContacts(pb);
    }

    void PlaceStatic(PhysicsBody pb)
    {
        var c = pb.colliders[0];
        var pos = c.transform.TransformPoint(c.centerValue);
        var rot = c.WorldShapeRotation();
        // moving a static body wakes what rests on it: leave it when only a parent was rewritten in place
        if (Vector3.DistanceSquared(pos, P.V(pb.jb.Position)) >= 1e-10f) pb.jb.Position = P.J(pos);
        if (MathF.Abs(Quaternion.Dot(rot, P.Q(pb.jb.Orientation))) < 0.99999994f) pb.jb.Orientation = P.J(rot);
        pb.version = c.transform.Version;
        pb.scale = c.transform.lossyScaleWorld;
    }

    void Detach(Collider c)
    {
        triggers.Remove(c);
        var pb = c.body;
        if (pb is null) return;
        c.body = null;
        if (c.shape is { } s) byShape.Remove(s.ShapeId);
        c.shape = null;
        if (pb.IsStatic) { RemoveBody(pb, statics); return; }
        pb.colliders.Remove(c);
        pb.shapesDirty = true;
        structureDirty = true;
    }

    void RebuildShapes(PhysicsBody pb)
    {
        pb.shapesDirty = false;
        if (pb.removed) return;
        var jb = pb.jb;
        foreach (var s in jb.Shapes) byShape.Remove(s.ShapeId);
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = pb.transform;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var parts = new List<(Collider? c, RigidBodyShape shape, Vector3 pos, Quaternion rot)>(pb.colliders.Count);
        foreach (var c in pb.colliders)
            parts.Add((c, c.CreateShape(), Vector3.Transform(c.transform.TransformPoint(c.centerValue) - t.position, inv), Quaternion.Normalize(inv * c.WorldShapeRotation())));
        if (parts.Count == 0) parts.Add((null, new SphereShape(0.05f), Vector3.Zero, Quaternion.Identity)); // mass carrier, never collides

        // the body origin is its centre of mass: put it at the mass-weighted centre of the solid parts
        Vector3 com = Vector3.Zero; float total = 0f;
        bool anySolid = parts.Exists(p => p.c is { isTrigger: false });
        foreach (var p in parts)
        {
            if (anySolid && p.c is { isTrigger: true }) continue;
            p.shape.CalculateMassInertia(out _, out JVector sc, out float m);
            com += (p.pos + Vector3.Transform(P.V(sc), p.rot)) * m; total += m;
        }
        com = total > 0f ? com / total : Vector3.Zero;
        pb.comLocal = com;
        var placed = new List<RigidBodyShape>(parts.Count);
        foreach (var p in parts)
        {
            var off = p.pos - com;
            bool plain = off.LengthSquared() < 1e-10f && MathF.Abs(MathF.Abs(p.rot.W) - 1f) < 1e-6f;
            RigidBodyShape s = plain ? p.shape : new TransformedShape(p.shape, P.J(off), JMatrix.CreateFromQuaternion(P.J(p.rot)));
            placed.Add(s);
            if (p.c is { } c) { c.shape = s; c.builtReshapes = c.reshapes; byShape[s.ShapeId] = c; }
        }
        jb.AddShapes(placed, MassInertiaUpdateMode.Update);
        ApplyMotion(pb);
        jb.Position = P.J(t.position + Vector3.Transform(com, rot));
        jb.Orientation = P.J(rot);
        pb.version = t.Version;
        pb.builtScale = t.lossyScaleWorld;
        if (pb.parkedParts.Capacity < pb.colliders.Count) pb.parkedParts.Capacity = pb.colliders.Count; // made now, not at the first hiding
    }

    void ApplyMotion(PhysicsBody pb)
    {
        var rb = pb.rigidbody!;
        var jb = pb.jb;
        if (jb.Shapes.Count > 0) jb.SetMassInertia(rb.mass);
        if ((rb.constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            jb.SetMassInertia(JSymmetricMatrix.Zero, 1f / rb.mass, true);
        var wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != wanted)
        {
            if (wanted == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
            jb.MotionType = wanted;
        }
        jb.AffectedByGravity = rb.useGravity;
        jb.Friction = 0.5f;
        pb.dampedDt = -1f; // drag is set as damping at the next step
        jb.SetActivationState(true);
    }

    // ---------------------------------------------------------------- forces

    internal void AddForce(Rigidbody rb, Vector3 force, Vector3? at, ForceMode mode)
    {
        EnsureStructure();
        if (rb.body is not { removed: false } pb || !pb.IsDynamic || !IsFinite(force)) return;
        var jb = pb.jb;
        float invMass = 1f / rb.mass;
        switch (mode)
        {
            case ForceMode.Impulse:
                if (at is { } p) jb.ApplyImpulse(P.J(force), P.J(p)); else jb.ApplyImpulse(P.J(force));
                break;
            case ForceMode.VelocityChange:
                if (at is { } q) jb.ApplyImpulse(P.J(force * rb.mass), P.J(q)); else jb.ApplyImpulse(P.J(force * rb.mass));
                break;
            case ForceMode.Force:
                pb.accel += force * invMass;
                if (at is { } f) pb.angularAccel += WorldInverseInertia(pb, Vector3.Cross(f - pb.CenterOfMass, force));
                jb.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                pb.accel += force;
                if (at is { } a) pb.angularAccel += WorldInverseInertia(pb, Vector3.Cross(a - pb.CenterOfMass, force * rb.mass));
                jb.SetActivationState(true);
                break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        EnsureStructure();
        if (rb.body is not { removed: false } pb || !pb.IsDynamic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Impulse: pb.AngularVelocity += WorldInverseInertia(pb, torque); break;
            case ForceMode.VelocityChange: pb.AngularVelocity += torque; break;
            case ForceMode.Force: pb.angularAccel += WorldInverseInertia(pb, torque); pb.jb.SetActivationState(true); break;
            case ForceMode.Acceleration: pb.angularAccel += torque; pb.jb.SetActivationState(true); break;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static Vector3 WorldInverseInertia(PhysicsBody pb, Vector3 worldVector)
    {
        var q = P.Q(pb.jb.Orientation);
        var local = Vector3.Transform(worldVector, Quaternion.Inverse(q));
        var m = pb.jb.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M21 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M31 * local.X + m.M32 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Moves static and teleported bodies to where their transforms are (before queries and steps).</summary>
    internal void SyncTransforms(bool kinematicToo)
    {
        EnsureStructure();
        if (Transform.ChangeStamp == syncedStamp && kinematicToo == syncedKinematic) return;
        for (int i = 0; i < statics.Count; i++)
        {
            var pb = statics[i];
            var t = pb.transform;
            if (t.Version == pb.version) continue;
            if (t.lossyScaleWorld != pb.scale) { var c = pb.colliders[0]; ColliderChanged(c); continue; }
            PlaceStatic(pb);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var pb = movers[i];
            if (pb.IsKinematic && !kinematicToo) continue;
            var t = pb.transform;
            if (t.Version == pb.version) continue;
            var rot = t.rotation;
            var pos = t.position + Vector3.Transform(pb.comLocal, rot);
            pb.version = t.Version;
            // a parent rewritten with the same pose (or our own write-back) is no teleport: setting a pose wakes the body
            if (Vector3.DistanceSquared(pos, P.V(pb.jb.Position)) < 1e-8f && MathF.Abs(Quaternion.Dot(rot, P.Q(pb.jb.Orientation))) > 0.9999999f) continue;
            pb.jb.Position = P.J(pos);
            pb.jb.Orientation = P.J(rot);
            pb.jb.SetActivationState(true);
        }
        EnsureStructure();
        syncedStamp = Transform.ChangeStamp; syncedKinematic = kinematicToo;
    }

    int syncedStamp = -1;
    bool syncedKinematic;

    public void FixedStep(float dt)
    {
        EnsureStructure();
        if (statics.Count + movers.Count == 0 && joints.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncTransforms(false);
        for (int i = 0; i < movers.Count; i++) PrepareMover(movers[i], dt);
        contactsBegun.Clear();
        contactsEnded.Clear();
        jw.Step(dt, MultiThreaded);
        StepCount++;
        // parents before children: a parent's write moves its children's transforms
        if (writeOrderDirty)
        {
            writeOrder.Clear();
            writeOrder.AddRange(movers);
            foreach (var m in writeOrder) m.depth = Depth(m.transform);
            writeOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.serial.CompareTo(b.serial));
            writeOrderDirty = false;
        }
        for (int i = 0; i < writeOrder.Count; i++) FinishMover(writeOrder[i]);
        syncedStamp = -1;
        LastStepSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        DispatchContacts();
        FindTriggerPairs();
    }

    readonly List<PhysicsBody> writeOrder = new();
    bool writeOrderDirty = true;
    long serialCounter;

    static int Depth(Transform t) { int d = 0; for (var p = t.parentValue; p is not null; p = p.parentValue) d++; return d; }

    void PrepareMover(PhysicsBody pb, float dt)
    {
        var rb = pb.rigidbody!;
        var jb = pb.jb;
        var t = pb.transform;
        if (rb.isKinematic)
        {
            // follow the transform by velocity so that dynamic bodies in the way get pushed
            var rot = t.rotation;
            var target = t.position + Vector3.Transform(pb.comLocal, rot);
            var cur = P.V(jb.Position);
            var curRot = P.Q(jb.Orientation);
            var d = target - cur;
            var dq = Quaternion.Normalize(rot * Quaternion.Inverse(curRot));
            if (dq.W < 0) dq = -dq;
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            if (d.LengthSquared() > 4f || angle > 1f)
            {
                jb.Position = P.J(target); jb.Orientation = P.J(rot);
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                var w = Vector3.Zero;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                if (angle > 1e-6f && s > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
                var v = d / dt;
                jb.Velocity = P.J(v); jb.AngularVelocity = P.J(w);
                if (v != Vector3.Zero || w != Vector3.Zero) jb.SetActivationState(true);
            }
            pb.kinematicTarget = target; pb.kinematicRot = rot;
            pb.version = t.Version;
            pb.accel = pb.angularAccel = Vector3.Zero;
            return;
        }
        var vel = P.V(jb.Velocity);
        var ang = P.V(jb.AngularVelocity);
        bool changed = false;
        if (pb.accel != Vector3.Zero || pb.angularAccel != Vector3.Zero)
        {
            vel += pb.accel * dt; ang += pb.angularAccel * dt;
            pb.accel = pb.angularAccel = Vector3.Zero;
            changed = true;
        }
        if (changed) { jb.Velocity = P.J(vel); jb.AngularVelocity = P.J(ang); }
        // drag goes through the engine's own damping: setting velocities ourselves would keep resting bodies awake
        if (rb.drag != pb.dampedDrag || rb.angularDrag != pb.dampedAngular || dt != pb.dampedDt)
        {
            pb.dampedDrag = rb.drag; pb.dampedAngular = rb.angularDrag; pb.dampedDt = dt;
            jb.Damping = (SubstepDamping(rb.drag, dt), SubstepDamping(rb.angularDrag, dt));
        }
        pb.frozenPos = t.position;
    }

    /// <summary>Per-substep factor f with (1 − f)^substeps = 1 / (1 + drag·dt).</summary>
    float SubstepDamping(float drag, float dt)
    {
        if (!(drag > 0f)) return 0f;
        float keep = MathF.Pow(1f / (1f + drag * dt), 1f / Math.Max(1, jw.SubstepCount));
        return Math.Clamp(1f - keep, 0f, 1f);
    }

    void FinishMover(PhysicsBody pb)
    {
        var rb = pb.rigidbody!;
        var jb = pb.jb;
        var t = pb.transform;
        if (rb.isKinematic)
        {
            // setting a pose drops contacts, so only mend real drift
            if (Vector3.DistanceSquared(P.V(jb.Position), pb.kinematicTarget) > 1e-6f) jb.Position = P.J(pb.kinematicTarget);
            if (MathF.Abs(Quaternion.Dot(P.Q(jb.Orientation), pb.kinematicRot)) < 0.999999f) jb.Orientation = P.J(pb.kinematicRot);
            return;
        }
        if (!jb.IsActive) return;
        var ang = P.V(jb.AngularVelocity);
        var c = rb.constraints;
        if ((c & RigidbodyConstraints.FreezeRotation) != 0)
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) ang.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) ang.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) ang.Z = 0;
            jb.AngularVelocity = P.J(ang);
        }
        float max = rb.maxAngularVelocity;
        if (max > 0f && ang.LengthSquared() > max * max) jb.AngularVelocity = P.J(ang * (max / ang.Length()));
        var rot = Quaternion.Normalize(P.Q(jb.Orientation));
        var pos = P.V(jb.Position) - Vector3.Transform(pb.comLocal, rot);
        if ((c & RigidbodyConstraints.FreezePosition) != 0)
        {
            var v = P.V(jb.Velocity);
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) { pos.X = pb.frozenPos.X; v.X = 0; }
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) { pos.Y = pb.frozenPos.Y; v.Y = 0; }
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) { pos.Z = pb.frozenPos.Z; v.Z = 0; }
            jb.Velocity = P.J(v);
            jb.Position = P.J(pos + Vector3.Transform(pb.comLocal, rot));
        }
        t.SetPositionAndRotation(pos, rot);
        pb.version = t.Version;
    }

    public void BeforeRender() => SyncTransforms(false);

    public void SceneUnloaded()
    {
        // objects of the old scene are gone; their components ran OnDisable, so only bookkeeping is left
        EnsureStructure();
        SweepParked();
        inside.Clear();
    }

    // ---------------------------------------------------------------- pair filtering

    internal Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        if (s.RigidBody?.Tag is PhysicsBody { colliders.Count: 1 } pb && ReferenceEquals(pb.colliders[0].shape, s)) return pb.colliders[0];
        return byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    internal bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.gameObject.layer, b.gameObject.layer) && !ignoredColliders.Contains(PairKey(a.id, b.id));

    sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (pw.fillingPools) return true;
            // neither side moved by the solver (a walker's parts against each other, a neighbour's or the town): no
            // contact can come of it, and a crowd has many such pairs every step (triggers are found apart)
            if (proxyA is RigidBodyShape { RigidBody: { } ja } && proxyB is RigidBodyShape { RigidBody: { } jb2 }
                && ja.MotionType != MotionType.Dynamic && jb2.MotionType != MotionType.Dynamic) return false;
            var a = pw.ColliderOf(proxyA); var b = pw.ColliderOf(proxyB);
            if (a is null || b is null) return false;           // mass carriers of collider-less bodies
            if (a.isTrigger || b.isTrigger) return false;       // triggers are found by our own overlap pass
            if (!pw.PairAllowed(a, b)) return false;
            if (pw.ignoredBodies.Count > 0 && a.body is { } ba && b.body is { } bb)
            {
                ulong x = ba.jb.RigidBodyId, y = bb.jb.RigidBodyId;
                if (pw.ignoredBodies.Contains(x < y ? (x, y) : (y, x))) return false;
            }
            return true;
        }
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a is null || b is null) return;
        long key = PairKey(IdOf(a), IdOf(b));
        if (ignore) { if (ignoredColliders.Add(key)) DropContacts(a, b); }
        else ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && ignoredColliders.Contains(PairKey(IdOf(a), IdOf(b)));

    public void IgnoreLayerCollision(int l1, int l2, bool ignore)
    {
        if ((uint)l1 > 31 || (uint)l2 > 31) throw new ArgumentOutOfRangeException(nameof(l1), "layers are 0..31");
        if (ignore) { layerMatrix[l1] &= ~(1u << l2); layerMatrix[l2] &= ~(1u << l1); }
        else { layerMatrix[l1] |= 1u << l2; layerMatrix[l2] |= 1u << l1; }
        if (ignore) foreach (var pb in movers) DropContactsWhere(pb, (x, y) => !LayersCollide(x.gameObject.layer, y.gameObject.layer));
    }

    public bool GetIgnoreLayerCollision(int l1, int l2) => !LayersCollide(l1, l2);

    internal void IgnoreBodies(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        ignoredBodies.Add(x < y ? (x, y) : (y, x));
        foreach (var sa in a.Shapes) foreach (var sb in b.Shapes) DropArbiter(sa.ShapeId, sb.ShapeId);
    }

    internal void RestoreBodies(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        ignoredBodies.Remove(x < y ? (x, y) : (y, x));
    }

    void DropContacts(Collider a, Collider b)
    {
        EnsureStructure();
        if (a.shape is { } sa && b.shape is { } sb) DropArbiter(sa.ShapeId, sb.ShapeId);
    }

    void DropContactsWhere(PhysicsBody pb, Func<Collider, Collider, bool> drop)
    {
        foreach (var arb in pb.jb.Contacts.ToArray())
        {
            var k = arb.Handle.Data.Key;
            if (byShape.TryGetValue(k.Key1, out var x) && byShape.TryGetValue(k.Key2, out var y) && drop(x, y)) jw.Remove(arb);
        }
    }

    void DropArbiter(ulong s1, ulong s2)
    {
        ulong lo = Math.Min(s1, s2), hi = Math.Max(s1, s2);
        if (jw.GetArbiter(lo, hi, out Arbiter? arb) && arb is not null) jw.Remove(arb);
    }

    // ---------------------------------------------------------------- contacts

    struct PendingContact
    {
        public Arbiter arbiter;
        public ulong shape1, shape2;
        public Vector3 relVel; // velocity of body 2 relative to body 1 at first touch
    }

    void HookContacts(PhysicsBody pb)
    {
        var jb = pb.jb;
        jb.BeginCollide += arb =>
        {
            if (!ReferenceEquals(arb.Body1, jb)) return; // raised on both bodies: record once
            var k = arb.Handle.Data.Key;
            contactsBegun.Add(new PendingContact
            {
                arbiter = arb, shape1 = k.Key1, shape2 = k.Key2,
                relVel = P.V(arb.Body2.Velocity) - P.V(arb.Body1.Velocity),
            });
        };
        jb.EndCollide += arb =>
        {
            if (!ReferenceEquals(arb.Body1, jb)) return;
            var k = arb.Handle.Data.Key;
            if (byShape.TryGetValue(k.Key1, out var a) && byShape.TryGetValue(k.Key2, out var b)) contactsEnded.Add((a, b));
        };
    }

    void DispatchContacts()
    {
        if (contactsBegun.Count == 0 && contactsEnded.Count == 0) return;
        // callbacks may step nothing, but they may touch bodies whose hooks add to the lists: walk the other pair
        (contactsBegun, begunBeingSent) = (begunBeingSent, contactsBegun);
        (contactsEnded, endedBeingSent) = (endedBeingSent, contactsEnded);
        var begun = begunBeingSent;
        var ended = endedBeingSent;
        foreach (var pc in begun)
        {
            if (!byShape.TryGetValue(pc.shape1, out var a) || !byShape.TryGetValue(pc.shape2, out var b)) continue;
            // the two colliders of the arbiter key are in shape-id order, which may differ from body order
            var arb = pc.arbiter;
            bool swapped = a.body?.jb != arb.Body1;
            if (swapped) (a, b) = (b, a);
            Vector3 point = (P.V(arb.Body1.Position) + P.V(arb.Body2.Position)) * 0.5f, normal = Vector3.UnitY;
            ref var data = ref arb.Handle.Data;
            if ((data.UsageMask & 0xF) != 0)
            {
                ref var c0 = ref data.Contact0;
                point = P.V(arb.Body1.Position) + P.V(c0.RelativePosition1);
                normal = -P.V(c0.Normal); // measured: Jitter's contact normal points from body 1 into body 2
            }
            float ma = a.attachedRigidbody is { isKinematic: false } ra ? ra.mass : float.PositiveInfinity;
            float mb = b.attachedRigidbody is { isKinematic: false } rbb ? rbb.mass : float.PositiveInfinity;
            float reduced = float.IsInfinity(ma) ? mb : float.IsInfinity(mb) ? ma : ma * mb / (ma + mb);
            var impulse = float.IsInfinity(reduced) ? Vector3.Zero : normal * MathF.Abs(Vector3.Dot(pc.relVel, normal)) * reduced;
            // a hears about b: the normal points out of b toward a, the velocity is b's as seen from a
            Send(a, b, point, normal, pc.relVel, impulse, true);
            Send(b, a, point, -normal, -pc.relVel, impulse, true);
        }
        foreach (var (a, b) in ended)
        {
            Send(a, b, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, false);
            Send(b, a, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, false);
        }
        begun.Clear(); ended.Clear();
    }

    void Send(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVel, Vector3 impulse, bool enter)
    {
        if (self.destroyed || other.destroyed) return;
        var go = self.gameObject;
        var rbGo = self.body?.rigidbody?.gameObject;
        if (rbGo == go) rbGo = null;
        // most contacts (casings on the street) have no listener: make nothing for them
        if (!PhysicsCallbacks.Listens(go, enter) && (rbGo is null || !PhysicsCallbacks.Listens(rbGo, enter))) return;
        // one report is filled per message: a casing's every bounce would otherwise be garbage
        var collision = report;
        collision.collider = other;
        collision.relativeVelocity = relVel;
        collision.impulse = impulse;
        if (enter)
        {
            reportContact[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
            collision.contacts = reportContact;
        }
        else collision.contacts = Array.Empty<ContactPoint>();
        PhysicsCallbacks.Collision(go, collision, enter);
        if (rbGo is not null) PhysicsCallbacks.Collision(rbGo, collision, enter);
    }

    // ---------------------------------------------------------------- triggers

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
            for (int j = 0; j < candidates.Count; j++)
            {
                var o = ColliderOf(candidates[j]);
                if (o is null || o == t || o.body is not { removed: false } ob || ob == tb) continue;
                if (tb.IsStatic && ob.IsStatic) continue;         // messages need a rigid body on one side
                long key = PairKey(t.id, o.id);
                if (insideNext.ContainsKey(key) || !PairAllowed(t, o)) continue;
                var os = (RigidBodyShape)candidates[j];
                if (!NarrowPhase.Overlap(ts, os, tb.jb.Orientation, ob.jb.Orientation, tb.jb.Position, ob.jb.Position)) continue;
                insideNext[key] = (t, o);
            }
        }
        triggerEvents.Clear();
        foreach (var kv in insideNext) triggerEvents.Add((kv.Value.trigger, kv.Value.other, inside.ContainsKey(kv.Key) ? 1 : 0));
        foreach (var kv in inside) if (!insideNext.ContainsKey(kv.Key)) triggerEvents.Add((kv.Value.trigger, kv.Value.other, 2));
        (inside, insideNext) = (insideNext, inside);
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (t, o, kind) = triggerEvents[i];
            SendTrigger(t, o, kind);
            SendTrigger(o, t, kind);
        }
    }

    static void SendTrigger(Collider self, Collider other, int kind)
    {
        if (self.destroyed || self.owner is null || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        PhysicsCallbacks.Trigger(go, other, kind);
        var rbGo = self.body?.rigidbody?.gameObject ?? PhysicsWorld.FindRigidbodyFor(self)?.gameObject;
        if (rbGo is not null && rbGo != go) PhysicsCallbacks.Trigger(rbGo, other, kind);
    }
}
