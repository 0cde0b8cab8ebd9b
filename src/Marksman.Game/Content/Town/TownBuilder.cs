/*
 * Turns the layout in TownPlan into scene objects, colliders and a walking grid. Build makes one
 * Palette and hands it down through the ground, street, house and district methods, which place
 * their pieces with Part, Box and StaticBox and take shared meshes from Kit. Pieces must be placed
 * before their merge step runs, and the grid is made after that and passed to TownProps before
 * NavMesh gets it. The grid is worked out from TownPlan and repeated numbers, not from the
 * colliders, so a moved wall, silo or barn has to be changed in both places. Random choices here
 * come from fixed seeds or lot positions, so repeated builds agree.
 */
namespace Marksman.Game.Content.Town;

/// <summary>
/// Builds the town from its plan: ground, streets, houses with facades and roofs, landmarks, the park, the mill and
/// farm fields, the headquarters, street furniture. Static parts are merged per material after building; buildings
/// get box colliders so shots, sight lines and vantage points behave.
/// </summary>
public static partial class TownBuilder
{
    /// <summary>
    /// One facade material is made per colour, at the same index. House picks indices 2 and 4
    /// outright for styles 6 and 8 and takes the rest by remainder, so reordering or resizing this
    /// list repaints houses.
    /// </summary>
    static readonly Color[] wallColours =
    {
        Color.Hex(0xD9C7A3), Color.Hex(0xC98B6B), Color.Hex(0xE6DCC8), Color.Hex(0xA7B8A8), Color.Hex(0xD6B36A),
        Color.Hex(0xB9A59A),
    };

    /// <summary>
    /// The materials for one Build. House finds out what a wall is by comparing it with Brick and
    /// searching Facades, so a wall material must come from the same Palette that is passed along,
    /// not from a fresh one.
    /// </summary>
    sealed class Palette
    {
        public readonly Material[] Facades = new Material[wallColours.Length];
        public readonly Material Brick, Stone, Asphalt, Pavement, Grass, Concrete, Roof, Metal, Wood, DarkGlass, Gold, Door,
            Trunk, Leaves, LeavesDark, Water, Field, FieldGreen, Awning1, Awning2, Awning3, SignRed, SignBlue, LampGlow, WhitePaint, Dirt, SignText, Plaza;

        public Palette()
        {
            // The pattern number i % 4 is worked out again in House as the variant for
            // HouseDetail. With six colours, facades 4 and 5 reuse patterns 0 and 1; change the 4
            // here and House must follow.
            for (int i = 0; i < Facades.Length; i++)
                Facades[i] = Tex(TextureGen.Facade(wallColours[i], i % 4), $"facade{i}");
            Brick = Tex(TextureGen.Brick, "brick");
            // Stone and Concrete share one texture and differ only in material colour, as do
            // several of the materials below.
            Stone = new Material(ShaderKind.Lit, Color.Hex(0xBDB7AC), "stone") { mainTexture = TextureGen.Concrete };
            Asphalt = Tex(TextureGen.Asphalt, "asphalt");
            Pavement = new Material(ShaderKind.Lit, Color.Hex(0xDCD8D0), "pavement") { mainTexture = TextureGen.Pavement };
            Grass = Tex(TextureGen.Grass, "grass");
            Concrete = new Material(ShaderKind.Lit, Color.Hex(0xC4C0BA), "concrete") { mainTexture = TextureGen.Concrete };
            Roof = Tex(TextureGen.RoofTiles, "roof");
            Metal = new Material(ShaderKind.Lit, Color.Hex(0x8C9096), "metal") { mainTexture = TextureGen.Metal };
            Wood = Tex(TextureGen.Wood, "wood");
            DarkGlass = new Material(ShaderKind.Lit, Color.Hex(0x2B3A48), "glass");
            Gold = new Material(ShaderKind.Lit, Color.Hex(0xE0B040), "gold");
            Door = new Material(ShaderKind.Lit, Color.Hex(0x5A3A22), "door") { mainTexture = TextureGen.Wood };
            Trunk = new Material(ShaderKind.Lit, Color.Hex(0x6B4A2E), "trunk") { mainTexture = TextureGen.Wood };
            Leaves = new Material(ShaderKind.Lit, Color.Hex(0x4E7F36), "leaves") { mainTexture = TextureGen.Noise };
            LeavesDark = new Material(ShaderKind.Lit, Color.Hex(0x3C6A2E), "leaves2") { mainTexture = TextureGen.Noise };
            Water = new Material(ShaderKind.Lit, Color.Hex(0x3F7FA8), "water");
            Field = new Material(ShaderKind.Lit, Color.Hex(0x8A6A3E), "field") { mainTexture = TextureGen.Noise };
            FieldGreen = new Material(ShaderKind.Lit, Color.Hex(0x7E9A3A), "field2") { mainTexture = TextureGen.Noise };
            Dirt = new Material(ShaderKind.Lit, Color.Hex(0x9A8462), "dirt") { mainTexture = TextureGen.Noise };
            Awning1 = new Material(ShaderKind.Lit, Color.Hex(0xB83A32), "awning1");
            Awning2 = new Material(ShaderKind.Lit, Color.Hex(0x2F6FA8), "awning2");
            Awning3 = new Material(ShaderKind.Lit, Color.Hex(0x3E8E4A), "awning3");
            SignRed = new Material(ShaderKind.Lit, Color.Hex(0xC8382E), "signred");
            SignBlue = new Material(ShaderKind.Lit, Color.Hex(0x2A4F9A), "signblue");
            WhitePaint = new Material(ShaderKind.Lit, Color.Hex(0xEEEEEA), "white");
            // Unlit, so lamp heads keep their full colour at night and also on lamps that carry no
            // Light.
            LampGlow = new Material(ShaderKind.Unlit, Color.Hex(0xFFE9B0), "lampglow");
            SignText = new Material(ShaderKind.Lit, Color.white, "signtext") { mainTexture = TownSigns.Atlas };
            // paved town centre under the blocks, a warmer and darker stone than the walks so the streets read from a
            // roof; drawn after what stands on it, like the ground
            Plaza = new Material(ShaderKind.Lit, Color.Hex(0xC4BBAA), "plaza") { mainTexture = TextureGen.Pavement, renderQueue = 1 };
        }

        /// <summary>
        /// The white colour leaves the texture's own colours as they are; materials built by hand
        /// above put a colour on a shared texture instead.
        /// </summary>
        static Material Tex(Texture2D t, string name) => new(ShaderKind.Lit, Color.white, name) { mainTexture = t };
    }

    /// <summary>Makes the town's textures now (they are kept once made); safe off the main thread.</summary>
    public static void WarmUp() => _ = new Palette();

    /// <summary>Builds the whole town under a root named "Town" and returns it.</summary>
    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("Town", parent);
        var p = new Palette();
        var statics = new GameObject("Static", root.transform);
        var b = new MeshBuilder();

