namespace Marksman.Game;

/// <summary>
/// Smooth shapes for the first-person rifles: lofts of rounded sections along a line (stocks, grips, receivers,
/// magazines), solids of revolution about Z (barrels, scopes, brakes) and tubes swept along a path (trigger
/// guards, bolt handles, bipod legs). Normals come from the neighbouring points, so the surfaces shade smooth.
/// </summary>
static class RifleShapes
{
    /// <summary>One section of a loft: its centre, the half-extent across (X) and the half-extent up.</summary>
    public readonly record struct Section(Vector3 Center, Vector3 Across, Vector3 Up);

    /// <summary>A loft through rounded-rectangle sections (<paramref name="round"/> 2: an ellipse, higher: squarer),
    /// rounded once more along its length, closed at both ends.</summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Section> sections, int segs, float round, Func<Vector3, Color>? color = null, bool smooth = true)
    {
        var secs = new List<Section>(sections);
        if (smooth) secs = Chaikin(secs);
        var rings = new Vector3[secs.Count][];
        float e = 2f / round;
        for (int i = 0; i < secs.Count; i++)
        {
            rings[i] = new Vector3[segs];
            for (int j = 0; j < segs; j++)
            {
                float a = j / (float)segs * MathF.PI * 2f, c = MathF.Cos(a), s = MathF.Sin(a);
                float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
                rings[i][j] = secs[i].Center + secs[i].Across * x + secs[i].Up * y;
            }
        }
        Surface(b, rings, i => secs[i].Center, color);
    }

