/*
 * Holds the shapes and tests used for aiming rays, merging boxes and culling. A ray is tested
 * against a box by clipping it to one axis at a time. For culling, a world-to-clip matrix such as
 * a camera's is turned into six inward-facing planes, and a world-space box is then checked
 * against them. A local box must first go through the transform method, which returns a new
 * axis-aligned box around the result.
 */
namespace Marksman.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public struct Ray
{
    /// <summary>
    /// Set only through normalising code, so distances along the ray are in world units;
    /// default(Ray) skips that and has a zero direction.
    /// </summary>
    Vector3 dir;
    public Vector3 origin;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = Vec.Normalized(direction); }
    public Vector3 direction { get => dir; set => dir = Vec.Normalized(value); }
    public Vector3 GetPoint(float distance) => origin + dir * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {dir}";
}

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Moves one corner and keeps the opposite one: with min -1 and max 1, setting min to -3 gives
    /// centre -1 and extents 2.
    /// </summary>
    public Vector3 min { get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 mn, Vector3 mx) { center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f; }
    /// <summary>
    /// A default box is a point at the origin, which would be included too, so start from a first
    /// real box.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// The amount is added to the full size, half on each side: size 4 expanded by 2 becomes 6.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);
    public bool Contains(Vector3 p) { var d = Vector3.Abs(p - center); return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z; }
    public bool Intersects(Bounds b)
    {
        var d = Vector3.Abs(b.center - center); var e = b.extents + extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>
    /// Slab test: keeps the stretch of ray inside all three axis ranges. From z = -5 along +z, a
    /// box spanning -1..1 gives 4 and 6, so the distance is 4. Starting tmin at 0 rejects boxes
    /// behind and yields 0 from inside.
    /// </summary>
    public bool IntersectRay(Ray r, out float distance)
    {
        distance = 0;
        float tmin = 0f, tmax = float.MaxValue;
        Vector3 mn = min, mx = max;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? r.origin.X : a == 1 ? r.origin.Y : r.origin.Z;
            float d = a == 0 ? r.direction.X : a == 1 ? r.direction.Y : r.direction.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z, hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            // Parallel to this slab: dividing could give NaN, so only the origin's position
            // decides.
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The box that holds this box after the transform.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values add up each axis's furthest reach, so a turned box grows rather than
        // losing corners.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>Frustum tests for culling: six planes whose normals point inwards.</summary>
public static class GeometryUtility
{
    /// <summary>Planes of the view frustum of a world-to-clip matrix (row vectors, clip z in -w..w).</summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 m, Span<Plane> planes)
    {
        // columns of the row-vector matrix are the rows of the usual column-vector form
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Order is left, right, bottom, top, near, far; x >= -w becomes x + w >= 0.
        planes[0] = Make(c3 + c0); planes[1] = Make(c3 - c0);
        planes[2] = Make(c3 + c1); planes[3] = Make(c3 - c1);
        planes[4] = Make(c3 + c2); planes[5] = Make(c3 - c2);
    }

    static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        // A degenerate plane becomes one that every finite box passes.
        if (len < 1e-12f) return new Plane(0, 0, 0, 1);
        return new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
    }

    public static Plane[] CalculateFrustumPlanes(Camera cam)
    {
        var p = new Plane[6];
        CalculateFrustumPlanes(cam.worldToClipMatrix, p);
        return p;
    }

    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds b)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            // The box's reach along the normal. Only a box wholly behind one plane fails, so some
            // outside near a frustum corner still pass.
            float r = b.extents.X * MathF.Abs(n.X) + b.extents.Y * MathF.Abs(n.Y) + b.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.center) + planes[i].D + r < 0f) return false;
        }
        return true;
    }
}
