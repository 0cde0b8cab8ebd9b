using Jitter2.LinearMath;

namespace Marksman.Engine;

// stepping: transforms into the bodies, one fixed step, the poses of the bodies back into the transforms
public sealed partial class PhysicsWorld
{
    int syncedStamp = -1;
    bool syncedKinematic;
    readonly List<PhysicsBody> writeOrder = new();
    /// <summary>
    /// Set when movers change, so the sorted copy is rebuilt only then.
    /// </summary>
    bool writeOrderDirty = true;
    long serialCounter;

    /// <summary>Moves static and teleported bodies to where their transforms are (before queries and steps).</summary>
    internal void SyncTransforms(bool kinematicToo)
    {
        EnsureStructure();
        // The mode is compared too, because a sync without kinematic bodies leaves them unplaced
        // for a later call that wants them.
        if (Transform.ChangeStamp == syncedStamp && kinematicToo == syncedKinematic) return;
        for (int i = 0; i < statics.Count; i++)
        {
            var pb = statics[i];
            var t = pb.transform;
            if (t.Version == pb.version) continue;
            // A new scale needs a new shape, not a move, so the collider is queued and the
            // EnsureStructure at the end of the method handles it.
            if (t.lossyScaleWorld != pb.scale) { var c = pb.colliders[0]; ColliderChanged(c); continue; }
            PlaceStatic(pb);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var pb = movers[i];
            // Folded parts are out of the tree and get their pose in Unfold. Kinematic bodies are
            // left behind when kinematicToo is false, so that PrepareMover still sees the distance
            // to cover and can turn it into a pushing velocity.
            if (pb.group is not null || pb.IsKinematic && !kinematicToo) continue;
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
        // the drawing needs no capsules: queries and steps place them
        if (kinematicToo) PlaceStandIns();
        EnsureStructure();
        syncedStamp = Transform.ChangeStamp; syncedKinematic = kinematicToo;
    }

    public void FixedStep(float dt)
    {
        EnsureStructure();
        // With nothing to simulate, StepCount does not advance either.
        if (statics.Count + movers.Count == 0 && joints.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Must come before the mover loop: unfolding clears the parts' group, and only movers
        // without a group are prepared.
        UnfoldReached(); // parts a moving body reached in the last step
        SyncTransforms(false);
        // SyncTransforms(false) skips the capsules, so they are placed here.
        PlaceStandIns();
        for (int i = 0; i < movers.Count; i++) if (movers[i].group is null) PrepareMover(movers[i], dt);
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
            // Equal depths fall back to the serial, which keeps the order repeatable, as List.Sort
            // is not stable.
            writeOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.serial.CompareTo(b.serial));
            writeOrderDirty = false;
        }
        for (int i = 0; i < writeOrder.Count; i++) if (writeOrder[i].group is null) FinishMover(writeOrder[i]);
        FoldIdleStandIns();
        // Forgets the stamp, so the next sync looks at the bodies again after the write-back.
        syncedStamp = -1;
        LastStepSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        // Runs after the write-back, so the transforms already show the new poses.
        DispatchContacts();
        FindTriggerPairs();
    }

    /// <summary>
    /// Counts ancestors: a root is 0, its grandchild 2.
    /// </summary>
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
            // q and -q are the same rotation, and a positive W picks the shorter way: W = -0.5
            // would give 240 degrees, flipped it gives 120.
            if (dq.W < 0) dq = -dq;
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            // Beyond 2 units (4 is squared) or 1 radian this counts as a teleport: the pose is set
            // and velocities are zeroed, so nothing is struck at huge speed. A smaller move of 0.1
            // with dt 0.02 becomes a velocity of 5.
            if (d.LengthSquared() > 4f || angle > 1f)
            {
                jb.Position = P.J(target); jb.Orientation = P.J(rot);
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                var w = Vector3.Zero;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                // s is the sine of half the angle; dividing by it gives the unit axis, and the
                // guards avoid dividing by nearly zero.
                if (angle > 1e-6f && s > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
                var v = d / dt;
                jb.Velocity = P.J(v); jb.AngularVelocity = P.J(w);
                if (v != Vector3.Zero || w != Vector3.Zero) jb.SetActivationState(true);
            }
            // Kept for FinishMover, which corrects the body if the step ended elsewhere.
            pb.kinematicTarget = target; pb.kinematicRot = rot;
            pb.version = t.Version;
            pb.accel = pb.angularAccel = Vector3.Zero;
            return;
        }
        var vel = P.V(jb.Velocity);
        var ang = P.V(jb.AngularVelocity);
        bool changed = false;
        // Velocities are written only when a force was added, which leaves resting bodies alone.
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
            // Damping is recomputed only when either drag or dt changes; Unpark sets the
            // remembered drags to -1 to force it.
            pb.dampedDrag = rb.drag; pb.dampedAngular = rb.angularDrag; pb.dampedDt = dt;
            jb.Damping = (SubstepDamping(rb.drag, dt), SubstepDamping(rb.angularDrag, dt));
        }
        // The origin before the step, which FinishMover restores on frozen axes.
        pb.frozenPos = t.position;
    }

    /// <summary>Per-substep factor f with (1 − f)^substeps = 1 / (1 + drag·dt).</summary>
    float SubstepDamping(float drag, float dt)
    {
        // Written as a negation so that NaN also gives no damping.
        if (!(drag > 0f)) return 0f;
        // With drag * dt = 0.25 and 2 substeps, the step keeps 1 / 1.25 = 0.8, each substep keeps
        // about 0.894, and the factor is about 0.106.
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
        // A sleeping body has not moved, so its transform is not rewritten.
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
        // Scales the spin down to the limit and keeps its axis: 14 against a limit of 7 is halved.
        // A limit of zero or less means none.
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
            // The body is rebuilt from the corrected origin, so it and the transform agree on the
            // frozen axes.
            jb.Position = P.J(pos + Vector3.Transform(pb.comLocal, rot));
        }
        t.SetPositionAndRotation(pos, rot);
        // Taken after the write, so the next sync does not mistake it for a move.
        pb.version = t.Version;
    }

    /// <summary>
    /// Kinematic bodies keep their old pose here, leaving their motion for the next step to push
    /// with.
    /// </summary>
    public void BeforeRender() => SyncTransforms(false);

    public void SceneUnloaded()
    {
        // objects of the old scene are gone; their components ran OnDisable, so only bookkeeping is left
        EnsureStructure();
        // Comes after EnsureStructure, so pending removals are settled before parked bodies with
        // destroyed components are released.
        SweepParked();
        inside.Clear();
    }
}