        Ground(statics.transform, p, b);
        Streets(statics.transform, p, b);
        // A sibling of Static, not a child, so the combine step on statics leaves it alone and
        // MergeDetail can treat it separately. Both sit at the root's origin, so a house has the
        // same local position under either.
        var detail = new GameObject("Detail", root.transform);
        foreach (var lot in TownPlan.Lots) House(statics.transform, p, lot, detail.transform);
        ParkDistrict(statics.transform, p);
        MarketDistrict(statics.transform, p);
        MillDistrict(statics.transform, p);
        HqDistrict(statics.transform, p);
        StreetFurniture(statics.transform, p);
        // Must come after everything meant for Static has been placed; a part added to it later
        // would miss the merge.
        StaticBatching.Combine(statics, 64f);
        MergeDetail(detail);
        // TownProps receives the grid before SetGrid hands it over, so anything it marks there is
        // already in place when walkers start to use it.
        var grid = BuildNavGrid();
        TownProps.Build(root.transform, grid);
        NavMesh.SetGrid(grid);
        return root;
    }

    /// <summary>The walkable ground: open town and the roads out, minus buildings, walls and big props.</summary>
    public static NavGrid BuildNavGrid()
    {
        var g = new NavGrid(new Vector3(-340f, 0f, -340f), new Vector3(340f, 0f, 340f), 1.5f);
        // The whole 680 m square starts as walkable and the obstacles below are cut out of it.
        // Roads out of town run from 320 to 640, so only their first 20 m lie on the grid.
        g.AddWalkable(Vector3.Zero, new Vector2(680f, 680f));
        // An obstacle is given as centre and full size, the same footprint House uses for the
        // building's collider.
        foreach (var l in TownPlan.Lots) g.AddObstacle(new Vector3(l.X, 0, l.Z), new Vector2(l.Width, l.Depth));
        var a = TownPlan.HqCompound;
        // The compound walls again, as HqDistrict builds them, but 0.8 m thick where the built
        // ones are 0.6 m.
        g.AddObstacle(new Vector3(a.Centre.X, 0, a.Z0), new Vector2(a.Width, 0.8f));
        g.AddObstacle(new Vector3(a.X0, 0, a.Centre.Z), new Vector2(0.8f, a.Depth));
        g.AddObstacle(new Vector3(a.X1, 0, a.Centre.Z), new Vector2(0.8f, a.Depth));
        float gate = TownPlan.HqGate.X;
        // The north wall in two pieces with a gap of 4 m either side of the gate, matching the 8 m
        // gate width in HqDistrict. With X0 at -100 and the gate at 0, the centre is -52 and the
        // length 96, so the piece runs from -100 to -4.
        g.AddObstacle(new Vector3((a.X0 + gate - 4f) * 0.5f, 0, a.Z1), new Vector2(gate - 4f - a.X0, 0.8f));
        g.AddObstacle(new Vector3((a.X1 + gate + 4f) * 0.5f, 0, a.Z1), new Vector2(a.X1 - gate - 4f, 0.8f));
        // The basin is 10 m across, so this square leaves a quarter of a metre around it.
        g.AddObstacle(TownPlan.Fountain, new Vector2(10.5f, 10.5f));
        var mill = TownPlan.Landmark("Mill");
        // One rectangle for the three silos of MillDistrict. Their centres lie at -8, -0.5 and +7
        // from the mill with radius 3.2, a stretch from -11.2 to 10.2; 22 m centred on -0.5 covers
        // it.
        g.AddObstacle(new Vector3(mill.X - 20f, 0, mill.Z - 0.5f), new Vector2(7f, 22f));
        var f = TownPlan.Fields;
        // The barn from MillDistrict, 14 by 10 m there, with a quarter of a metre added on each
        // side.
        g.AddObstacle(new Vector3(f.X1 - 12f, 0, f.Z1 - 14f), new Vector2(14.5f, 10.5f));
        return g;
    }

    /// <summary>
    /// The town's part meshes, made once per size and kept: every mission builds the same town, and making each
    /// box and cylinder again was most of the mission scene's build time. Meshes are never changed after making.
    /// </summary>
    static class Kit
    {
        /// <summary>
        /// The kind number keeps shapes apart whose sizes are equal: a cylinder and a cone of the
        /// same radius, height and segments differ in nothing else. A new shape needs a number of
        /// its own.
        /// </summary>
        static readonly Dictionary<(int kind, Vector3 a, Vector3 b), Mesh> made = new();

        /// <summary>
        /// Returns the kept mesh for the key or makes and keeps it. Whatever changes the mesh must
        /// be part of the key, or a caller gets one made for other values. Sizes are compared
        /// exactly, so two that differ by rounding give two meshes. The lock is held while making,
        /// so two threads can't both make the same one.
        /// </summary>
        static Mesh Get(int kind, Vector3 a, Vector3 b, Func<Mesh> make)
        {
            lock (made)
            {
                if (!made.TryGetValue((kind, a, b), out var m)) made[(kind, a, b)] = m = make();
                return m;
            }
        }

        public static Mesh Box(Vector3 size, float uvPerMeter = 0f) => Get(0, size, new(uvPerMeter, 0, 0), () => Primitives.Box(size, uvPerMeter));
        /// <summary>
        /// Maps a mesh to its version without ground faces, or to itself where nothing was dropped,
        /// so the triangle scan runs once per mesh. It is guarded by the lock on made, like the
        /// table above.
        /// </summary>
        static readonly Dictionary<Mesh, Mesh> footless = new();

        /// <summary>A mesh without the faces turned to the ground at its foot (and their coarser copies alike); the
        /// mesh itself where it has none.</summary>
        public static Mesh Footless(Mesh m)
        {
            // Footless calls itself for the coarser copy while holding this lock; that works
            // because a C# lock can be taken again by the thread that has it.
            lock (made)
            {
                if (footless.TryGetValue(m, out var done)) return done;
                // A millimetre of slack, so rounding in the vertex heights doesn't hide a face
                // that lies on the foot.
                float foot = m.bounds.min.Y + 0.001f;
                var v = m.vertices; var n = m.normals; var uv = m.uv; var col = m.colors; var t = m.triangles;
                var b = new MeshBuilder();
                // New index for each old vertex, -1 while it hasn't been copied. Vertices are
                // copied only when a kept triangle asks for them, which is how those of the
                // dropped faces disappear: a box goes from 24 vertices to 20.
                var map = new int[v.Length];
                Array.Fill(map, -1);
                int Keep(int i)
                {
                    if (map[i] >= 0) return map[i];
                    // The colour, normal and uv arrays may be shorter than the vertex array or
                    // empty; white, up and zero stand in for what is missing.
                    b.CurrentColor = i < col.Length ? col[i] : Color.white;
                    return map[i] = b.AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
                }
                int dropped = 0;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    Vector3 a = v[t[i]], c1 = v[t[i + 1]], c2 = v[t[i + 2]];
                    // Not normalised, so the test below compares it with its own length. A
                    // triangle counts as facing down within about 8 degrees of straight down. One
                    // with no area has length 0 and fails the strict comparison, so it is kept.
                    var normal = Vector3.Cross(c1 - a, c2 - a);
                    if (a.Y <= foot && c1.Y <= foot && c2.Y <= foot && normal.Y < -0.99f * normal.Length()) { dropped++; continue; }
                    int ia = Keep(t[i]), ib = Keep(t[i + 1]), ic = Keep(t[i + 2]);
                    b.AddTriangle(ia, ib, ic);
                }
                // With nothing dropped the caller gets its own mesh back, and parts with and
                // without this treatment go on sharing it.
                var f = m;
                if (dropped > 0)
                {
                    f = b.ToMesh(m.name);
                    f.lowDetailSize = m.lowDetailSize;
                }
                if (m.lowDetail is { } low)
                {
                    // If only the coarser copy lost faces, the full mesh is copied before its
                    // lowDetail is set. Setting it on m would change a mesh that parts above the
                    // ground share, and take the underside from their far view.
                    var fl = Footless(low);
                    if (fl != low && f == m) { f = b.ToMesh(m.name); f.lowDetailSize = m.lowDetailSize; }
                    f.lowDetail = fl;
                }
                return footless[m] = f;
            }
        }

        // a box's faces as the builder lays them: -Z, +Z, +X, -X, top, bottom
        public const int Back = 1, Front = 2, Right = 4, Left = 8, Top = 16, Bottom = 32, NoBottom = 31;
        /// <summary>A box with only the faces that can be seen: the one on the ground or against a wall is never
        /// in view, and its vertices cost as much to draw as a seen one's.</summary>
        public static Mesh OpenBox(Vector3 size, float uvPerMeter, int faces) => Get(6, size, new(uvPerMeter, faces, 0), () =>
        {
            var box = Primitives.Box(size, uvPerMeter);
            var b = new MeshBuilder();
            var v = box.vertices; var n = box.normals; var uv = box.uv; var t = box.triangles;
            // Relies on Primitives.Box laying out its faces in the order of the constants above,
            // with four vertices and six indices each; face f is wanted when bit f is set.
            for (int f = 0; f < 6; f++)
            {
                if ((faces & (1 << f)) == 0) continue;
                int start = b.VertexCount;
                for (int i = 4 * f; i < 4 * f + 4; i++) b.AddVertex(v[i], n[i], uv[i]);
                // Moves the indices from their place in the full box to their place here. With
                // only Top asked for, f is 4 and its vertices are 16 to 19; index 17 becomes 0 +
                // 17 - 16 = 1.
                for (int i = 6 * f; i < 6 * f + 6; i += 3) b.AddTriangle(start + t[i] - 4 * f, start + t[i + 1] - 4 * f, start + t[i + 2] - 4 * f);
            }
            return b.ToMesh("Box");
        });
        // round parts carry a coarser copy for far away (and for the town's merged far copy)
        static int Fewer(int n, int least) => Math.Max(least, n * 2 / 3);
        /// <summary>
        /// Called inside the make function, so the coarser copy is attached before the shared mesh
        /// is handed to anyone.
        /// </summary>
        static Mesh WithLow(Mesh full, Mesh low) { full.lowDetail = low; return full; }
        /// <summary>
        /// Fewer takes two thirds in whole numbers but never less than the given least: 18 segments
        /// become 12, while 8 would give 5 and is raised to 6.
        /// </summary>
        public static Mesh Cylinder(float radius, float height, int segments = 18) => Get(1, new(radius, height, segments), default,
            () => WithLow(Primitives.Cylinder(radius, height, segments), Primitives.Cylinder(radius, height, Fewer(segments, 6))));
        /// <summary>
        /// Rings and segments are cut separately: the 6 by 10 sphere of the tree crowns gets a 4 by
        /// 6 copy.
        /// </summary>
        public static Mesh Sphere(float radius, int rings = 12, int segments = 20) => Get(2, new(radius, rings, segments), default,
            () => WithLow(Primitives.Sphere(radius, rings, segments), Primitives.Sphere(radius, Fewer(rings, 4), Fewer(segments, 6))));
        public static Mesh Cone(float radius, float height, int segments = 18) => Get(3, new(radius, height, segments), default,
            () => WithLow(Primitives.Cone(radius, height, segments), Primitives.Cone(radius, height, Fewer(segments, 6))));
        public static Mesh Capsule(float radius, float height, int segments = 16) => Get(4, new(radius, height, segments), default, () => Primitives.Capsule(radius, height, segments));
        public static Mesh Plane(float width, float length, int resX = 1, int resZ = 1, float uvPerMeter = 0f) =>
            Get(5, new(width, length, uvPerMeter), new(resX, resZ, 0), () => Primitives.Plane(width, length, resX, resZ, uvPerMeter));
    }

    // ---- helpers ----

    static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null, bool shadows = true)
    {
        var go = new GameObject(name, parent);
        // Position and rotation are set before the underside test below, which reads world values.
        // The parent must therefore already stand in its final place; moved up later, it would
        // show a part whose underside is gone.
        go.transform.localPosition = pos;
        if (rot is { } r) go.transform.localRotation = r;
        // a part standing on the ground never shows its underside
        if (Vector3.Transform(Vector3.UnitY, go.transform.rotation).Y > 0.999f && go.transform.position.Y + mesh.bounds.min.Y <= 0.05f)
            mesh = Kit.Footless(mesh);
        // The mesh is shared with other parts of the same size, so it must not be edited through
        // one of them. Vary a part with its transform or material instead.
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = mat;
        mr.castShadows = shadows;
        return go;
    }

    /// <summary>
    /// The collider, where asked for, has the full size even when Part swaps the mesh for one
    /// without an underside. The tag is left at its default, so callers that need a certain surface
    /// set it on the returned object.
    /// </summary>
    static GameObject Box(Transform parent, string name, Material mat, Vector3 centre, Vector3 size, float uvPerMeter = 0.5f, bool collider = false, float yaw = 0f, bool shadows = true)
    {
        var go = Part(parent, name, Kit.Box(size, uvPerMeter), mat, centre, yaw != 0f ? Quat.Euler(0, yaw, 0) : null, shadows);
        if (collider) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// A collider with no mesh, for places where what is seen is built apart from what is hit.
    /// </summary>
    static Collider StaticBox(Transform parent, string name, Vector3 centre, Vector3 size, string tag = "Stone", float yaw = 0f)
    {
        var go = new GameObject(name, parent) { tag = tag };
        go.transform.localPosition = centre;
        if (yaw != 0f) go.transform.localRotation = Quat.Euler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    // ---- ground and streets ----

    static void Ground(Transform t, Palette p, MeshBuilder b)
    {
        // the ground and the plaza lie under streets, lawns and blocks: drawn after them, the hidden part costs nothing
        var ground = new Material(p.Grass) { name = "ground", renderQueue = 2 };
        // One metre thick and centred half a metre down, so the top is at height 0, from which
        // other heights here are measured. The material is a copy of Grass because the later draw
        // order must not reach the lawns, which use Grass itself.
        Box(t, "Ground", ground, new Vector3(0, -0.5f, 0), new Vector3(1400f, 1f, 1400f), 0.125f, shadows: false);
        StaticBox(t, "GroundCollider", new Vector3(0, -0.5f, 0), new Vector3(1400f, 1f, 1400f), "Dirt");
        // Flat layers are stacked by centimetres so that no two tops share a height and flicker:
        // ground 0, plaza 0.02, yard lawns 0.04, roads 0.05, yard paths 0.055, alleys 0.07. A new
        // layer needs a free height. The plaza ends at 250, the limit Courtyards cuts its blocks
        // to.
        Box(t, "Plaza", p.Plaza, new Vector3(0, 0.01f, 0), new Vector3(500f, 0.02f, 500f), 0.2f, shadows: false);
        Courtyards(t, p);
    }

    /// <summary>
    /// The open middle of each block behind its houses: a lawn with a paved path, flower beds and low shrubs.
    /// Only looks: nothing here has a collider, so sight lines, shots and walking are as on the paving.
    /// </summary>
    static void Courtyards(Transform t, Palette p)
    {
        var yards = new GameObject("Courtyards", t);
        // The street lines that the blocks lie between. The outer values of 300 are not streets;
        // they only give the outermost blocks a far side, which is cut back to 250 below.
        float[] xs = { -300f, -90f, 0f, 90f, 300f };
        float[] zs = { -300f, -120f, 0f, 120f, 300f };
        var beds = new[] { p.Awning1, p.Gold, p.Awning2 };
        // One mesh for the shrubs, varied by scale below, so Kit doesn't have to keep a mesh per
        // size.
        var shrub = Kit.Sphere(0.7f, 6, 8);
        // The fixed seed gives the same yards on each build. Draws are taken in sequence, so
        // adding or removing one changes what follows it, in later blocks too.
        var rng = new System.Random(4321);
        const float houseDepth = 13f, inset = houseDepth + 2.5f;
        for (int bx = 0; bx < xs.Length - 1; bx++)
            for (int bz = 0; bz < zs.Length - 1; bz++)
            {
                // From the street line go past the street and a metre more, then the house depth
                // of 13 m and 2.5 m of space. For the outermost block the limit wins: -250 + 15.5
                // = -234.5.
                float x0 = MathF.Max(-250f, xs[bx] + TownPlan.StreetHalf + 1f) + inset, x1 = MathF.Min(250f, xs[bx + 1] - TownPlan.StreetHalf - 1f) - inset;
                float z0 = MathF.Max(-250f, zs[bz] + TownPlan.StreetHalf + 1f) + inset, z1 = MathF.Min(250f, zs[bz + 1] - TownPlan.StreetHalf - 1f) - inset;
                // Also catches blocks whose insets meet or cross, where the difference is zero or
                // negative.
                if (x1 - x0 < 14f || z1 - z0 < 14f) continue;
                var area = new Area(x0, z0, x1, z1);
                // Strict comparisons, so an area that only touches the yard's edge doesn't count.
                // Any real overlap leaves the block without a yard, not with a smaller one.
                bool Hits(Area a) => x1 > a.X0 && x0 < a.X1 && z1 > a.Z0 && z0 < a.Z1;
                if (Hits(TownPlan.Park) || Hits(TownPlan.MarketSquare) || Hits(TownPlan.MillGrounds) || Hits(TownPlan.Fields) || Hits(TownPlan.HqCompound)) continue;
                var c = area.Centre;
                Box(yards.transform, "Lawn", p.Grass, new Vector3(c.X, 0.03f, c.Z), new Vector3(area.Width, 0.02f, area.Depth), 0.2f, shadows: false);
                // a path across the long side, off the middle
                bool alongZ = area.Depth > area.Width;
                // At most a fifth of the short side either way: in a yard 40 m wide the path lies
                // up to 8 m off the middle.
                float off = ((float)rng.NextDouble() - 0.5f) * 0.4f * (alongZ ? area.Width : area.Depth);
                var pathAt = alongZ ? new Vector3(c.X + off, 0.045f, c.Z) : new Vector3(c.X, 0.045f, c.Z + off);
                Box(yards.transform, "YardPath", p.Dirt, pathAt, alongZ ? new Vector3(2.4f, 0.02f, area.Depth) : new Vector3(area.Width, 0.02f, 2.4f), 0.25f, shadows: false);
                // flower beds and shrubs along the lawn's edges, by the houses' backs
                int n = 6 + rng.Next(6);
                for (int i = 0; i < n; i++)
                {
                    // Edges 0 and 1 run along x, 2 and 3 along z. The place along the edge keeps 2
                    // m from both corners.
                    int edge = rng.Next(4);
                    float u = 2f + (float)rng.NextDouble() * ((edge < 2 ? area.Width : area.Depth) - 4f);
                    var at = edge switch
                    {
                        0 => new Vector3(x0 + u, 0f, z0 + 1.2f),
                        1 => new Vector3(x0 + u, 0f, z1 - 1.2f),
                        2 => new Vector3(x0 + 1.2f, 0f, z0 + u),
                        _ => new Vector3(x1 - 1.2f, 0f, z0 + u),
                    };
                    // Measured from the middle of the path, across it. A spot too close is given
                    // up and not drawn again, so a yard can have fewer than n plants.
                    if (MathF.Abs(alongZ ? at.X - pathAt.X : at.Z - pathAt.Z) < 2.5f) continue;
                    if (rng.Next(3) == 0)
                        Box(yards.transform, "Bed", beds[rng.Next(beds.Length)], at + new Vector3(0, 0.08f, 0), edge < 2 ? new Vector3(3f, 0.14f, 1.2f) : new Vector3(1.2f, 0.14f, 3f), 0.5f, shadows: false);
                    else
                    {
                        var sh = Part(yards.transform, "Shrub", shrub, (i & 1) == 0 ? p.Leaves : p.LeavesDark, at + new Vector3(0, 0.35f, 0));
                        // Flattened to three quarters, the 0.7 m sphere reaches 0.525 m from its
                        // centre at 0.35, so its lower part is sunk in the lawn and about 0.88 m
                        // shows.
                        sh.transform.localScale = new Vector3(1f + (float)rng.NextDouble() * 0.6f, 0.75f, 1f + (float)rng.NextDouble() * 0.6f);
                    }
                }
            }
    }

    static void Streets(Transform t, Palette p, MeshBuilder b)
    {
        foreach (var r in TownPlan.Roads)
        {
            var c = r.Centre;
            // The longer side is the direction of travel; a square road counts as running along x.
            bool alongZ = r.Depth > r.Width;
            Part(t, "Road", RoadTop(new Vector3(r.Width, 0.04f, r.Depth), alongZ), p.Asphalt, new Vector3(c.X, 0.03f, c.Z), shadows: false);
            float w = TownPlan.WalkWidth;
            // kerbs and walks on both sides
            for (int s = -1; s <= 1; s += 2)
            {
                // Half the road plus half the walk puts the walk's inner edge on the road's edge.
                // It stands from 0 to 0.16, a kerb of 0.11 over the road's top, and lamps and
                // street trees are set at that 0.16.
                var walkCentre = alongZ ? new Vector3(c.X + s * (r.Width * 0.5f + w * 0.5f), 0.08f, c.Z) : new Vector3(c.X, 0.08f, c.Z + s * (r.Depth * 0.5f + w * 0.5f));
                var walkSize = alongZ ? new Vector3(w, 0.16f, r.Depth) : new Vector3(r.Width, 0.16f, w);
                Part(t, "Walk", Kit.OpenBox(walkSize, 0.5f, Kit.NoBottom), p.Pavement, walkCentre, shadows: false);
            }
            // lane marks
            float len = alongZ ? r.Depth : r.Width;
            // Marks of 3 m with gaps of 6, kept clear of the road's ends. On 100 m of road the
            // centres run from -47 to 43, eleven marks.
            for (float d = -len * 0.5f + 3f; d < len * 0.5f - 3f; d += 9f)
            {
                var m = alongZ ? new Vector3(c.X, 0.055f, c.Z + d) : new Vector3(c.X + d, 0.055f, c.Z);
                // paint on the road: its top is all there is to see
                Part(t, "Mark", Kit.OpenBox(alongZ ? new Vector3(0.18f, 0.01f, 3f) : new Vector3(3f, 0.01f, 0.18f), 0f, Kit.Top), p.WhitePaint, m, shadows: false);
            }
        }
        foreach (var a in TownPlan.Alleys)
            Box(t, "Alley", p.Concrete, new Vector3(a.Centre.X, 0.04f, a.Centre.Z), new Vector3(a.Width, 0.06f, a.Depth), 0.25f, shadows: false);
        // roads leading out of town
        Box(t, "RoadNorth", p.Asphalt, new Vector3(0, 0.03f, 480f), new Vector3(10f, 0.04f, 320f), 0.1f, shadows: false);
        // Each of these runs from 320 to 640 along its axis and so ends before the ground does at
        // 700.
        Box(t, "RoadSouth", p.Asphalt, new Vector3(0, 0.03f, -480f), new Vector3(10f, 0.04f, 320f), 0.1f, shadows: false);
        Box(t, "RoadEast", p.Asphalt, new Vector3(480f, 0.03f, 0), new Vector3(320f, 0.04f, 10f), 0.1f, shadows: false);
        Box(t, "RoadWest", p.Asphalt, new Vector3(-480f, 0.03f, -120f), new Vector3(320f, 0.04f, 10f), 0.1f, shadows: false);
    }

    // ---- houses ----

    static void House(Transform t, Palette p, Lot lot, Transform detail)
    {
        // The root stands at ground level in the middle of the lot, so heights below are measured
        // from the street. The lot's name also decides the special dressing further down.
        var go = new GameObject(lot.Name ?? "House", t) { tag = "Stone" };
        go.transform.localPosition = new Vector3(lot.X, 0, lot.Z);
        float h = lot.Height;
        var size = new Vector3(lot.Width, h, lot.Depth);
        // Styles 6 to 11 have a fixed wall. Other styles are brick when the remainder by 3 is 2
        // and the house is low, otherwise a facade by remainder: style 5 is brick with two storeys
        // and Facades[5] with three. A style must not be negative, as the remainder would then
        // index below zero.
        var wall = lot.Style switch
        {
            6 => p.Facades[2],
            7 => p.Stone,
            8 => p.Facades[4],
            9 => p.Concrete,
            10 => p.Brick,
            11 => p.Brick,
            _ => lot.Style % 3 == 2 && lot.Storeys <= 2 ? p.Brick : p.Facades[lot.Style % p.Facades.Length],
        };
        // facade texture: one 3 m tile per storey and window bay; each house tints it a little (vertex colour, so
        // neighbours sharing a plaster stay one material and one merged draw)
        int hash = (int)(lot.X * 73.1f) ^ (int)(lot.Z * 31.7f) * 7919;
        // Taken from bits of the position hash, so a lot keeps its tint between builds. Brightness
        // runs from 0.88 to 1.06; warmth shifts red against blue by up to 0.07 on plaster and
        // stone and 0.03 on brick.
        float shade = 0.88f + 0.18f * ((hash & 255) / 255f), warm = ((hash >> 8 & 255) / 255f - 0.5f) * (wall == p.Brick ? 0.06f : 0.14f);
        var tint = new Color(shade * (1f + warm), shade, shade * (1f - warm));
        // a stone plinth at the foot and, on taller houses, a cornice under the parapet
        Part(go.transform, "Plinth", Kit.OpenBox(new Vector3(lot.Width + 0.12f, 0.55f, lot.Depth + 0.12f), 0.5f, Kit.NoBottom), p.Stone, new Vector3(0, 0.275f, 0), shadows: false);
        // and a cornice under the parapet: deeper and in two steps on the taller houses
        var cornice = (hash & 1) == 0 ? p.WhitePaint : p.Stone;
        if (lot.Storeys >= 3)
        {
            // The upper step fills the wall from h - 0.28 to h and the lower one from h - 0.44 to
            // h - 0.28, so they meet without a gap. Change one height and the other has to move.
            Part(go.transform, "Cornice", Kit.Box(new Vector3(lot.Width + 0.3f, 0.28f, lot.Depth + 0.3f), 0.5f), cornice, new Vector3(0, h - 0.14f, 0), shadows: false);
            Part(go.transform, "CorniceUnder", Kit.Box(new Vector3(lot.Width + 0.14f, 0.16f, lot.Depth + 0.14f), 0.5f), cornice, new Vector3(0, h - 0.36f, 0), shadows: false);
        }
        else
            Part(go.transform, "Cornice", Kit.Box(new Vector3(lot.Width + 0.16f, 0.18f, lot.Depth + 0.16f), 0.5f), cornice, new Vector3(0, h - 0.09f, 0), shadows: false);
        // One box for the whole building, raised by half its height because the root is at the
        // ground. It ends at the roof; the parapet above it gets no collider here.
        go.AddComponent<BoxCollider>().center = new Vector3(0, h * 0.5f, 0);
        go.GetComponent<BoxCollider>()!.size = size;
        // flat roof with a parapet (roofs are where a marksman lies)
        Part(go.transform, "Roof", RoofSlab(lot), p.Concrete, Vector3.Zero, shadows: false);
        float ph = 0.9f;
        // the long sides' ends lie in the short sides' outer faces, and the short sides' ends in the long sides'
        const int alongX = Kit.Back | Kit.Front | Kit.Top, alongZ = Kit.Right | Kit.Left | Kit.Top;
        // Each parapet is moved in by half its thickness so that its outer face is flush with the
        // wall.
        Part(go.transform, "ParapetN", Kit.OpenBox(new Vector3(lot.Width, ph, 0.3f), 0.5f, alongX), p.Concrete, new Vector3(0, h + ph * 0.5f, lot.Depth * 0.5f - 0.15f));
        Part(go.transform, "ParapetS", Kit.OpenBox(new Vector3(lot.Width, ph, 0.3f), 0.5f, alongX), p.Concrete, new Vector3(0, h + ph * 0.5f, -lot.Depth * 0.5f + 0.15f));
        Part(go.transform, "ParapetE", Kit.OpenBox(new Vector3(0.3f, ph, lot.Depth), 0.5f, alongZ), p.Concrete, new Vector3(lot.Width * 0.5f - 0.15f, h + ph * 0.5f, 0));
        Part(go.transform, "ParapetW", Kit.OpenBox(new Vector3(0.3f, ph, lot.Depth), 0.5f, alongZ), p.Concrete, new Vector3(-lot.Width * 0.5f + 0.15f, h + ph * 0.5f, 0));
        // rooftop details
        int seed = (int)(lot.X * 13 + lot.Z * 7);
        // Low bits of the position seed choose what stands on the roof. Seed 179 ends in 0011,
        // which gives a tank and a stair head; the two stand on different halves of the depth. An
        // air conditioner needs both low bits clear, so it never shares a roof with the others,
        // which need an odd seed.
        if ((seed & 3) == 0) Part(go.transform, "AirCon", Kit.OpenBox(new Vector3(1.6f, 1f, 1.2f), 0f, Kit.NoBottom), p.Metal, new Vector3(lot.Width * 0.2f, h + 0.5f, -lot.Depth * 0.15f));
        if ((seed & 7) == 3) Part(go.transform, "Tank", Kit.Cylinder(1.1f, 2.2f), p.Metal, new Vector3(-lot.Width * 0.2f, h + 1.1f, lot.Depth * 0.2f));
        if ((seed & 15) == 5) Part(go.transform, "Antenna", Kit.Cylinder(0.05f, 4f, 6), p.Metal, new Vector3(0, h + 2f, 0), shadows: false);
        if ((seed & 5) == 1) Part(go.transform, "Stairs", Kit.OpenBox(new Vector3(2.4f, 2.4f, 2.6f), 0.4f, Kit.NoBottom), p.Concrete, new Vector3(-lot.Width * 0.3f, h + 1.2f, -lot.Depth * 0.25f));

        // the street face: door and, for shops, a big window, an awning and a sign
        var face = Quat.Euler(0, lot.Yaw, 0);
        // Gives a point on the street side in house coordinates: laid out as if the front faced
        // +Z, then turned by the yaw. At yaw 0 or 180 the front is half the depth away, otherwise
        // half the width; a 12 by 10 house at yaw 90 has it 6 m out. The yaw must be one of the
        // four right angles, as other values would miss the wall.
        Vector3 Face(float along, float y, float outward)
        {
            bool alongX = lot.Yaw is 0f or 180f;
            float half = alongX ? lot.Depth * 0.5f : lot.Width * 0.5f;
            var local = new Vector3(along, y, half + outward);
            return Vector3.Transform(local, face);
        }
        float frontWidth = lot.Yaw is 0f or 180f ? lot.Width : lot.Depth;
        // A quarter of the front to one side of the middle, which leaves room for the shop window
        // from -0.075 to 0.375 of the width. The height is half the door's 2.3 m.
        var doorAt = Face(-frontWidth * 0.25f, 1.15f, 0.04f);
        // its back is in the wall, its foot on the ground
        Part(go.transform, "Door", Kit.OpenBox(new Vector3(1.3f, 2.3f, 0.12f), 0f, Kit.Front | Kit.Right | Kit.Left | Kit.Top), p.Door, doorAt, face);
        // These three names are dressed as shops whatever the lot's flag says.
        bool shop = lot.Shop || lot.Name is "JewelryStore" or "HostageShop" or "Bank";
        // True when the wall is one of the facades. Brick, stone and concrete aren't found, so
        // they take variant 0.
        bool painted = Array.IndexOf(p.Facades, wall) >= 0;
        int variant = painted ? Array.IndexOf(p.Facades, wall) % 4 : 0;
        // A second node at the house's place but under Detail, so HouseDetail can use the same
        // house coordinates for pieces that go through MergeDetail as for those in the static
        // merge.
        var near = new GameObject(go.name, detail).transform;
        near.localPosition = go.transform.localPosition;
        // The wall material and tint are only passed on here: this method itself draws no wall
        // faces. The bank is left out of the shop flag although it gets the shop front below.
        HouseDetail(go.transform, near, p, lot, wall, variant, painted, doorAt, shop && lot.Name != "Bank", tint);
        if (shop)
        {
            Part(go.transform, "ShopWindow", Kit.Box(new Vector3(frontWidth * 0.45f, 2f, 0.1f)), p.DarkGlass, Face(frontWidth * 0.15f, 1.5f, 0.04f), face);
            // The seed can be negative, and then so is the remainder; -1 and -2 fall to the last
            // case.
            var awning = (seed % 3) switch { 0 => p.Awning1, 1 => p.Awning2, _ => p.Awning3 };
            if (lot.Name == "JewelryStore") awning = p.SignRed;
            Part(go.transform, "Awning", Kit.Box(new Vector3(frontWidth * 0.8f, 0.12f, 1.6f)), awning, Face(0, 3.0f, 0.8f), face * Quat.Euler(-12f, 0, 0));
            var signMat = lot.Name == "JewelryStore" ? p.Gold : lot.Name == "Bank" ? p.SignBlue : (seed & 1) == 0 ? p.SignRed : p.SignBlue;
            // The sign's face is 0.175 m from the wall, 0.1 plus half its thickness, and the name
            // panel lies at 0.18, just in front. A thicker or moved sign would swallow the name
            // unless the panel moves too.
            Part(go.transform, "Sign", Kit.Box(new Vector3(frontWidth * 0.5f, 0.8f, 0.15f)), signMat, Face(0, 3.8f, 0.1f), face);
            // the shop's name on the sign's face, and the awning's hanging front edge
            Part(go.transform, "SignName", SignPanel(frontWidth * 0.5f - 0.12f, 0.62f, TownSigns.BandFor(lot.Name, seed >> 2)), p.SignText, Face(0, 3.8f, 0.18f), face, shadows: false);
            // The awning is 1.6 m deep and tilted by 12 degrees, so its edge is 0.8 + 0.8 × cos
            // 12° = 1.58 m out, where this strip hangs.
            Part(go.transform, "AwningEdge", Kit.Box(new Vector3(frontWidth * 0.8f, 0.32f, 0.04f)), awning, Face(0, 2.72f, 1.58f), face);
        }
        // Five columns 2.8 m apart, the outer ones at 5.6 m with radius 0.4, so together they take
        // up 12 m of front.
        if (lot.Name == "Bank")
            for (int i = -2; i <= 2; i++)
                Part(go.transform, "Column", Kit.Cylinder(0.4f, 5.5f), p.WhitePaint, Face(i * 2.8f, 2.75f, 1.2f), face);
    }

    // ---- districts ----

    static void Tree(Transform t, Palette p, Vector3 at, float scale, int seed)
    {
        var go = new GameObject("Tree", t) { tag = "Wood" };
        go.transform.localPosition = at;
        // The scale goes into the mesh sizes, not the transform, so each new scale adds meshes to
        // Kit. The park's fixed seed brings back the same scales, and a later build finds its
        // trees already made.
        Part(go.transform, "Trunk", Kit.Cylinder(0.22f * scale, 3f * scale, 8), p.Trunk, new Vector3(0, 1.5f * scale, 0));
        var leaves = seed % 2 == 0 ? p.Leaves : p.LeavesDark;
        Part(go.transform, "Crown", Kit.Sphere(1.9f * scale, 6, 10), leaves, new Vector3(0, 4.0f * scale, 0));
        Part(go.transform, "Crown2", Kit.Sphere(1.3f * scale, 6, 10), leaves, new Vector3(0.7f * scale, 5.0f * scale, 0.3f * scale));
        // Only the trunk is solid, slightly wider than it looks. The crowns have no collider, so
        // shots and sight lines pass through the leaves.
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0, 1.5f * scale, 0);
        c.radius = 0.25f * scale;
        c.height = 3f * scale;
    }

    static void Bench(Transform t, Palette p, Vector3 at, float yaw)
    {
        var go = new GameObject("Bench", t) { tag = "Wood" };
        go.transform.localPosition = at;
        // The back rest is on the -Z side, so the yaw turns the way a sitter faces, +Z.
        go.transform.localRotation = Quat.Euler(0, yaw, 0);
        Part(go.transform, "Seat", Kit.Box(new Vector3(1.8f, 0.08f, 0.5f), 1f), p.Wood, new Vector3(0, 0.45f, 0));
        Part(go.transform, "Back", Kit.Box(new Vector3(1.8f, 0.45f, 0.06f), 1f), p.Wood, new Vector3(0, 0.75f, -0.24f));
        Part(go.transform, "LegL", Kit.Box(new Vector3(0.08f, 0.45f, 0.45f)), p.Metal, new Vector3(-0.8f, 0.22f, 0));
        Part(go.transform, "LegR", Kit.Box(new Vector3(0.08f, 0.45f, 0.45f)), p.Metal, new Vector3(0.8f, 0.22f, 0));
        // One block from the ground to 0.9 m, so the space under the seat is solid too.
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.9f, 0.5f);
        go.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.45f, 0);
    }

    static void ParkDistrict(Transform t, Palette p)
    {
        var park = new GameObject("Park", t);
        var a = TownPlan.Park;
        Box(park.transform, "Lawn", p.Grass, new Vector3(a.Centre.X, 0.05f, a.Centre.Z), new Vector3(a.Width, 0.06f, a.Depth), 0.2f, shadows: false);
        // paths: a cross through the fountain and a ring
        var f = TownPlan.Fountain;
        // The lawn's top is at 0.08 and the paths lie on it, from 0.08 to 0.10.
        Box(park.transform, "PathEW", p.Dirt, new Vector3(a.Centre.X, 0.09f, f.Z), new Vector3(a.Width, 0.02f, 4f), 0.25f, shadows: false);
        Box(park.transform, "PathNS", p.Dirt, new Vector3(f.X, 0.09f, a.Centre.Z), new Vector3(4f, 0.02f, a.Depth), 0.25f, shadows: false);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen straight slabs on a circle of 26 m. They are spaced about 10.2 m apart and
            // are 11 m long, so neighbours overlap and leave no gap. The negative angle turns each
            // slab's long side along the circle.
            float ang = i * MathF.Tau / 16f;
            var pos = new Vector3(f.X + MathF.Cos(ang) * 26f, 0.09f, f.Z + MathF.Sin(ang) * 26f);
            Box(park.transform, "Ring", p.Dirt, pos, new Vector3(3.2f, 0.02f, 11f), 0.25f, yaw: -ang * Mathf.Rad2Deg, shadows: false);
        }
        // fountain: basin, rim, column and water
        var fo = new GameObject("Fountain", park.transform) { tag = "Stone" };
        fo.transform.localPosition = f;
        Part(fo.transform, "Basin", Kit.Cylinder(5f, 0.8f, 28), p.Stone, new Vector3(0, 0.4f, 0));
        // The basin is a solid cylinder with its top at 0.8, so the water has to reach 0.83 to be
        // seen.
        Part(fo.transform, "Water", Kit.Cylinder(4.6f, 0.1f, 28), p.Water, new Vector3(0, 0.78f, 0), shadows: false);
        Part(fo.transform, "Column", Kit.Cylinder(0.6f, 2.6f, 12), p.Stone, new Vector3(0, 1.3f, 0));
        Part(fo.transform, "Bowl", Kit.Cylinder(1.6f, 0.3f, 18), p.Stone, new Vector3(0, 2.6f, 0));
        var fc = fo.AddComponent<CapsuleCollider>();
        fc.radius = 5f; fc.height = 10f; fc.center = new Vector3(0, 0.4f, 0); fc.direction = 1;
        // trees and benches
        var rng = new System.Random(77);
        // Seventy tries, not seventy trees: places within 32 m of the fountain, which clears the
        // ring path, or within 5 m of the middle of a cross path are passed over and not drawn
        // again.
        for (int i = 0; i < 70; i++)
        {
            var pos = new Vector3(a.X0 + 4f + (float)rng.NextDouble() * (a.Width - 8f), 0f, a.Z0 + 4f + (float)rng.NextDouble() * (a.Depth - 8f));
            float dF = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(f.X, f.Z));
            if (dF < 32f || MathF.Abs(pos.X - f.X) < 5f || MathF.Abs(pos.Z - f.Z) < 5f) continue;
            Tree(park.transform, p, pos, 0.8f + (float)rng.NextDouble() * 0.6f, i);
        }
        for (int i = 0; i < 8; i++)
        {
            // The half step puts the first bench at 22.5 degrees, so none stands on the cross
            // paths; the nearest is about 8 m from a path's middle. The yaw turns them outward, to
            // the ring path.
            float ang = (i + 0.5f) * MathF.Tau / 8f;
            Bench(park.transform, p, new Vector3(f.X + MathF.Cos(ang) * 22f, 0f, f.Z + MathF.Sin(ang) * 22f), -ang * Mathf.Rad2Deg + 90f);
        }
        // low hedge around the park
        Box(park.transform, "HedgeS", p.LeavesDark, new Vector3(a.Centre.X, 0.5f, a.Z0), new Vector3(a.Width, 1f, 1f), 0.5f);
        // Shortened by 12 m and moved by 6, so it runs from Z0 + 12 to Z1 and leaves the southern
        // end of this side open. Neither hedge has a collider.
        Box(park.transform, "HedgeW", p.LeavesDark, new Vector3(a.X0, 0.5f, a.Centre.Z + 6f), new Vector3(1f, 1f, a.Depth - 12f), 0.5f);
    }

    static void MarketDistrict(Transform t, Palette p)
    {
        var m = new GameObject("Market", t);
        var a = TownPlan.MarketSquare;
        Box(m.transform, "Square", p.Pavement, new Vector3(a.Centre.X, 0.05f, a.Centre.Z), new Vector3(a.Width, 0.04f, a.Depth), 0.4f, shadows: false);
        var awnings = new[] { p.Awning1, p.Awning2, p.Awning3 };
        int n = 0;
        for (float x = a.X0 + 6f; x < a.X1 - 4f; x += 9f)
            for (float z = a.Z0 + 6f; z < a.Z1 - 4f; z += 11f)
            {
                var s = new GameObject("Stall", m.transform) { tag = "Wood" };
                s.transform.localPosition = new Vector3(x, 0, z);
                Part(s.transform, "Counter", Kit.Box(new Vector3(3.2f, 0.9f, 1.4f), 1f), p.Wood, new Vector3(0, 0.45f, 0));
                // The counter goes up here, so the goods below see the next number: the first
                // stall has Awning1 over gold goods, the second Awning2 over green ones.
                Part(s.transform, "Canopy", Kit.Box(new Vector3(3.6f, 0.1f, 2.4f)), awnings[n++ % 3], new Vector3(0, 2.4f, -0.2f), Quat.Euler(-8f, 0, 0));
                Part(s.transform, "Pole1", Kit.Cylinder(0.05f, 2.4f, 6), p.Metal, new Vector3(-1.6f, 1.2f, -1.2f), shadows: false);
                Part(s.transform, "Pole2", Kit.Cylinder(0.05f, 2.4f, 6), p.Metal, new Vector3(1.6f, 1.2f, -1.2f), shadows: false);
                Part(s.transform, "Goods", Kit.Box(new Vector3(2.8f, 0.25f, 1f)), n % 2 == 0 ? p.Awning3 : p.Gold, new Vector3(0, 1.02f, 0));
                // Covers the counter only. Goods, poles and canopy don't stop a shot, so there is
                // a clear line between counter and canopy.
                var c = s.AddComponent<BoxCollider>();
                c.size = new Vector3(3.2f, 0.9f, 1.4f); c.center = new Vector3(0, 0.45f, 0);
            }
    }

    static void MillDistrict(Transform t, Palette p)
    {
        var d = new GameObject("MillDistrict", t);
        var g = TownPlan.MillGrounds;
        Box(d.transform, "Yard", p.Dirt, new Vector3(g.Centre.X, 0.04f, g.Centre.Z), new Vector3(g.Width, 0.04f, g.Depth), 0.2f, shadows: false);
        // the mill: silos and a chimney beside the mill house
        var mill = TownPlan.Landmark("Mill");
        for (int i = 0; i < 3; i++)
        {
            // Spaced 7.5 m with a diameter of 6.4, leaving 1.1 m between silos. BuildNavGrid
            // blocks the row with one rectangle, so a change of place, number or radius must be
            // made there too.
            var silo = Part(d.transform, "Silo", Kit.Cylinder(3.2f, 16f, 20), p.Metal, new Vector3(mill.X - 20f, 8f, mill.Z - 8f + i * 7.5f));
            silo.tag = "Stone"; // "Metal" is reserved for targets: it starts the bullet camera and trips fail triggers
            var sc = silo.AddComponent<CapsuleCollider>();
            sc.radius = 3.2f; sc.height = 16f; sc.direction = 1;
            Part(d.transform, "SiloCap", Kit.Cone(3.4f, 2.4f, 20), p.Metal, new Vector3(mill.X - 20f, 16f, mill.Z - 8f + i * 7.5f));
        }
        Part(d.transform, "Chimney", Kit.Cylinder(1.1f, 22f, 12), p.Brick, new Vector3(mill.X + 8f, 11f, mill.Z + 6f));
        // fence around the yard
        for (float x = g.X0; x < g.X1; x += 4f)
        {
            // A rail for each 4 m with a post at its start, along the Z0 side only. It is for
            // looks: no collider is added.
            Part(d.transform, "FenceS", Kit.Box(new Vector3(3.8f, 0.12f, 0.08f)), p.Wood, new Vector3(x + 2f, 1.0f, g.Z0), shadows: false);
            Part(d.transform, "Post", Kit.Box(new Vector3(0.12f, 1.3f, 0.12f)), p.Wood, new Vector3(x, 0.65f, g.Z0), shadows: false);
        }
        // crates and hay in the yard
        var rng = new System.Random(9);
        for (int i = 0; i < 14; i++)
        {
            // Crates keep 30 m from the X0 side and 25 m from the Z1 side. The height is half a
            // crate, so they stand on the ground.
            var pos = new Vector3(g.X0 + 30f + (float)rng.NextDouble() * (g.Width - 40f), 0.6f, g.Z0 + 5f + (float)rng.NextDouble() * (g.Depth - 30f));
            Box(d.transform, "Crate", p.Wood, pos, new Vector3(1.2f, 1.2f, 1.2f), 1f, collider: true, yaw: (float)rng.NextDouble() * 90f);
        }
        // farm fields in strips
        var f = TownPlan.Fields;
        int k = 0;
        // Strips of 11.5 m on a 12 m step, which leaves a furrow of half a metre. A depth that
        // isn't a multiple of 12 lets the last strip run past Z1.
        for (float z = f.Z0; z < f.Z1; z += 12f, k++)
            Box(d.transform, "Field", k % 2 == 0 ? p.Field : p.FieldGreen, new Vector3(f.Centre.X, 0.06f, z + 6f), new Vector3(f.Width, 0.1f, 11.5f), 0.2f, shadows: false);
        // a barn
        Box(d.transform, "Barn", p.SignRed, new Vector3(f.X1 - 12f, 4f, f.Z1 - 14f), new Vector3(14f, 8f, 10f), 0.3f, collider: true);
        // The barn's top is at 8 and the roof slab runs from 8 to 9.2, half a metre wider on each
        // side. The barn's place is repeated in BuildNavGrid.
        Box(d.transform, "BarnRoof", p.Roof, new Vector3(f.X1 - 12f, 8.6f, f.Z1 - 14f), new Vector3(15f, 1.2f, 11f), 0.3f);
    }

    static void HqDistrict(Transform t, Palette p)
    {
        var d = new GameObject("HqDistrict", t);
        var a = TownPlan.HqCompound;
        Box(d.transform, "Court", p.Concrete, new Vector3(a.Centre.X, 0.04f, a.Centre.Z), new Vector3(a.Width, 0.04f, a.Depth), 0.2f, shadows: false);
        float wh = 3f;
        Box(d.transform, "WallS", p.Concrete, new Vector3(a.Centre.X, wh * 0.5f, a.Z0), new Vector3(a.Width, wh, 0.6f), 0.4f, collider: true);
        Box(d.transform, "WallW", p.Concrete, new Vector3(a.X0, wh * 0.5f, a.Centre.Z), new Vector3(0.6f, wh, a.Depth), 0.4f, collider: true);
        Box(d.transform, "WallE", p.Concrete, new Vector3(a.X1, wh * 0.5f, a.Centre.Z), new Vector3(0.6f, wh, a.Depth), 0.4f, collider: true);
        // the north wall has the gate
        var gate = TownPlan.HqGate;
        // BuildNavGrid leaves the same opening as 4 m either side of the gate; change both
        // together, or walkers will be led into the wall or kept from the gate.
        float gw = 8f;
        // What is left of the north wall on each side. With X0 at -100, X1 at 100 and the gate at
        // 10, the pieces are 106 and 86 m long and the gap takes the other 8.
        float leftLen = gate.X - gw * 0.5f - a.X0, rightLen = a.X1 - gate.X - gw * 0.5f;
        Box(d.transform, "WallNW", p.Concrete, new Vector3(a.X0 + leftLen * 0.5f, wh * 0.5f, a.Z1), new Vector3(leftLen, wh, 0.6f), 0.4f, collider: true);
        Box(d.transform, "WallNE", p.Concrete, new Vector3(a.X1 - rightLen * 0.5f, wh * 0.5f, a.Z1), new Vector3(rightLen, wh, 0.6f), 0.4f, collider: true);
        // The posts are centred on the ends of the gap, so each takes half a metre of it and 7 m
        // stay open.
        Box(d.transform, "GatePostL", p.Stone, new Vector3(gate.X - gw * 0.5f, 2.2f, a.Z1), new Vector3(1f, 4.4f, 1f), 0.4f, collider: true);
        Box(d.transform, "GatePostR", p.Stone, new Vector3(gate.X + gw * 0.5f, 2.2f, a.Z1), new Vector3(1f, 4.4f, 1f), 0.4f, collider: true);
        Part(d.transform, "FlagPole", Kit.Cylinder(0.08f, 12f, 8), p.Metal, new Vector3(a.Centre.X - 22f, 6f, a.Z1 - 8f), shadows: false);
        // Moved from the pole by half its own width, so its edge lies on the pole.
        Part(d.transform, "Flag", Kit.Box(new Vector3(2.4f, 1.5f, 0.03f)), p.SignBlue, new Vector3(a.Centre.X - 20.8f, 11f, a.Z1 - 8f));
        // guard towers at the corners
        foreach (var (x, z) in new[] { (a.X0 + 2f, a.Z1 - 2f), (a.X1 - 2f, a.Z1 - 2f) })
        {
            // The leg ends at 6 m, where the cab begins. Both towers are on the gate side.
            Box(d.transform, "TowerLeg", p.Metal, new Vector3(x, 3f, z), new Vector3(0.6f, 6f, 0.6f), 0.4f, collider: true);
            Box(d.transform, "TowerCab", p.Wood, new Vector3(x, 6.6f, z), new Vector3(3f, 1.2f, 3f), 0.4f, collider: true);
        }
    }

    static void Lamp(Transform t, Palette p, Vector3 at, float armYaw, bool lit)
    {
        var go = new GameObject("Lamp", t) { tag = "Stone" };
        go.transform.localPosition = at;
        Part(go.transform, "Pole", Kit.Cylinder(0.09f, 5.2f, 8), p.Metal, new Vector3(0, 2.6f, 0), shadows: false);
        var arm = Quat.Euler(0, armYaw, 0);
        // The arm is 1.2 m long and its centre 0.6 m out along the turned +Z, so it starts at the
        // pole; armYaw is the direction it reaches in.
        Part(go.transform, "Arm", Kit.Box(new Vector3(0.08f, 0.08f, 1.2f)), p.Metal, new Vector3(0, 5.1f, 0) + Vector3.Transform(new Vector3(0, 0, 0.6f), arm), arm, shadows: false);
        var head = Part(go.transform, "Head", Kit.Box(new Vector3(0.35f, 0.15f, 0.5f)), p.LampGlow, new Vector3(0, 5.0f, 0) + Vector3.Transform(new Vector3(0, 0, 1.15f), arm), arm, shadows: false);
        if (lit)
        {
            // a warm pool on the street below (the renderer lights with the few nearest the view)
            var l = new GameObject("LampLight", go.transform).AddComponent<Light>();
            // Below the head's box, whose underside is only 0.075 m from its centre, so the light
            // doesn't start inside it.
            l.transform.localPosition = head.transform.localPosition - new Vector3(0, 0.3f, 0);
            l.type = LightType.Point;
            l.color = new Color(1f, 0.8f, 0.52f);
            l.intensity = 1.5f;
            l.range = 13f;
        }
        // Only the pole is solid; arm and head let shots through.
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.12f; c.height = 5.2f; c.center = new Vector3(0, 2.6f, 0);
    }

    static void StreetFurniture(Transform t, Palette p)
    {
        var d = new GameObject("Furniture", t);
        // On the walk, 0.6 m from the kerb.
        float off = TownPlan.RoadHalf + 0.6f;
        // the lamps shine when the sky is dark (the mission's light is set before the town is built)
        bool lit = RenderSettings.sun is { } sun && sun != null && sun.intensity < 0.5f;
        // lamps along Main Street and Market Street
        for (float z = -240f; z <= 240f; z += 30f)
        {
            // Leaves out the crossings at 0 and ±120, and with them the partner across the street,
            // which stands 15 m further on so that the two sides alternate. Seventeen steps less
            // three give 14 pairs. The yaws point both arms over the road.
            if (MathF.Abs(z) < 12f || MathF.Abs(z - 120f) < 12f || MathF.Abs(z + 120f) < 12f) continue;
            Lamp(d.transform, p, new Vector3(-off, 0.16f, z), 90f, lit);
            Lamp(d.transform, p, new Vector3(off, 0.16f, z + 15f), -90f, lit);
        }
        for (float x = -240f; x <= 240f; x += 30f)
        {
            // The same for the street along x, whose crossings are at 0 and ±90.
            if (MathF.Abs(x) < 12f || MathF.Abs(x - 90f) < 12f || MathF.Abs(x + 90f) < 12f) continue;
            Lamp(d.transform, p, new Vector3(x, 0.16f, -off), 0f, lit);
            Lamp(d.transform, p, new Vector3(x + 15f, 0.16f, off), 180f, lit);
        }
        // bins and bollards by the shops, trees along Park Road
        for (float z = -100f; z <= 100f; z += 22f)
        {
            // Only -12 and 10 fall within 14 m of the crossing, so eight of the ten steps get a
            // bin and a bollard.
            if (MathF.Abs(z) < 14f) continue;
            // The foot is at 0.1, a little below the walk's top at 0.16, so no gap shows under it.
            var bin = Box(d.transform, "Bin", p.Awning3, new Vector3(-off - 0.4f, 0.55f, z + 4f), new Vector3(0.6f, 0.9f, 0.6f), 0f, collider: true);
            bin.tag = "Stone";
            // Tagged as stone although it looks like metal, for the reason given at the silos: the
            // "Metal" tag belongs to targets.
            Box(d.transform, "Bollard", p.Metal, new Vector3(off + 0.3f, 0.5f, z - 3f), new Vector3(0.25f, 0.9f, 0.25f), 0f, collider: true).tag = "Stone";
        }
        // Twelve trees on the far walk of the street at z 120. They have one scale and so share
        // their meshes, and x is always even here, so they get the lighter leaves.
        for (float x = -100f; x <= 80f; x += 16f)
            Tree(d.transform, p, new Vector3(x, 0.16f, 120f + off + 1.2f), 0.75f, (int)x);
    }
}
