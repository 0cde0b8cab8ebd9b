using Jitter2.Collision.Shapes;

namespace Marksman.Engine;

/// <summary>
/// A collision shape on a scene object. Colliders under a <see cref="Rigidbody"/> (on the object or a parent) move
/// with that body; colliders without one are static. Disabled colliders and colliders of hidden objects are not in
/// the physics world.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    internal Vector3 centerValue;

    // physics world state of the live component
    [NotCloned] internal PhysicsBody? body;
    [NotCloned] internal RigidBodyShape? shape;
    [NotCloned] internal int id;
    [NotCloned] internal bool queued;
    // counts changes of shape, so a parked body can tell whether its kept shapes still fit
    [NotCloned] internal int reshapes;
    // the reshape count its current shape was made at
    [NotCloned] internal int builtReshapes = -1;

    /// <summary>Trigger colliders do not push; they report OnTriggerEnter/Stay/Exit and are still hit by queries.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; Reshaped(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; Reshaped(); } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (body is not null) return body.rigidbody;
            return owner is null ? null : PhysicsWorld.FindRigidbodyFor(this);
        }
    }

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.TransformPoint(centerValue), Vector3.Zero);
            var (ext, rot) = (LocalHalfExtents(), WorldShapeRotation());
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var e = new Vector3(
                MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
                MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
                MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
            b.extents = e;
            return b;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var rot = WorldShapeRotation();
        var c = transform.TransformPoint(centerValue);
        var local = Vector3.Transform(position - c, Quaternion.Inverse(rot));
        return c + Vector3.Transform(ClosestLocal(local), rot);
    }

    /// <summary>Casts a ray against this collider only (enabled or not, as long as its object exists).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var rot = WorldShapeRotation();
        var c = transform.TransformPoint(centerValue);
        var inv = Quaternion.Inverse(rot);
        var o = Vector3.Transform(ray.origin - c, inv);
        var d = Vector3.Transform(ray.direction, inv);
        if (!RayLocal(o, d, out float t, out Vector3 n) || t > maxDistance) return false;
        hit.distance = t;
        hit.point = ray.origin + ray.direction * t;
        hit.normal = Vec.Normalized(Vector3.Transform(n, rot));
        hit.collider = this;
        return true;
    }

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    internal void Reshaped() { reshapes++; Changed(); }

    internal void Changed()
    {
        if (owner is null || World.CurrentOrNull is not { } w) return;
        w.System<PhysicsWorld>().ColliderChanged(this);
    }

    internal Vector3 ScaleAbs => Vector3.Abs(transform.lossyScaleWorld);

    /// <summary>Rotation of the shape's own axes in the world (capsules add their direction).</summary>
    internal virtual Quaternion WorldShapeRotation() => transform.rotation;

    /// <summary>Half size of the shape along its own axes, world scale applied.</summary>
    internal abstract Vector3 LocalHalfExtents();
    internal abstract Vector3 ClosestLocal(Vector3 p);
    internal abstract bool RayLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal);
    internal abstract RigidBodyShape CreateShape();
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;
    public Vector3 size { get => sizeValue; set { if (sizeValue == value) return; sizeValue = value; Reshaped(); } }

    internal override Vector3 LocalHalfExtents() => Vector3.Abs(sizeValue) * ScaleAbs * 0.5f;

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        var e = LocalHalfExtents();
        return Vector3.Clamp(p, -e, e);
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var e = LocalHalfExtents();
        var b = new Bounds(Vector3.Zero, e * 2f);
        normal = Vector3.Zero;
        if (!b.IntersectRay(new Ray(o, d), out t)) return false;
        if (t <= 0f) return false; // starting inside does not count as a hit
        var p = o + d * t;
        var q = new Vector3(p.X / MathF.Max(e.X, 1e-6f), p.Y / MathF.Max(e.Y, 1e-6f), p.Z / MathF.Max(e.Z, 1e-6f));
        var a = Vector3.Abs(q);
        normal = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(q.X), 0, 0) : a.Y >= a.Z ? new Vector3(0, MathF.Sign(q.Y), 0) : new Vector3(0, 0, MathF.Sign(q.Z));
        return true;
    }

    internal override RigidBodyShape CreateShape()
    {
        var s = Vector3.Max(Vector3.Abs(sizeValue) * ScaleAbs, new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; Reshaped(); } }

    internal float WorldRadius { get { var s = ScaleAbs; return MathF.Max(1e-3f, MathF.Abs(radiusValue) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))); } }
    internal override Vector3 LocalHalfExtents() => new(WorldRadius);

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        float r = WorldRadius, l = p.Length();
        return l <= r ? p : p * (r / l);
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
        => Shapes.RaySphere(o, d, Vector3.Zero, WorldRadius, out t, out normal);

    internal override RigidBodyShape CreateShape() => new SphereShape(WorldRadius);
}

/// <summary>A capsule along the local X, Y or Z axis (<see cref="direction"/> 0, 1 or 2); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; Reshaped(); } }
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; Reshaped(); } }
    public int direction { get => directionValue; set { value = Math.Clamp(value, 0, 2); if (directionValue == value) return; directionValue = value; Reshaped(); } }

    internal (float radius, float halfSegment) WorldSize
    {
        get
        {
            var s = ScaleAbs;
            float axis = directionValue == 0 ? s.X : directionValue == 1 ? s.Y : s.Z;
            float across = directionValue == 0 ? MathF.Max(s.Y, s.Z) : directionValue == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
            float r = MathF.Max(1e-3f, MathF.Abs(radiusValue) * across);
            float half = MathF.Max(0f, MathF.Abs(heightValue) * axis * 0.5f - r);
            return (r, half);
        }
    }

    static readonly Quaternion alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // local Y -> X
    static readonly Quaternion alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);  // local Y -> Z
    internal Quaternion AxisRotation => directionValue == 0 ? alongX : directionValue == 2 ? alongZ : Quaternion.Identity;
    internal override Quaternion WorldShapeRotation() => transform.rotation * AxisRotation;

    internal override Vector3 LocalHalfExtents() { var (r, h) = WorldSize; return new Vector3(r, r + h, r); }

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        var (r, h) = WorldSize;
        var c = new Vector3(0, Math.Clamp(p.Y, -h, h), 0);
        var d = p - c;
        float l = d.Length();
        return l <= r ? p : c + d * (r / l);
    }

    internal override bool RayLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var (r, h) = WorldSize;
        t = float.MaxValue; normal = Vector3.Zero;
        bool any = false;
        // side wall (infinite cylinder clipped to the segment)
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f && c > 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * tc;
                if (tc > 0f && y >= -h && y <= h) { t = tc; var p = o + d * tc; normal = Vec.Normalized(new Vector3(p.X, 0, p.Z)); any = true; }
            }
        }
        if (Shapes.RaySphere(o, d, new Vector3(0, h, 0), r, out float t1, out var n1) && t1 < t) { t = t1; normal = n1; any = true; }
        if (Shapes.RaySphere(o, d, new Vector3(0, -h, 0), r, out float t2, out var n2) && t2 < t) { t = t2; normal = n2; any = true; }
        // from inside the capsule nothing counts
        if (any && Vector3.DistanceSquared(o, new Vector3(0, Math.Clamp(o.Y, -h, h), 0)) <= r * r) any = false;
        return any;
    }

    internal override RigidBodyShape CreateShape()
    {
        var (r, h) = WorldSize;
        return h < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, 2f * h);
    }
}

internal static class Shapes
{
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.Zero;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // inside
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false;
        normal = Vec.Normalized(o + d * t - c);
        return true;
    }
}
