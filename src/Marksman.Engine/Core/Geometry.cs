/*
 * Provides the ray and box arithmetic for distance, overlap and hit tests. A ray keeps its
 * direction normalised, so distances along it are in world units. A box stores only centre and
 * half size; its corners are computed on each read, and writes to them go through SetMinMax. Both
 * are mutable structs, so changing a copy leaves the source as it was.
 */
namespace Marksman.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    /// <summary>
    /// Private so that the constructor and the setter both normalise; a default Ray skips them and
    /// has a zero direction.
    /// </summary>
    Vector3 dir;
    public Vector3 origin;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = Vec.Normalized(direction); }
    public Vector3 direction { get => dir; set => dir = Vec.Normalized(value); }
    public Vector3 GetPoint(float distance) => origin + dir * distance;
    public override string ToString() => $"Ray({origin}, {dir})";
}

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Moving one corner keeps the other: a box from -1 to 1 given min -3 gets centre -1 and
    /// extents 2.
    /// </summary>
    public Vector3 min { get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// Expects mn to be at most mx on each axis; swapped corners give negative extents, and
    /// Contains is then false for every point.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f; }
    /// <summary>
    /// A default box is a point at the origin, which stays included as the box grows, so start from
    /// a first real point.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// The amount is added to the full size: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test; distance along the ray to the first crossing (0 when the origin is inside).</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 rejects boxes wholly behind the origin. For a box from -1 to 1 and a ray
        // from (-3, 0, 0) along +X, the X slab gives 2 to 4, Y and Z only check the origin, and
        // the distance is 2.
        float tmin = 0f, tmax = float.MaxValue;
        Vector3 o = ray.origin, d = ray.direction, lo = min, hi = max;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float l = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, h = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            // A ray parallel to this slab never crosses its planes, so it misses unless the origin
            // lies between them; this also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f) { if (oi < l || oi > h) { distance = 0; return false; } continue; }
            float t1 = (l - oi) / di, t2 = (h - oi) / di;
            // With a negative direction the high plane is met first, so the swap keeps t1 as the
            // entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            // The latest entry lies beyond the earliest exit, so the ray is never inside all three
            // slabs at once.
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }
    public bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {center}, size {size})";
}
