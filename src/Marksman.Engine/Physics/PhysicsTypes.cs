namespace Marksman.Engine;

/// <summary>How a force passed to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, integrated over the fixed step (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration, integrated over the fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders. Default = Collide.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Axes a dynamic body may not move or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Kept for scene code that sets it; poses are written at the fixed step without interpolation.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>What a query hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider is null ? null : collider.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject? gameObject => collider is null ? null : collider.gameObject;
    public override readonly string ToString() => $"hit {(collider is null ? "nothing" : collider.name)} at {point} ({distance:0.###} m), normal {normal}";
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points out of the other collider, towards the receiver.</summary>
    public Vector3 normal;
    public Collider? thisCollider;
    public Collider? otherCollider;
    public float separation;
}

/// <summary>
/// A contact reported to OnCollisionEnter/OnCollisionExit; describes the other side. The same report is refilled
/// for every message, so a listener copies what it keeps instead of keeping the report.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other body relative to the receiver at the moment of impact.</summary>
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    /// <summary>Total impulse of the contact (estimated from the impact speed and the masses).</summary>
    public Vector3 impulse;
}