    /// <summary>A solid of revolution about the Z axis through (x, y): the profile is (z, radius) from back to front,
    /// and may turn back on itself (a bell's lip, the recess of a lens); the back and front ends are closed.</summary>
    public static void Revolve(MeshBuilder b, float x, float y, IReadOnlyList<(float z, float r)> profile, int segs, Func<Vector3, Color>? color = null)
    {
        int n = profile.Count;
        // the outward normal of the profile at each point, (dz, dr) turned a quarter: it knows which way a lip faces
        var pn = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var t = new Vector2(profile[Math.Min(n - 1, i + 1)].z - profile[Math.Max(0, i - 1)].z, profile[Math.Min(n - 1, i + 1)].r - profile[Math.Max(0, i - 1)].r);
            var o = new Vector2(-t.Y, t.X);
            pn[i] = o.LengthSquared() > 1e-16f ? Vector2.Normalize(o) : Vector2.UnitY;
        }
        var baseColor = b.CurrentColor;
        int start = b.VertexCount;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < segs; j++)
            {
                float a = j / (float)segs * MathF.PI * 2f, c = MathF.Cos(a), s = MathF.Sin(a);
                var p = new Vector3(x + c * profile[i].r, y + s * profile[i].r, profile[i].z);
                b.CurrentColor = color is null ? baseColor : color(p) * baseColor;
                b.AddVertex(p, new Vector3(c * pn[i].Y, s * pn[i].Y, pn[i].X), Vector2.Zero);
            }
        for (int i = 0; i + 1 < n; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = start + i * segs + j, c = start + i * segs + (j + 1) % segs;
                var mid = (Local(b, a) + Local(b, c + segs)) * 0.5f;
                var nn = b.Normals[a] + b.Normals[c + segs];
                var inside = mid - nn * 0.01f;
                Tri(b, a, a + segs, c + segs, inside, world: true);
                Tri(b, a, c + segs, c, inside, world: true);
            }
        for (int end = 0; end < 2; end++)
        {
            var (z, r) = profile[end == 0 ? 0 : n - 1];
            if (r <= 1e-5f) continue;
            var ring = new Vector3[segs];
            for (int j = 0; j < segs; j++)
            {
                float a = j / (float)segs * MathF.PI * 2f;
                ring[j] = new Vector3(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, z);
            }
            b.CurrentColor = baseColor;
            CapEnd(b, ring, new Vector3(0f, 0f, end == 0 ? -1f : 1f), color);
        }
        b.CurrentColor = baseColor;
    }

    // a vertex where the builder put it (under its transform)
    static Vector3 Local(MeshBuilder b, int i) => b.Vertices[i];

    /// <summary>A round tube of <paramref name="radius"/> swept along a path.</summary>
    public static void Sweep(MeshBuilder b, IReadOnlyList<Vector3> path, float radius, int segs)
    {
        var secs = new List<Section>();
        for (int i = 0; i < path.Count; i++)
        {
            var d = Vector3.Normalize(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            var side = Vector3.Cross(d, MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
            side = Vector3.Normalize(side);
            var up = Vector3.Normalize(Vector3.Cross(side, d));
            secs.Add(new Section(path[i], side * radius, up * radius));
        }
        Loft(b, secs, segs, 2f, null, smooth: false);
    }

    /// <summary>A glass disc facing along +Z (<paramref name="facing"/> 1) or −Z, tinted, with a pale crescent of
    /// reflected sky over its upper edge.</summary>
    public static void Lens(MeshBuilder b, Vector3 at, float radius, float facing, int segs)
    {
        var n = new Vector3(0f, 0f, facing);
        var deep = new Color(0.05f, 0.12f, 0.16f);
        var sky = new Color(0.55f, 0.7f, 0.82f);
        const int Rings = 3;
        int start = b.VertexCount;
        for (int k = 0; k <= Rings; k++)
            for (int j = 0; j < segs; j++)
            {
                float r = k / (float)Rings * radius, a = j / (float)segs * MathF.PI * 2f;
                var p = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, facing * 0.002f * (1f - k / (float)Rings)); // a little domed
                // the reflection: brightest high on one side, fading to the deep tint in the middle and below
                float glint = Mathf.Clamp01((MathF.Sin(a) * 0.8f + MathF.Cos(a) * 0.35f) * (k / (float)Rings));
                b.CurrentColor = Color.Lerp(deep, sky, glint * glint);
                b.AddVertex(at + p, n, Vector2.Zero);
            }
        var inside = at - n;
        for (int k = 0; k < Rings; k++)
            for (int j = 0; j < segs; j++)
            {
                int a = start + k * segs + j, c = start + k * segs + (j + 1) % segs;
                int a2 = a + segs, c2 = c + segs;
                Tri(b, a, a2, c2, inside);
                if (k > 0) Tri(b, a, c2, c, inside);
            }
    }

    /// <summary>Rings of points, each a closed loop, joined into a surface with both ends closed.</summary>
    static void Surface(MeshBuilder b, Vector3[][] rings, Func<int, Vector3> insideOf, Func<Vector3, Color>? color)
    {
        int rows = rings.Length, segs = rings[0].Length;
        var baseColor = b.CurrentColor;
        int start = b.VertexCount;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < segs; j++)
            {
                var along = rings[Math.Min(rows - 1, i + 1)][j] - rings[Math.Max(0, i - 1)][j];
                var around = rings[i][(j + 1) % segs] - rings[i][(j + segs - 1) % segs];
                var n = Vector3.Cross(around, along);
                if (Vector3.Dot(n, rings[i][j] - insideOf(i)) < 0f) n = -n;
                n = n.LengthSquared() > 1e-16f ? Vector3.Normalize(n) : Vector3.UnitY;
                b.CurrentColor = color is null ? baseColor : color(rings[i][j]) * baseColor;
                b.AddVertex(rings[i][j], n, Vector2.Zero);
            }
        for (int i = 0; i + 1 < rows; i++)
        {
            var inside = (insideOf(i) + insideOf(i + 1)) * 0.5f;
            for (int j = 0; j < segs; j++)
            {
                int a = start + i * segs + j, c = start + i * segs + (j + 1) % segs;
                Tri(b, a, a + segs, c + segs, inside);
                Tri(b, a, c + segs, c, inside);
            }
        }
        b.CurrentColor = baseColor;
        CapEnd(b, rings[0], rings[0][0] - rings[Math.Min(1, rows - 1)][0], color);
        CapEnd(b, rings[rows - 1], rings[rows - 1][0] - rings[Math.Max(0, rows - 2)][0], color);
        b.CurrentColor = baseColor;
    }

    static void CapEnd(MeshBuilder b, Vector3[] ring, Vector3 outward, Func<Vector3, Color>? color)
    {
        var mid = Vector3.Zero;
        foreach (var p in ring) mid += p;
        mid /= ring.Length;
        var n = ring.Length > 2 ? Vector3.Cross(ring[1] - ring[0], ring[2] - ring[0]) : outward;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        if (n.LengthSquared() < 1e-16f) return;
        n = Vector3.Normalize(n);
        var baseColor = b.CurrentColor;
        if (color is not null) b.CurrentColor = color(mid) * baseColor;
        int c = b.AddVertex(mid, n, Vector2.Zero);
        int first = b.VertexCount;
        foreach (var p in ring) b.AddVertex(p, n, Vector2.Zero);
        for (int j = 0; j < ring.Length; j++) Tri(b, c, first + j, first + (j + 1) % ring.Length, mid - n);
        b.CurrentColor = baseColor;
    }

    /// <summary>A triangle wound to face away from <paramref name="inside"/>.</summary>
    public static void Tri(MeshBuilder b, int a, int c, int d, Vector3 inside, bool world = false)
    {
        // the builder's vertices are already under its transform; the point inside is put there too unless it is
        var pa = b.Vertices[a]; var pc = b.Vertices[c]; var pd = b.Vertices[d];
        var n = Vector3.Cross(pc - pa, pd - pa);
        if (n.LengthSquared() < 1e-20f) return;
        var w = world ? inside : Vector3.Transform(inside, b.CurrentTransform);
        bool flip = Vector3.Dot(n, (pa + pc + pd) / 3f - w) < 0f;
        b.Triangles.Add(a);
        b.Triangles.Add(flip ? d : c);
        b.Triangles.Add(flip ? c : d);
    }

    static List<Section> Chaikin(List<Section> s)
    {
        var r = new List<Section>(s.Count * 2) { s[0] };
        for (int k = 0; k + 1 < s.Count; k++)
        {
            r.Add(Lerp(s[k], s[k + 1], 0.25f));
            r.Add(Lerp(s[k], s[k + 1], 0.75f));
        }
        r.Add(s[^1]);
        return r;
    }

    static Section Lerp(Section a, Section b, float t) =>
        new(Vector3.Lerp(a.Center, b.Center, t), Vector3.Lerp(a.Across, b.Across, t), Vector3.Lerp(a.Up, b.Up, t));
}
