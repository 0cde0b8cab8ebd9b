namespace Marksman.Engine;

/// <summary>
/// Puts the object (and the colliders on it and its children) under physics. Dynamic bodies write their world pose
/// back to the transform after every fixed step; kinematic bodies follow their transform and push dynamic ones.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    bool kinematic, gravity = true;
    RigidbodyConstraints constraintsValue;
    internal Vector3 pendingVelocity, pendingAngular;
    internal bool hasPendingVelocity, hasPendingAngular;

    [NotCloned] internal PhysicsBody? body;
    [NotCloned] internal bool queued;
    [NotCloned] internal PhysicsBody? parked;

    /// <summary>Linear damping per second (velocity × 1 / (1 + drag·dt) each step).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Upper limit of the angular speed in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    public RigidbodyInterpolation interpolation;
    /// <summary>Kept for scene code; every body collides in the fixed step.</summary>
    public bool detectCollisions = true;

    public float mass
    {
        get => massValue;
        set
        {
            value = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f);
            if (massValue == value) return;
            massValue = value;
            body?.world.MassChanged(this);
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; body?.world.MotionChanged(this); }
    }

    public bool useGravity
    {
        get => gravity;
        set { if (gravity == value) return; gravity = value; body?.world.MotionChanged(this); }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { if (constraintsValue == value) return; constraintsValue = value; body?.world.MotionChanged(this); }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 velocity
    {
        get => body is { } b ? b.Velocity : pendingVelocity;
        set { if (body is { } b) b.Velocity = value; else { pendingVelocity = value; hasPendingVelocity = true; } }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body is { } b ? b.AngularVelocity : pendingAngular;
        set { if (body is { } b) b.AngularVelocity = value; else { pendingAngular = value; hasPendingAngular = true; } }
    }

    /// <summary>World position of the body (the transform's position).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>World centre of mass.</summary>
    public Vector3 worldCenterOfMass => body is { } b ? b.CenterOfMass : transform.position;

    /// <summary>Moves the body to a pose; a kinematic body sweeps there in the next fixed step and pushes what it meets.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => World.Current.System<PhysicsWorld>().AddForce(this, force, null, mode);
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => World.Current.System<PhysicsWorld>().AddForce(this, force, position, mode);

    /// <summary>World-space torque (N·m, or N·m·s for impulses).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => World.Current.System<PhysicsWorld>().AddTorque(this, torque, mode);
    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);
    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>Pushes the body away from an explosion centre, weaker with distance, none beyond the radius.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = com - from;
        float dist = d.Length();
        if (explosionRadius > 0f && Vector3.Distance(com, explosionPosition) > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - Math.Clamp(dist / explosionRadius, 0f, 1f) : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    public bool IsSleeping() => body is null || body.IsSleeping;
    public void Sleep() => body?.Sleep();
    public void WakeUp() => body?.WakeUp();

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    void Changed()
    {
        if (owner is null || World.CurrentOrNull is not { } w) return;
        w.System<PhysicsWorld>().RigidbodyChanged(this);
    }
}
