namespace Marksman.Game.Content.Town;

/// <summary>
/// What makes a house read as built rather than boxed: window sills, heads and frames with depth where the facade
/// paints its windows, glazed windows on plain walls, door surrounds and steps, balconies, a string course, copings,
/// shop signs with their names. All of it is render-only (no colliders) and goes into the town's merged batches.
/// Ambient occlusion is baked into vertex colours: the foot of each wall, under the cornice, where a wall rises
/// above its neighbour's roof, the roof along its parapets, the pavement round a house and the road along its kerbs.
/// Each house's meshes are made once per process and reused by every mission.
/// </summary>
public static partial class TownBuilder
{
    static readonly Dictionary<(Lot lot, string part), Mesh> houseMeshes = new();

    static Mesh HouseMesh(Lot lot, string part, Action<MeshBuilder> make)
    {
        lock (houseMeshes)
        {
            if (houseMeshes.TryGetValue((lot, part), out var m)) return m;
            var b = new MeshBuilder();
            make(b);
            return houseMeshes[(lot, part)] = b.ToMesh(part);
        }
    }

    static readonly Dictionary<(string part, Vector3 size, int kind), Mesh> sharedMeshes = new();

    static Mesh Shared((string part, Vector3 size, int kind) key, Action<MeshBuilder> make)
    {
        lock (sharedMeshes)
        {
            if (sharedMeshes.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            make(b);
            return sharedMeshes[key] = b.ToMesh(key.part);
        }
    }

    /// <summary>A sign's painted face: one band of the name atlas on a quad facing +Z (the street, in a face's frame).</summary>
    static Mesh SignPanel(float width, float height, int band) => Shared(("sign", new Vector3(width, height, 0), band), b =>
    {
        var uv = TownSigns.BandUv(band);
        float hw = width * 0.5f, hh = height * 0.5f;
        // seen from the street (+Z), its right is -X
        b.AddQuad(new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0), new Vector3(-hw, -hh, 0), Vector3.UnitZ, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    });

    // the facade texture's window in a 128-pixel tile of 3.2 m, by variant (see TextureGen.Facade)
    const float Px = 3.2f / 128f;
    static (float u0, float u1, float y0, float y1) PaintedWindow(int variant)
    {
        int wx0 = variant % 2 == 0 ? 36 : 30, wy1 = variant % 3 == 2 ? 112 : 104;
        return ((wx0 - 4) * Px, (128 - wx0 + 4) * Px, 24 * Px, (wy1 + 4) * Px);
    }

    /// <summary>A wall face in house-local space: its outward normal, its right (as the texture runs) and the bottom
    /// corner where the texture starts, and how wide it is.</summary>
    readonly record struct WallFace(Vector3 Normal, Vector3 Right, Vector3 Origin, float Width)
    {
        public Vector3 At(float u, float y, float outward) => Origin + Right * u + new Vector3(0, y, 0) + Normal * outward;
    }

    static WallFace[] Faces(Lot lot)
    {
        float hw = lot.Width * 0.5f, hd = lot.Depth * 0.5f;
        // as a box's faces run: the texture's u starts at each face's left seen from outside
        return new[]
        {
            new WallFace(new(0, 0, -1), new(1, 0, 0), new(-hw, 0, -hd), lot.Width),
            new WallFace(new(0, 0, 1), new(-1, 0, 0), new(hw, 0, hd), lot.Width),
            new WallFace(new(1, 0, 0), new(0, 0, 1), new(hw, 0, -hd), lot.Depth),
            new WallFace(new(-1, 0, 0), new(0, 0, -1), new(-hw, 0, hd), lot.Depth),
        };
    }

    /// <summary>How high a neighbour standing against this face covers it (0: open).</summary>
    static float CoveredBelow(Lot lot, WallFace f)
    {
        float covered = 0f;
        var centre = new Vector3(lot.X, 0, lot.Z) + f.Normal * (MathF.Abs(f.Normal.X) > 0 ? lot.Width * 0.5f : lot.Depth * 0.5f);
        foreach (var o in TownPlan.Lots)
        {
            if (o == lot) continue;
            bool alongX = MathF.Abs(f.Normal.X) > 0;
            float gap = alongX ? MathF.Abs(MathF.Abs(o.X - centre.X) - o.Width * 0.5f) : MathF.Abs(MathF.Abs(o.Z - centre.Z) - o.Depth * 0.5f);
            bool beyond = alongX ? (o.X - centre.X) * f.Normal.X > 0 : (o.Z - centre.Z) * f.Normal.Z > 0;
            float overlap = alongX
                ? MathF.Min(o.Z + o.Depth * 0.5f, lot.Z + lot.Depth * 0.5f) - MathF.Max(o.Z - o.Depth * 0.5f, lot.Z - lot.Depth * 0.5f)
                : MathF.Min(o.X + o.Width * 0.5f, lot.X + lot.Width * 0.5f) - MathF.Max(o.X - o.Width * 0.5f, lot.X - lot.Width * 0.5f);
            if (beyond && gap < 1f && overlap > f.Width * 0.5f) covered = MathF.Max(covered, o.Height + 0.9f);
        }
        return covered;
    }

    // the six faces of an axis-aligned block, as a box's: normal, right, up
    static readonly (Vector3 n, Vector3 r, Vector3 u)[] blockFaces =
    {
        (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)), (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)),
        (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)), (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
        (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)), (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
    };

    /// <summary>An axis-aligned block between two corners, without the faces turned to <paramref name="skip"/>
    /// directions (against the wall, or under another part); its underside is darker, in the shade it makes.</summary>
    static void Block(MeshBuilder b, Vector3 a, Vector3 c, float uvPerMeter, float under = 0.62f, params Vector3[] skip)
    {
        var lo = Vector3.Min(a, c); var hi = Vector3.Max(a, c);
        var centre = (lo + hi) * 0.5f; var h = (hi - lo) * 0.5f;
        foreach (var (n, r, u) in blockFaces)
        {
            bool skipped = false;
            foreach (var s in skip) if (Vector3.Dot(s, n) > 0.9f) skipped = true;
            if (skipped) continue;
            var fc = centre + n * Vector3.Dot(Vector3.Abs(n), h);
            var rr = r * Vector3.Dot(Vector3.Abs(r), h); var uu = u * Vector3.Dot(Vector3.Abs(u), h);
            float w = 2f * Vector3.Dot(Vector3.Abs(r), h), ht = 2f * Vector3.Dot(Vector3.Abs(u), h);
            var saved = b.CurrentColor;
            float k = n.Y < -0.5f ? under : n.Y > 0.5f ? 1f : 0.93f;
            b.CurrentColor = new Color(saved.r * k, saved.g * k, saved.b * k, saved.a);
            b.AddQuad(fc - rr - uu, fc - rr + uu, fc + rr + uu, fc + rr - uu, n, Vector2.Zero, new Vector2(w, ht) * uvPerMeter);
            b.CurrentColor = saved;
        }
    }

    /// <summary>A quad standing on a wall face from (u0, y0) to (u1, y1), <paramref name="outward"/> off it, shaded
    /// bottom and top; <paramref name="uvPerMeter"/> 0 maps the whole of <paramref name="uv"/>.</summary>
    static void FaceQuad(MeshBuilder b, WallFace f, float u0, float u1, float y0, float y1, float outward, Color bottom, Color top, Vector4 uv)
    {
        int i0 = b.VertexCount;
        b.CurrentColor = bottom; b.AddVertex(f.At(u0, y0, outward), f.Normal, new Vector2(uv.X, uv.Y));
        b.CurrentColor = top; b.AddVertex(f.At(u0, y1, outward), f.Normal, new Vector2(uv.X, uv.W));
        b.AddVertex(f.At(u1, y1, outward), f.Normal, new Vector2(uv.Z, uv.W));
        b.CurrentColor = bottom; b.AddVertex(f.At(u1, y0, outward), f.Normal, new Vector2(uv.Z, uv.Y));
        b.AddTriangle(i0, i0 + 1, i0 + 2); b.AddTriangle(i0, i0 + 2, i0 + 3);
        b.CurrentColor = Color.white;
    }

    /// <summary>A narrow quad at <paramref name="u"/> standing out of a face, facing along <paramref name="facing"/>.</summary>
    static void SideQuad(MeshBuilder b, WallFace f, float u, float y0, float y1, float depth, Vector3 facing, Color shade)
    {
        int i0 = b.VertexCount;
        b.CurrentColor = shade;
        var n = facing;
        // clockwise seen from the side it faces
        bool flip = Vector3.Dot(Vector3.Cross(f.Normal, Vector3.UnitY), facing) > 0f;
        var p0 = f.At(u, y0, 0f); var p1 = f.At(u, y1, 0f); var p2 = f.At(u, y1, depth); var p3 = f.At(u, y0, depth);
        if (flip) { (p0, p3) = (p3, p0); (p1, p2) = (p2, p1); }
        b.AddVertex(p0, n, Vector2.Zero); b.AddVertex(p1, n, new Vector2(0, 1)); b.AddVertex(p2, n, new Vector2(0.1f, 1)); b.AddVertex(p3, n, new Vector2(0.1f, 0));
        b.AddTriangle(i0, i0 + 1, i0 + 2); b.AddTriangle(i0, i0 + 2, i0 + 3);
        b.CurrentColor = Color.white;
    }

    static Color Grey(Color tint, float k) => new(tint.r * k, tint.g * k, tint.b * k, tint.a);

    /// <summary>
    /// The house's walls, textured as one box would be, in bands whose vertex colours carry the occlusion: dark at
    /// the foot, under the street face's cornice, and just above a lower neighbour's roof. No top or bottom (the
    /// roof covers one, the ground the other), nor what stands against a neighbour's wall.
    /// </summary>
    static Mesh Walls(Lot lot, Color tint, float uvPerMeter, Color glass, List<(WallFace f, float u0, float u1, float y0, float y1)> panes) => HouseMesh(lot, "walls", b =>
    {
        float h = lot.Height;
        // glass on a plain wall: the wall's own material (one draw), every corner on one texel, darkened
        foreach (var (f, u0, u1, y0, y1) in panes)
            FaceQuad(b, f, u0, u1, y0, y1, 0.02f, Grey(glass, 0.75f), glass, new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
        var frontNormal = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, lot.Yaw, 0));
        foreach (var f in Faces(lot))
        {
            // below a neighbour's roof the face is against its wall: not drawn, and the angle over that roof is
            // dark as the foot is
            float covered = CoveredBelow(lot, f), from = covered > 0f ? covered - 0.9f : 0f;
            if (from >= h - 0.05f) continue;
            // (height, shade) breakpoints, the shade linear between them
            var pts = new List<(float y, float k)> { (from, from > 0f ? 0.66f : 0.6f), (from + 1.1f, 1f) };
            // under the cornice, on the face one looks at
            if (Vector3.Dot(f.Normal, frontNormal) > 0.9f) { pts.Add((h - 1.1f, 1f)); pts.Add((h, 0.8f)); }
            pts.Sort((a, c) => a.y.CompareTo(c.y));
            // a breakpoint inside another's band (a low house) is dropped, keeping the bands in order
            var clean = new List<(float y, float k)>();
            foreach (var p in pts)
                if (clean.Count == 0 || p.y > clean[^1].y + 0.01f) clean.Add((Math.Clamp(p.y, 0f, h), p.k));
            if (clean[^1].y < h) clean.Add((h, 1f));
            for (int i = 0; i + 1 < clean.Count; i++)
            {
                var (y0, k0) = clean[i]; var (y1, k1) = clean[i + 1];
                FaceQuad(b, f, 0f, f.Width, y0, y1, 0f, Grey(tint, k0), Grey(tint, k1),
                    new Vector4(0f, y0 * uvPerMeter, f.Width * uvPerMeter, y1 * uvPerMeter));
            }
        }
    });

    /// <summary>The flat roof, darker in the angle along its parapets.</summary>
    static Mesh RoofSlab(Lot lot) => HouseMesh(lot, "roof", b =>
    {
        float hw = lot.Width * 0.5f - 0.3f, hd = lot.Depth * 0.5f - 0.3f, y = lot.Height + 0.08f, rim = MathF.Min(0.9f, MathF.Min(hw, hd) * 0.4f);
        const float uvm = 0.25f, dark = 0.7f;
        float[] xs = { -hw, -hw + rim, hw - rim, hw }, zs = { -hd, -hd + rim, hd - rim, hd };
        float K(int i) => i == 0 || i == 3 ? dark : 1f;
        for (int ix = 0; ix < 3; ix++)
            for (int iz = 0; iz < 3; iz++)
            {
                int i0 = b.VertexCount;
                void V(int x, int z) { b.CurrentColor = Grey(Color.white, MathF.Min(K(x), K(z))); b.AddVertex(new Vector3(xs[x], y, zs[z]), Vector3.UnitY, new Vector2((xs[x] + hw) * uvm, (zs[z] + hd) * uvm)); }
                // seen from above: near-left, far-left, far-right, near-right
                V(ix, iz); V(ix, iz + 1); V(ix + 1, iz + 1); V(ix + 1, iz);
                b.AddTriangle(i0, i0 + 1, i0 + 2); b.AddTriangle(i0, i0 + 2, i0 + 3);
            }
        b.CurrentColor = Color.white;
    });

    /// <summary>A road's top, darker along both kerbs (the angle where the walk stands up from it).</summary>
    static Mesh RoadTop(Vector3 size, bool alongZ) => Shared(("road", size, alongZ ? 1 : 0), b =>
    {
        const float uvm = 0.1f, edge = 0.8f, dark = 0.68f;
        float hw = size.X * 0.5f, hd = size.Z * 0.5f, y = size.Y * 0.5f;
        float[] xs = alongZ ? new[] { -hw, -hw + edge, hw - edge, hw } : new[] { -hw, hw };
        float[] zs = alongZ ? new[] { -hd, hd } : new[] { -hd, -hd + edge, hd - edge, hd };
        float K(float[] a, int i) => a.Length == 4 && (i == 0 || i == 3) ? dark : 1f;
        for (int ix = 0; ix + 1 < xs.Length; ix++)
            for (int iz = 0; iz + 1 < zs.Length; iz++)
            {
                int s = b.VertexCount;
                void V(int x, int z) { b.CurrentColor = Grey(Color.white, MathF.Min(K(xs, x), K(zs, z))); b.AddVertex(new Vector3(xs[x], y, zs[z]), Vector3.UnitY, new Vector2((xs[x] + hw) * uvm, (zs[z] + hd) * uvm)); }
                V(ix, iz); V(ix, iz + 1); V(ix + 1, iz + 1); V(ix + 1, iz);
                b.AddTriangle(s, s + 1, s + 2); b.AddTriangle(s, s + 2, s + 3);
            }
        b.CurrentColor = Color.white;
    });

    /// <summary>
    /// The house's render-only detail, one part per material: sills and heads (stone), frames (paint), glass on
    /// plain walls, balconies, the door's surround and step, a string course and copings on the parapets.
    /// </summary>
    static void HouseDetail(Transform house, Transform near, Palette p, Lot lot, Material wall, int variant, bool painted, Vector3 door, bool shop, Color tint)
    {
        float h = lot.Height;
        int hash = (int)(lot.X * 73.1f) ^ (int)(lot.Z * 31.7f) * 7919;
        var faces = Faces(lot);
        var frontNormal = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, lot.Yaw, 0));
        bool windowsOnPlain = !painted && lot.Name is not ("WaterTower" or "Elevator");
        var (wu0, wu1, wy0, wy1) = painted ? PaintedWindow(variant) : (0.95f, 2.25f, 0.85f, 2.45f);
        var front = faces.First(f => Vector3.Dot(f.Normal, frontNormal) > 0.9f);

        var street = front;
        // the windows given depth: the street face's, less those the door, a shop front or a balcony takes
        var windows = new List<(float u0, float u1, float y0, float y1)>();
        if (painted || windowsOnPlain)
        {
            float du = Vector3.Dot(door - street.Origin, street.Right);
            foreach (var (u0, u1, y0, y1, row, col) in Windows(lot, street, wu0, wu1, wy0, wy1))
            {
                if (row == 0 && (shop || MathF.Abs((u0 + u1) * 0.5f - du) < 1.9f)) continue;
                if (Balcony(lot, hash, row, col)) continue;
                windows.Add((u0, u1, y0, y1));
            }
        }
        // plain walls paint no windows: glass on every face not hidden by a neighbour
        var panes = new List<(WallFace f, float u0, float u1, float y0, float y1)>();
        if (windowsOnPlain)
            foreach (var f in faces)
            {
                float covered = CoveredBelow(lot, f);
                foreach (var (u0, u1, y0, y1, row, _) in Windows(lot, f, wu0, wu1, wy0, wy1))
                {
                    if (y1 < covered || f == street && !windows.Contains((u0, u1, y0, y1))) continue;
                    panes.Add((f, u0, u1, y0 + 0.05f, y1));
                }
            }
        var glass = wall == p.Brick ? new Color(0.2f, 0.42f, 0.7f) : new Color(0.3f, 0.38f, 0.5f);
        Part(house, "Walls", Walls(lot, tint, 1f / 3.2f, glass, panes), wall, Vector3.Zero);

        var stone = HouseMesh(lot, "sills", b =>
        {
            var f = street;
            var inward = -f.Normal;
            // what a roof or the street sees of a sill and a head: the top and the front (ends and undersides are
            // a few centimetres; the sill's shade line is in its front's colour)
            foreach (var (u0, u1, y0, y1) in windows)
            {
                Block(b, f.At(u0 - 0.08f, y0 - 0.08f, 0f), f.At(u1 + 0.08f, y0 + 0.05f, 0.15f), 0.5f, 0.55f, inward, f.Right, -f.Right, -Vector3.UnitY);
                Block(b, f.At(u0 - 0.05f, y1 - 0.02f, 0f), f.At(u1 + 0.05f, y1 + 0.13f, 0.08f), 0.5f, 0.6f, inward, f.Right, -f.Right, -Vector3.UnitY);
            }
            // string course over the ground floor
            if (lot.Storeys >= 2) Block(b, f.At(0f, 3.14f, 0f), f.At(f.Width, 3.26f, 0.1f), 0.5f, 0.6f, inward, f.Right, -f.Right);
            // copings along the parapet tops, a little proud of them (their undersides are against the parapet)
            float hw = lot.Width * 0.5f, hd = lot.Depth * 0.5f, top = h + 0.9f;
            Block(b, new Vector3(-hw - 0.05f, top, hd - 0.36f), new Vector3(hw + 0.05f, top + 0.08f, hd + 0.05f), 0.5f, 0.7f, -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX);
            Block(b, new Vector3(-hw - 0.05f, top, -hd - 0.05f), new Vector3(hw + 0.05f, top + 0.08f, -hd + 0.36f), 0.5f, 0.7f, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX);
            Block(b, new Vector3(hw - 0.36f, top, -hd + 0.36f), new Vector3(hw + 0.05f, top + 0.08f, hd - 0.36f), 0.5f, 0.7f, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX);
            Block(b, new Vector3(-hw - 0.05f, top, -hd + 0.36f), new Vector3(-hw + 0.36f, top + 0.08f, hd - 0.36f), 0.5f, 0.7f, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX);
            // the door's surround and its step
            float du = Vector3.Dot(door - f.Origin, f.Right);
            Block(b, f.At(du - 0.85f, 0f, 0f), f.At(du - 0.65f, 2.45f, 0.1f), 0.5f, 0.7f, inward, -Vector3.UnitY, Vector3.UnitY, f.Right);
            Block(b, f.At(du + 0.65f, 0f, 0f), f.At(du + 0.85f, 2.45f, 0.1f), 0.5f, 0.7f, inward, -Vector3.UnitY, Vector3.UnitY, -f.Right);
            Block(b, f.At(du - 0.95f, 2.45f, 0f), f.At(du + 0.95f, 2.7f, 0.16f), 0.5f, 0.6f, inward);
            Block(b, f.At(du - 0.95f, 0f, 0f), f.At(du + 0.95f, 0.17f, 0.45f), 0.5f, 0.7f, inward, -Vector3.UnitY);
        });
        Part(near, "Sills", Near(stone), p.Stone, Vector3.Zero, shadows: false);

        if (painted)
        {
            // the painted frames get their depth: jambs standing off the wall
            var frames = HouseMesh(lot, "frames", b =>
            {
                // the jambs' reveals: the sides turned to the glass, as deep as the painted frame stands off the wall
                var f = street;
                var k = Grey(Color.white, 0.8f);
                foreach (var (u0, u1, y0, y1) in windows)
                {
                    SideQuad(b, f, u0 + 0.1f, y0 + 0.05f, y1 - 0.02f, 0.06f, f.Right, k);
                    SideQuad(b, f, u1 - 0.1f, y0 + 0.05f, y1 - 0.02f, 0.06f, -f.Right, k);
                }
            });
            if (frames.vertexCount > 0) Part(near, "Frames", Near(frames), p.WhitePaint, Vector3.Zero, shadows: false);
        }

        if (painted && lot.Storeys >= 3)
        {
            var slabs = HouseMesh(lot, "balconies", b =>
            {
                foreach (var (u0, u1, y0, _, row, col) in Windows(lot, front, wu0, wu1, wy0, wy1))
                    if (Balcony(lot, hash, row, col))
                        Block(b, front.At(u0 - 0.35f, y0 - 0.2f, 0f), front.At(u1 + 0.35f, y0 - 0.04f, 1.0f), 0.5f, 0.5f, -front.Normal);
            });
            if (slabs.vertexCount > 0)
            {
                Part(near, "Balconies", slabs, p.Concrete, Vector3.Zero);
                var rails = HouseMesh(lot, "railings", b =>
                {
                    foreach (var (u0, u1, y0, _, row, col) in Windows(lot, front, wu0, wu1, wy0, wy1))
                    {
                        if (!Balcony(lot, hash, row, col)) continue;
                        float a = u0 - 0.35f, c = u1 + 0.35f, y = y0 - 0.04f;
                        // a top rail and its two returns to the wall, and a few flat bars
                        Block(b, front.At(a, y + 0.95f, 0.94f), front.At(c, y + 1.0f, 1.0f), 1f, 0.62f, front.Normal * -1f, front.Right, -front.Right);
                        Block(b, front.At(a, y + 0.95f, 0f), front.At(a + 0.05f, y + 1.0f, 0.94f), 1f, 0.62f, -front.Normal, front.Normal, front.Right);
                        Block(b, front.At(c - 0.05f, y + 0.95f, 0f), front.At(c, y + 1.0f, 0.94f), 1f, 0.62f, -front.Normal, front.Normal, -front.Right);
                        for (float u = a + 0.02f; u <= c - 0.02f; u += 0.4f)
                            FaceQuad(b, front, u - 0.02f, u + 0.02f, y, y + 0.95f, 0.97f, Grey(Color.white, 0.7f), Color.white, new Vector4(0, 0, 0.05f, 1f));
                    }
                });
                Part(near, "Railings", Near(rails), p.Metal, Vector3.Zero);
            }
        }
    }

    static readonly Mesh nothing = new() { name = "none" };

    /// <summary>The size on screen below which the merged detail is left out: it is seen within some 60 m of the
    /// eye without the scope (the scope's magnification takes it further), where a sill is more than a pixel.</summary>
    public const float NearDetailScreenSize = 2f;

    /// <summary>The detail's chunks are smaller than the town's: a chunk's detail is drawn while any of it is near, so
    /// a large one drew the sills of houses far down the street.</summary>
    const float DetailChunk = 32f;

    /// <summary>Merges the houses' detail by material and ground chunk as the rest of the town, drawn only near.</summary>
    static void MergeDetail(GameObject detail)
    {
        StaticBatching.Combine(detail, DetailChunk);
        foreach (var f in detail.GetComponentsInChildren<MeshFilter>(false))
            if (f.sharedMesh is { lowDetail: not null } m) m.lowDetailSize = NearDetailScreenSize;
    }

    /// <summary>Detail only seen near: a merged chunk's far copy leaves it out (its far copy is empty).</summary>
    static Mesh Near(Mesh m)
    {
        // a house alone in its chunk is not merged: it goes the same way by itself
        lock (houseMeshes) { m.lowDetail ??= nothing; m.lowDetailSize = NearDetailScreenSize; m.lowDetailLeavesPartsOut = true; }
        return m;
    }

    /// <summary>Whether this window of the street face opens on a balcony: a few upper ones of taller houses.</summary>
    static bool Balcony(Lot lot, int hash, int row, int col) =>
        lot.Storeys >= 3 && lot.Name is null && row >= 1 && row < lot.Storeys && ((hash >> 4) & 1) == 1 && (col + row + (hash >> 5)) % 3 == 0;

    /// <summary>The windows of a face as the texture lays them out: whole 3.2 m tiles, one row a storey.</summary>
    static IEnumerable<(float u0, float u1, float y0, float y1, int row, int col)> Windows(Lot lot, WallFace f, float wu0, float wu1, float wy0, float wy1)
    {
        int cols = (int)MathF.Floor((f.Width + 0.01f) / 3.2f);
        for (int row = 0; row < lot.Storeys; row++)
            for (int col = 0; col < cols; col++)
                yield return (col * 3.2f + wu0, col * 3.2f + wu1, row * 3.2f + wy0, row * 3.2f + wy1, row, col);
    }
}
