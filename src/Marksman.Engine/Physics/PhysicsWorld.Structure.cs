using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marksman.Engine;

// registration: the Jitter2 bodies and shapes follow colliders and rigid bodies as they come, go and change
public sealed partial class PhysicsWorld
{
    readonly List<Collider> dirtyColliders = new();
    readonly List<Rigidbody> dirtyBodies = new();
    bool structureDirty;
    int nextColliderId;
    int addedSinceOptimize;
    readonly System.Random treeRandom = new(20240611);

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
        if (GroupOf(b) is { } g) Unfold(g); // a part going limp needs its shapes back first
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
        UnfoldTouchedGroups();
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
        SettleStandIns();
        // a town built box by box leaves a lopsided tree: regroup it once the building is done (seeded, so runs repeat)
        if (addedSinceOptimize >= 256)
        {
            addedSinceOptimize = 0;
            jw.DynamicTree.Optimize(treeRandom.NextDouble, 1, 1f, false);
        }
    }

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
    // fields (another version of the library) nothing is sized, and every new world says so in the log.
    const string ContactsFieldName = "InternalContacts", ConnectionsFieldName = "InternalConnections";
    static readonly System.Reflection.FieldInfo? contactsField = InternalField(ContactsFieldName, typeof(HashSet<Arbiter>));
    static readonly System.Reflection.FieldInfo? connectionsField = InternalField(ConnectionsFieldName, typeof(List<RigidBody>));

    /// <summary>A field of the library's rigid body by name, or null when it is not there with that type.</summary>
    internal static System.Reflection.FieldInfo? InternalField(string name, Type type) =>
        typeof(RigidBody).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance) is { } f
        && f.FieldType == type ? f : null;

    /// <summary>The library's internal fields this world sizes that the library in use lacks.</summary>
    internal static IEnumerable<string> MissingInternals()
    {
        if (contactsField is null) yield return ContactsFieldName;
        if (connectionsField is null) yield return ConnectionsFieldName;
    }

    static void RoomForContacts(RigidBody jb, bool moving = true)
    {
        // a kerb or a roof a casing lands on for the first time: the smallest set, the one its first touch would make
        if (contactsField?.GetValue(jb) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(moving ? 4 : 1);
        if (moving && connectionsField?.GetValue(jb) is List<RigidBody> connections && connections.Capacity < 4) connections.Capacity = 4;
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
}
