namespace Marksman.Game.Content;

/// <summary>
/// The meshes of one kind of car, made once and shared by every car of that kind (the paint is the material, so
/// cars of one kind and colour batch). The body is lofted: cross-sections rounded by corner cutting, set along
/// the car and rounded again along its length, then cut by where each face lies into paint, glass, dark trim and
/// a second paint (the police car's doors, the media van's band).
/// </summary>
sealed class VehicleShapes
{
    public Mesh Paint = null!, Glass = null!, Trim = null!, Accent = null!, Lamps = null!, Glow = null!;
    public float WheelRadius;
    public Vector3[] Wheels = Array.Empty<Vector3>();

    // the shape of one kind: where the roof and bonnet are along the car (t: 0 rear, 1 front)
    sealed record Profile(float Length, float Width, float Bottom, float Belt, float WheelRadius,
        (float t, float top, float topWidth, float width)[] Keys, float CabinFrom, float CabinTo, float PillarAt, float SideGlassFrom, bool RearGlass);

    static readonly Dictionary<VehicleKind, VehicleShapes> cache = new();

    public static VehicleShapes Of(VehicleKind kind)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(kind, out var s)) cache[kind] = s = Make(kind);
            return s;
        }
    }

    // the body's box in the car's own frame: the same numbers as its collider
    internal static (float len, float wid, float bodyH, float cabH, float clearance) Box(VehicleKind kind)
    {
        (float len, float wid, float bodyH, float cabH) = kind switch
        {
            VehicleKind.Suv => (4.7f, 1.95f, 0.95f, 0.85f),
            VehicleKind.Van or VehicleKind.MediaVan => (5.2f, 2.0f, 1.1f, 1.1f),
            _ => (4.5f, 1.8f, 0.7f, 0.62f),
        };
        return (len, wid, bodyH, cabH, kind is VehicleKind.Suv ? 0.45f : 0.32f);
    }

    static Profile ProfileOf(VehicleKind kind)
    {
        var (len, wid, bodyH, cabH, clearance) = Box(kind);
        float belt = clearance + bodyH, roof = belt + cabH;
        return kind switch
        {
            // two boxes: a tall glasshouse standing almost to the tail, a short bonnet
            VehicleKind.Suv => new(len, wid, clearance - 0.1f, belt - 0.05f, 0.38f, new[]
            {
                (0f, belt - 0.1f, 0.86f, 0.9f), (0.02f, roof - 0.14f, 0.8f, 0.97f), (0.07f, roof, 0.8f, 1f), (0.6f, roof, 0.8f, 1f),
                (0.74f, belt + 0.06f, 0.86f, 1f), (0.92f, belt - 0.02f, 0.88f, 0.98f), (1f, belt - 0.16f, 0.84f, 0.9f),
            }, 0.04f, 0.72f, 0.33f, 0.08f, true),
            // one box: the roof runs from the tail to over the driver, a short sloping nose
            VehicleKind.Van or VehicleKind.MediaVan => new(len, wid, clearance - 0.08f, belt - 0.1f, 0.36f, new[]
            {
                (0f, roof - 0.06f, 0.9f, 0.94f), (0.015f, roof, 0.9f, 0.99f), (0.76f, roof, 0.9f, 1f), (0.86f, belt + 0.05f, 0.9f, 1f),
                (0.95f, belt - 0.1f, 0.9f, 0.98f), (1f, belt - 0.3f, 0.86f, 0.9f),
            }, 0.7f, 0.86f, -1f, 0.72f, false),
            // three boxes: boot, cabin, bonnet
            _ => new(len, wid, clearance - 0.06f, belt - 0.02f, 0.34f, new[]
            {
                (0f, belt - 0.12f, 0.84f, 0.88f), (0.05f, belt, 0.86f, 0.98f), (0.22f, belt + 0.04f, 0.84f, 1f), (0.38f, roof, 0.74f, 1f),
                (0.6f, roof, 0.74f, 1f), (0.74f, belt + 0.06f, 0.86f, 1f), (0.95f, belt - 0.04f, 0.88f, 0.98f), (1f, belt - 0.16f, 0.84f, 0.88f),
            }, 0.25f, 0.74f, 0.49f, 0.3f, true),
        };
    }

    static VehicleShapes Make(VehicleKind kind)
    {
        var p = ProfileOf(kind);
        var s = new VehicleShapes { WheelRadius = p.WheelRadius };
        var (_, _, bodyH, _, clearance) = Box(kind);
        // the meshes hang on the "Body" object, which stands at the middle of the collider's lower box
        var origin = new Vector3(0f, clearance + bodyH * 0.5f, 0f);
        float wx = p.Width * 0.5f - 0.1f, wz = p.Length * 0.5f - 0.85f;
        s.Wheels = new[] { new Vector3(-wx, p.WheelRadius, wz), new Vector3(wx, p.WheelRadius, wz), new Vector3(-wx, p.WheelRadius, -wz), new Vector3(wx, p.WheelRadius, -wz) };
        // near, a third of that size on screen, and a ninth (see Mesh.lowDetail)
        var fine = Body(kind, p, origin, 1, 2, s.Wheels);
        var coarse = Body(kind, p, origin, 1, 1, s.Wheels);
        var far = Body(kind, p, origin, 0, 1, s.Wheels);
        s.Paint = Shell(fine.paint, coarse.paint, far.paint);
        s.Glass = Shell(fine.glass, coarse.glass, far.glass);
        s.Trim = Shell(fine.trim, coarse.trim, far.trim);
        s.Accent = Shell(fine.accent, coarse.accent, far.accent);
        s.Lamps = LampMesh(kind, p, origin, out var glow);
        s.Glow = glow;
        return s;
    }

    /// <summary>The size whose share of the view picks a car's level of detail, the same for every part of its shell
    /// so they switch together: the coarse body from some 45 m in the unscoped view, the far one from some 140 m,
    /// where a car is twenty pixels long.</summary>
    const float CarDetailSize = 1.6f;

    static Mesh WithLow(Mesh fine, Mesh coarse)
    {
        fine.lowDetail = coarse;
        return fine;
    }

    static Mesh Shell(Mesh fine, Mesh coarse, Mesh far)
    {
        fine.lowDetail = coarse;
        coarse.lowDetail = far;
        fine.lowDetailSize = coarse.lowDetailSize = CarDetailSize;
        return fine;
    }

    // ---- the body ----

    enum Part { Paint, Glass, Trim, Accent }

    /// <summary>One builder per part; a grid point used by a part becomes one vertex of it.</summary>
    sealed class Parts
    {
        public readonly MeshBuilder[] B = { new(), new(), new(), new() };
        readonly Dictionary<(int, int), int>[] index = { new(), new(), new(), new() };

        public int Vertex(Part part, int i, int j, Vector3 pos, Vector3 n, Color c)
        {
            var d = index[(int)part];
            if (d.TryGetValue((i, j), out int v)) return v;
            var b = B[(int)part];
            b.CurrentColor = c;
            return d[(i, j)] = b.AddVertex(pos, n, new Vector2(j, i));
        }
    }

    static (Mesh paint, Mesh glass, Mesh trim, Mesh accent) Body(VehicleKind kind, Profile p, Vector3 origin, int alongRounding, int rounding, Vector3[] wheels)
    {
        // stations along the car, rounded along its length
        var keys = new List<Vector4>();
        foreach (var k in p.Keys) keys.Add(new Vector4(k.t, k.top, k.topWidth, k.width));
        for (int r = 0; r < alongRounding; r++) keys = Chaikin(keys);
        int rows = keys.Count;
        float halfW = p.Width * 0.5f;

        // the cross-section of each station, from the left sill over the top to the right sill
        var grid = new Vector3[rows][];
        for (int i = 0; i < rows; i++)
        {
            var k = keys[i];
            float z = (k.X - 0.5f) * p.Length, w = halfW * k.W, top = k.Y, wt = halfW * k.Z;
            float belt = MathF.Min(p.Belt, top - 0.02f), h = top - belt;
            var half = new List<Vector4>
            {
                new(w * 0.9f, p.Bottom, 0, 0), new(w, p.Bottom + (belt - p.Bottom) * 0.3f, 0, 0), new(w, belt, 0, 0),
                new(w - (w - wt) * 0.2f, belt + h * 0.12f, 0, 0), new(wt, top - MathF.Min(0.07f, h * 0.35f), 0, 0),
                new(wt * 0.8f, top, 0, 0), new(0f, top + 0.015f, 0, 0),
            };
            for (int r = 0; r < rounding; r++) half = Chaikin(half);
            var ring = new Vector3[half.Count * 2 - 1];
            for (int j = 0; j < half.Count; j++)
            {
                ring[j] = new Vector3(-half[j].X, half[j].Y, z);
                ring[ring.Length - 1 - j] = new Vector3(half[j].X, half[j].Y, z);
            }
            grid[i] = ring;
        }
        int cols = grid[0].Length;

        // smooth normals from the grid's neighbours
        var normals = new Vector3[rows][];
        for (int i = 0; i < rows; i++)
        {
            normals[i] = new Vector3[cols];
            for (int j = 0; j < cols; j++)
            {
                var along = grid[Math.Min(rows - 1, i + 1)][j] - grid[Math.Max(0, i - 1)][j];
                var across = grid[i][Math.Min(cols - 1, j + 1)] - grid[i][Math.Max(0, j - 1)];
                var n = Vector3.Cross(across, along);
                var outward = grid[i][j] - new Vector3(0f, (p.Bottom + p.Belt) * 0.5f, grid[i][j].Z);
                if (Vector3.Dot(n, outward) < 0f) n = -n;
                normals[i][j] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }

        var parts = new Parts();
        var center = new Vector3(0f, (p.Bottom + p.Belt) * 0.5f, 0f);
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < cols; j++)
            {
                var c = (grid[i][j] + grid[i + 1][j] + grid[i][j + 1] + grid[i + 1][j + 1]) * 0.25f;
                var n = Vector3.Normalize(normals[i][j] + normals[i + 1][j] + normals[i][j + 1] + normals[i + 1][j + 1]);
                float t = c.Z / p.Length + 0.5f;
                float top = MathF.Max(MathF.Max(grid[i][cols / 2].Y, grid[i + 1][cols / 2].Y), 0f);
                var part = Classify(kind, p, c, n, t, top);
                Quad(parts, part, origin, center, grid, normals, i, j);
            }
        // the two ends, closed flat
        Cap(parts, origin, grid[0], -Vector3.UnitZ, p);
        Cap(parts, origin, grid[rows - 1], Vector3.UnitZ, p);
        Underside(parts.B[(int)Part.Trim], grid, origin);
        Arches(parts.B[(int)Part.Trim], wheels, p, origin, rounding);
        if (kind == VehicleKind.Suv) RoofRails(parts.B[(int)Part.Trim], p, origin);
        return (parts.B[0].ToMesh(kind + "Paint"), parts.B[1].ToMesh(kind + "Glass"), parts.B[2].ToMesh(kind + "Trim"), parts.B[3].ToMesh(kind + "Accent"));
    }

    static Part Classify(VehicleKind kind, Profile p, Vector3 c, Vector3 n, float t, float top)
    {
        if (c.Y < p.Bottom + 0.13f) return Part.Trim; // bumpers and sills
        bool cabin = top - p.Belt > 0.3f;
        float roof = 0f;
        foreach (var k in p.Keys) roof = MathF.Max(roof, k.top);
        if (c.Y > p.Belt + 0.06f && roof - c.Y > 0.025f)
        {
            // side windows between the pillars
            if (MathF.Abs(n.X) > 0.55f && cabin && top - c.Y > 0.07f && t > p.CabinFrom + 0.03f && t < p.CabinTo - 0.02f && t > p.SideGlassFrom
                && MathF.Abs(t - p.PillarAt) > 0.025f)
                return Part.Glass;
            float pillar = p.Width * 0.5f * 0.62f;
            if (MathF.Abs(c.X) < pillar && n.Z > 0.3f && t > 0.55f) return Part.Glass;             // windscreen
            if (MathF.Abs(c.X) < pillar && n.Z < -0.3f && t < 0.45f && p.RearGlass) return Part.Glass; // rear window
        }
        if (MathF.Abs(n.X) > 0.6f)
        {
            if (kind == VehicleKind.Police && c.Y > p.Bottom + 0.13f && c.Y < p.Belt + 0.02f && t > 0.3f && t < 0.72f) return Part.Accent;
            if (kind == VehicleKind.MediaVan && c.Y > p.Belt - 0.3f && c.Y < p.Belt + 0.45f && t > 0.06f && t < 0.68f) return Part.Accent;
        }
        return Part.Paint;
    }

    static void Quad(Parts parts, Part part, Vector3 origin, Vector3 center, Vector3[][] g, Vector3[][] nrm, int i, int j)
    {
        var col = part == Part.Glass ? GlassTint(nrm[i][j]) : part == Part.Trim ? TrimColor : Color.white;
        int a = V(i, j), b = V(i + 1, j), c = V(i + 1, j + 1), d = V(i, j + 1);
        Tri(parts.B[(int)part], a, b, c, center - origin);
        Tri(parts.B[(int)part], a, c, d, center - origin);

        int V(int ii, int jj) => parts.Vertex(part, ii, jj, g[ii][jj] - origin, nrm[ii][jj],
            part == Part.Glass ? GlassTint(nrm[ii][jj]) : col);
    }

    static readonly Color TrimColor = new(0.09f, 0.09f, 0.1f);

    // darker glass facing the street, lighter where it faces the sky: a reflection of it, read from a distance
    static Color GlassTint(Vector3 n)
    {
        float up = Mathf.Clamp01(n.Y * 0.8f + 0.25f);
        return Color.Lerp(new Color(0.1f, 0.14f, 0.19f), new Color(0.42f, 0.52f, 0.62f), up);
    }

    /// <summary>A triangle wound to face away from <paramref name="inside"/>.</summary>
    static void Tri(MeshBuilder b, int a, int c, int d, Vector3 inside)
    {
        var pa = b.Vertices[a]; var pc = b.Vertices[c]; var pd = b.Vertices[d];
        var n = Vector3.Cross(pc - pa, pd - pa);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, (pa + pc + pd) / 3f - inside) < 0f) b.AddTriangle(a, d, c);
        else b.AddTriangle(a, c, d);
    }

    // an end closed in level strips from one side to the other; its lower part is the bumper, dark like the sills
    static void Cap(Parts parts, Vector3 origin, Vector3[] ring, Vector3 normal, Profile p)
    {
        var paint = parts.B[(int)Part.Paint];
        var trim = parts.B[(int)Part.Trim];
        int last = ring.Length - 1;
        var inside = ring[last / 2] - origin - normal - Vector3.UnitY * 0.5f;
        for (int j = 0; j < last / 2; j++)
        {
            var b = ring[j].Y < p.Bottom + 0.2f ? trim : paint;
            b.CurrentColor = b == trim ? TrimColor : Color.white;
            int a = b.AddVertex(ring[j] - origin, normal, Vector2.Zero), c = b.AddVertex(ring[j + 1] - origin, normal, Vector2.Zero);
            int d = b.AddVertex(ring[last - j - 1] - origin, normal, Vector2.Zero), e = b.AddVertex(ring[last - j] - origin, normal, Vector2.Zero);
            Tri(b, a, c, d, inside);
            Tri(b, a, d, e, inside);
        }
    }

    // a floor from sill to sill: looking under the car shows no hollow shell
    static void Underside(MeshBuilder b, Vector3[][] grid, Vector3 origin)
    {
        b.CurrentColor = TrimColor;
        int last = grid[0].Length - 1;
        var down = -Vector3.UnitY;
        for (int i = 0; i + 1 < grid.Length; i++)
        {
            int a = b.AddVertex(grid[i][0] - origin, down, Vector2.Zero), c = b.AddVertex(grid[i + 1][0] - origin, down, Vector2.Zero);
            int d = b.AddVertex(grid[i + 1][last] - origin, down, Vector2.Zero), e = b.AddVertex(grid[i][last] - origin, down, Vector2.Zero);
            var above = (grid[i][0] + grid[i + 1][last]) * 0.5f - origin + Vector3.UnitY;
            Tri(b, a, c, d, above);
            Tri(b, a, d, e, above);
        }
    }

    // dark wheel wells on the flanks, round the top of each tyre
    static void Arches(MeshBuilder b, Vector3[] wheels, Profile p, Vector3 origin, int rounding)
    {
        b.CurrentColor = new Color(0.03f, 0.03f, 0.03f);
        int segs = rounding > 1 ? 12 : 6;
        foreach (var w in wheels)
        {
            float side = MathF.Sign(w.X);
            float x = side * (p.Width * 0.5f + 0.004f);
            var n = new Vector3(side, 0f, 0f);
            var mid = new Vector3(x, w.Y, w.Z) - origin;
            int c = b.AddVertex(mid, n, Vector2.Zero);
            int first = b.VertexCount;
            for (int k = 0; k <= segs; k++)
            {
                float a = k / (float)segs * MathF.PI;
                float r = p.WheelRadius * 1.16f;
                b.AddVertex(mid + new Vector3(0f, MathF.Sin(a) * r, MathF.Cos(a) * r), n, Vector2.Zero);
            }
            for (int k = 0; k < segs; k++) Tri(b, c, first + k, first + k + 1, mid - n);
        }
    }

    static void RoofRails(MeshBuilder b, Profile p, Vector3 origin)
    {
        b.CurrentColor = TrimColor;
        var (_, _, bodyH, cabH, clearance) = Box(VehicleKind.Suv);
        float y = clearance + bodyH + cabH + 0.005f - origin.Y;
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            var saved = b.CurrentTransform;
            b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, y, -0.35f);
            b.AddCylinder(Vector3.Zero, 0.025f, p.Length * 0.5f, 6);
            b.CurrentTransform = saved;
        }
    }

    static List<Vector4> Chaikin(List<Vector4> pts)
    {
        var r = new List<Vector4>(pts.Count * 2) { pts[0] };
        for (int k = 0; k + 1 < pts.Count; k++)
        {
            r.Add(Vector4.Lerp(pts[k], pts[k + 1], 0.25f));
            r.Add(Vector4.Lerp(pts[k], pts[k + 1], 0.75f));
        }
        r.Add(pts[^1]);
        return r;
    }

    // ---- lamps: lenses on the two ends, and the halos drawn round them when they are lit ----

    static Mesh LampMesh(VehicleKind kind, Profile p, Vector3 origin, out Mesh glow)
    {
        var b = new MeshBuilder();
        var g = new MeshBuilder();
        float halfW = p.Width * 0.5f;
        float front = p.Length * 0.5f + 0.006f, back = -front;
        float frontTop = p.Keys[^1].top, backTop = p.Keys[0].top;
        float headY = MathF.Min(p.Belt - 0.12f, frontTop - 0.1f), tailY = MathF.Min(p.Belt - 0.08f, backTop - 0.1f);
        float frontW = halfW * p.Keys[^1].width, backW = halfW * p.Keys[0].width;
        var head = new Color(1f, 0.97f, 0.88f);
        var tail = new Color(0.85f, 0.08f, 0.06f);
        foreach (float side in new[] { -1f, 1f })
        {
            Lens(b, new Vector3(side * frontW * 0.68f, headY, front) - origin, 0.36f, 0.13f, 1f, head);
            Lens(b, new Vector3(side * backW * 0.74f, tailY, back) - origin, 0.3f, 0.14f, -1f, tail);
            Halo(g, new Vector3(side * frontW * 0.68f, headY, front + 0.02f) - origin, 0.7f, 1f, new Color(1f, 0.92f, 0.7f));
            Halo(g, new Vector3(side * backW * 0.74f, tailY, back - 0.02f) - origin, 0.45f, -1f, new Color(1f, 0.15f, 0.1f));
        }
        // the grille between the headlamps
        b.CurrentColor = TrimColor;
        Lens(b, new Vector3(0f, headY - 0.02f, front - 0.002f) - origin, frontW * 0.75f, 0.16f, 1f, TrimColor);
        glow = g.ToMesh(kind + "Glow");
        return b.ToMesh(kind + "Lamps");
    }

    // a rounded plate facing along +Z (facing 1) or -Z (-1)
    static void Lens(MeshBuilder b, Vector3 at, float w, float h, float facing, Color c)
    {
        b.CurrentColor = c;
        var n = new Vector3(0f, 0f, facing);
        int mid = b.AddVertex(at, n, new Vector2(0.5f, 0.5f));
        const int Segs = 12;
        int first = b.VertexCount;
        for (int k = 0; k <= Segs; k++)
        {
            float a = k / (float)Segs * MathF.PI * 2f;
            // a squared-off ellipse: a lamp, not a coin
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            float x = MathF.Sign(cx) * MathF.Pow(MathF.Abs(cx), 0.5f) * w * 0.5f, y = MathF.Sign(cy) * MathF.Pow(MathF.Abs(cy), 0.5f) * h * 0.5f;
            b.AddVertex(at + new Vector3(x, y, 0f), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cy * 0.5f));
        }
        for (int k = 0; k < Segs; k++) Tri(b, mid, first + k, first + k + 1, at - n);
    }

    static void Halo(MeshBuilder g, Vector3 at, float size, float facing, Color c)
    {
        g.CurrentColor = c;
        float s = size * 0.5f;
        var n = new Vector3(0f, 0f, facing);
        int a = g.AddVertex(at + new Vector3(-s, -s, 0f), n, new Vector2(0f, 0f));
        int b = g.AddVertex(at + new Vector3(-s, s, 0f), n, new Vector2(0f, 1f));
        int d = g.AddVertex(at + new Vector3(s, s, 0f), n, new Vector2(1f, 1f));
        int e = g.AddVertex(at + new Vector3(s, -s, 0f), n, new Vector2(1f, 0f));
        Tri(g, a, b, d, at - n);
        Tri(g, a, d, e, at - n);
    }

    // ---- wheels: a tyre with a rounded tread and a five-spoke rim on both faces, turning about X ----

    static Mesh? wheel;

    public static Mesh Wheel
    {
        get
        {
            lock (cache) return wheel ??= WithLow(WheelMesh(16, true), WithLow(WheelMesh(8, false), WheelMesh(6, false)));
        }
    }

    // small on screen a wheel is a rounded drum with a plain disc each side
    static Mesh WheelMesh(int segs, bool spokes)
    {
        var b = new MeshBuilder();
        const float R = 1f, Half = 0.36f; // unit radius; scaled to each kind's wheel
        var tyre = new Color(0.08f, 0.08f, 0.08f);
        var rim = new Color(0.72f, 0.74f, 0.77f);
        var dark = new Color(0.16f, 0.16f, 0.17f);
        // the tread's profile: (radius, x) from the inner face round to the outer
        var profile = spokes
            ? new (float r, float x)[] { (0.68f, -Half), (0.9f, -Half), (0.98f, -Half * 0.8f), (R, -Half * 0.4f), (R, Half * 0.4f), (0.98f, Half * 0.8f), (0.9f, Half), (0.68f, Half) }
            : new (float r, float x)[] { (0.68f, -Half), (R, -Half * 0.6f), (R, Half * 0.6f), (0.68f, Half) };
        b.CurrentColor = tyre;
        int start = b.VertexCount;
        for (int k = 0; k < profile.Length; k++)
            for (int s = 0; s <= segs; s++)
            {
                float a = s / (float)segs * MathF.PI * 2f;
                var radial = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                var n = k == 0 ? -Vector3.UnitX : k == profile.Length - 1 ? Vector3.UnitX : Vector3.Normalize(radial + new Vector3(profile[k].x / Half * 0.6f, 0f, 0f));
                b.AddVertex(radial * profile[k].r + new Vector3(profile[k].x, 0f, 0f), n, new Vector2(s / (float)segs, k));
            }
        for (int k = 0; k + 1 < profile.Length; k++)
            for (int s = 0; s < segs; s++)
            {
                int a = start + k * (segs + 1) + s, c = a + segs + 1;
                Tri(b, a, c, c + 1, Vector3.Zero);
                Tri(b, a, c + 1, a + 1, Vector3.Zero);
            }
        // the rims, a little inside each face, with five spokes between dark gaps
        foreach (float side in new[] { -1f, 1f })
        {
            if (!spokes)
            {
                var fn = new Vector3(side, 0f, 0f);
                b.CurrentColor = rim;
                int c = b.AddVertex(new Vector3(side * (Half - 0.04f), 0f, 0f), fn, Vector2.Zero);
                int first = b.VertexCount;
                for (int k = 0; k < segs; k++)
                {
                    float a = k / (float)segs * MathF.PI * 2f;
                    b.AddVertex(new Vector3(side * Half, MathF.Cos(a) * 0.68f, MathF.Sin(a) * 0.68f), fn, Vector2.Zero);
                }
                for (int k = 0; k < segs; k++) Tri(b, c, first + k, first + (k + 1) % segs, Vector3.Zero);
                continue;
            }
            var n = new Vector3(side, 0f, 0f);
            float x = side * (Half - 0.06f);
            var hub = new Vector3(x, 0f, 0f);
            for (int s = 0; s < segs; s++)
            {
                float a0 = s / (float)segs * MathF.PI * 2f, a1 = (s + 1) / (float)segs * MathF.PI * 2f;
                // a spoke is where the angle lies near one of five; between them the rim shows the dark drum
                float am = (a0 + a1) * 0.5f;
                bool spoke = MathF.Cos(am * 5f) > 0.1f || segs < 12;
                b.CurrentColor = rim;
                var o0 = hub + new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0)) * 0.68f;
                var o1 = hub + new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1)) * 0.68f;
                var m0 = hub + new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0)) * 0.56f;
                var m1 = hub + new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1)) * 0.56f;
                var i0 = hub + new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0)) * 0.16f;
                var i1 = hub + new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1)) * 0.16f;
                Flat(b, o0, o1, m1, m0, n, rim, hub - n);
                Flat(b, m0, m1, i1, i0, n, spoke ? rim : dark, hub - n);
                b.CurrentColor = rim;
                int h = b.AddVertex(hub + n * 0.02f, n, Vector2.Zero);
                int q0 = b.AddVertex(i0, n, Vector2.Zero), q1 = b.AddVertex(i1, n, Vector2.Zero);
                Tri(b, h, q0, q1, hub - n);
            }
        }
        return b.ToMesh("Wheel");
    }

    static void Flat(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 n, Color col, Vector3 inside)
    {
        b.CurrentColor = col;
        int ia = b.AddVertex(a, n, Vector2.Zero), ic = b.AddVertex(c, n, Vector2.Zero), id = b.AddVertex(d, n, Vector2.Zero), ie = b.AddVertex(e, n, Vector2.Zero);
        Tri(b, ia, ic, id, inside);
        Tri(b, ia, id, ie, inside);
    }

    // ---- the small parts of the police car and the media van, one mesh each for every car ----

    static Mesh? sirenLens, sirenBase, roofBox, mast;

    public static Mesh SirenLens { get { lock (cache) return sirenLens ??= Capsule(0.09f, 0.5f); } }
    public static Mesh SirenBase { get { lock (cache) return sirenBase ??= Primitives.Box(new Vector3(1.1f, 0.06f, 0.26f)); } }
    public static Mesh RoofBox { get { lock (cache) return roofBox ??= Primitives.Box(new Vector3(1.2f, 0.22f, 0.9f)); } }
    public static Mesh Mast { get { lock (cache) return mast ??= Primitives.Cylinder(0.07f, 1.1f, 8); } }

    static Mesh Capsule(float radius, float height)
    {
        var b = new MeshBuilder();
        b.AddCapsule(Vector3.Zero, radius, height, 8, 2);
        return b.ToMesh("SirenLens");
    }

    // ---- the media van's dish: a shallow bowl on a short arm ----

    static Mesh? dishMesh;

    public static Mesh Dish
    {
        get { lock (cache) return dishMesh ??= DishMesh(); }
    }

    static Mesh DishMesh()
    {
        var b = new MeshBuilder { CurrentColor = new Color(0.92f, 0.92f, 0.9f) };
        const int Rings = 4, Segs = 14;
        const float R = 0.8f, Depth = 0.22f;
        // the bowl opens towards +Y; both faces are drawn (the back is seen from the street)
        for (int face = 0; face < 2; face++)
        {
            int start = b.VertexCount;
            for (int k = 0; k <= Rings; k++)
            {
                float r = k / (float)Rings * R, y = Depth * (r / R) * (r / R) + (face == 1 ? -0.015f : 0f);
                for (int s = 0; s <= Segs; s++)
                {
                    float a = s / (float)Segs * MathF.PI * 2f;
                    var pt = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                    var slope = new Vector3(-MathF.Cos(a) * 2f * Depth * r / (R * R), 1f, -MathF.Sin(a) * 2f * Depth * r / (R * R));
                    var n = Vector3.Normalize(slope) * (face == 0 ? 1f : -1f);
                    b.AddVertex(pt, n, Vector2.Zero);
                }
            }
            for (int k = 0; k < Rings; k++)
                for (int s = 0; s < Segs; s++)
                {
                    int a = start + k * (Segs + 1) + s, c = a + Segs + 1;
                    // the bowl's inside faces up (face 0), its back down
                    var inside = new Vector3(0f, face == 0 ? -1f : 1f, 0f) * 3f + new Vector3(0f, Depth, 0f);
                    Tri(b, a, c, c + 1, inside);
                    Tri(b, a, c + 1, a + 1, inside);
                }
        }
        // the feed arm to the middle of the bowl
        b.CurrentColor = new Color(0.35f, 0.35f, 0.37f);
        b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.025f, 0.6f, 6);
        b.AddSphere(new Vector3(0f, 0.6f, 0f), 0.05f, 4, 8);
        return b.ToMesh("Dish");
    }
}
