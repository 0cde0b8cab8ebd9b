using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Marksman.Engine;

/// <summary>
/// A ball-and-socket joint between this object's rigid body and <see cref="connectedBody"/> (or the world), with a
/// swing cone around the twist axis and a twist range. The pose when the joint is made is its rest pose.
/// The two joined bodies do not collide with each other. Between two kinematic bodies the joint waits until one of
/// them turns dynamic; its rest pose is the pose of that moment.
/// </summary>
public sealed class CharacterJoint : Component
{
    Rigidbody? connected;
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Largest angle in degrees between the twist axes of the two bodies.</summary>
    public float swingLimit = 45f;
    public float lowTwistLimit = -30f, highTwistLimit = 30f;
    /// <summary>When false (the default) the two joined bodies pass through each other.</summary>
    public bool enableCollision;

    [NotCloned] internal BallSocket? socket;
    [NotCloned] internal ConeLimit? cone;
    [NotCloned] internal TwistAngle? twist;
    [NotCloned] internal RigidBody? builtA, builtB;
    [NotCloned] bool registered;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (connected == value) return; connected = value; Changed(); }
    }

    /// <summary>Re-makes the joint from the current poses (after the limits or anchor changed).</summary>
    public void Rebuild() { if (World.CurrentOrNull is { } w) { Teardown(w.System<PhysicsWorld>()); Changed(); } }

    public override void OnEnable()
    {
        var pw = World.Current.System<PhysicsWorld>();
        if (!registered) { pw.joints.Add(this); registered = true; }
        pw.JointChanged();
    }

    public override void OnDisable() => Changed();

    public override void OnDestroy()
    {
        if (World.CurrentOrNull is not { } w) return;
        var pw = w.System<PhysicsWorld>();
        Teardown(pw);
        pw.joints.Remove(this);
        registered = false;
    }

    void Changed() { if (World.CurrentOrNull is { } w) w.System<PhysicsWorld>().JointChanged(); }

    internal void Sync(PhysicsWorld pw)
    {
        var own = GetComponent<Rigidbody>()?.body;
        var other = connected is null ? null : connected.body;
        // joints between two kinematic bodies do nothing but cost solver time (a living character's hit zones):
        // they are made when one side turns dynamic, with the pose of that moment as the rest pose
        bool want = !destroyed && enabledCallbacked && own is { removed: false } && (connected is null || other is { removed: false })
            && (own.IsDynamic || other is { IsDynamic: true });
        var a = other?.jb ?? pw.jw.NullBody;
        if (socket is not null && (!want || builtA != a || builtB != own!.jb || !a.IsValid || !builtB!.IsValid)) Teardown(pw);
        if (!want || socket is not null) return;
        var b = own!.jb;
        var t = transform;
        var anchorWorld = P.J(t.TransformPoint(anchor));
        var axisWorld = P.J(Vec.Normalized(t.TransformDirection(axis)));
        socket = pw.jw.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld);
        cone = pw.jw.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        twist = pw.jw.CreateConstraint<TwistAngle>(a, b);
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f), hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(lo, hi));
        builtA = a; builtB = b;
        if (!enableCollision && other is not null) pw.IgnoreBodies(a, b);
        b.SetActivationState(true);
        if (other is not null) a.SetActivationState(true);
    }

    internal void Teardown(PhysicsWorld pw)
    {
        if (socket is null) return;
        // joints die with a removed body; remove only what is still in the world
        if (builtA is { IsValid: true } && builtB is { IsValid: true })
        {
            pw.jw.Remove(socket); pw.jw.Remove(cone!); pw.jw.Remove(twist!);
            if (!enableCollision && builtA != pw.jw.NullBody) pw.RestoreBodies(builtA, builtB);
            if (builtA != pw.jw.NullBody) builtA.SetActivationState(true);
            builtB.SetActivationState(true);
        }
        socket = null; cone = null; twist = null; builtA = builtB = null;
    }
}
