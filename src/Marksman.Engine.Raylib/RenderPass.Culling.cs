namespace Marksman.Engine.Backends.RaylibHost;

// collecting: what a camera sees (distance, size, frustum, level of detail), grouped by mesh and material
public sealed unsafe partial class WorldRenderPass
{
    // per-frame lists, reused
    sealed class Group { public Engine.Mesh Mesh = null!; public Material Material = null!; public Matrix4x4[] Mats = new Matrix4x4[8]; public int Count; public float Near; public DynList? Dyn; public int LightMask; public SkinnedMeshRenderer?[]? Skins; }
    // what one view draws: the groups by mesh and material, those in use this frame, and their batched lists
    sealed class DrawList
    {
        public readonly Dictionary<(Engine.Mesh, Material), Group> Groups = new();
        public readonly List<Group> Active = new();
        public readonly Dictionary<Material, DynList> DynLists = new();
        public readonly List<DynList> DynActive = new();
        public bool Gathered;
    }
    // the cameras' list and the sun's: both are gathered before either is drawn
    readonly DrawList viewList = new(), shadowList = new();
    static readonly Comparison<Group> NearFirst = static (a, b) =>
        a.Material.renderQueue != b.Material.renderQueue ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : a.Near.CompareTo(b.Near);
    readonly List<(float dist, Renderer r)> transparent = new();
    readonly Plane[] planes = new Plane[6];

    /// <summary>Past this many cached groups unused this frame, they are dropped; a frame's own may be many more.</summary>
    internal const int PruneAbove = 4096;
    /// <summary>Groups made anew, for tests: a view that does not change makes none after its first frame.</summary>
    internal long GroupsMade;

    void Collect(RenderRegistry reg, Camera cam, Vector3 eye, float far, QualityProfile q)
    {
        foreach (var g in viewList.Active) g.Count = 0;
        viewList.Active.Clear();
        viewList.Gathered = false;
        transparent.Clear();
        cam.GetFrustumPlanes(planes);
        int mask = cam.cullingMask;
        float far2 = far * far;
        float coarser = QualityProfile.CoarserFor(cam.pixelHeight);
        float smallCull = cam.orthographic ? 0f : q.SmallCullFor(cam.fieldOfView) * coarser;
        float smallCull2 = smallCull * smallCull;
        // compared with squared extents over squared distance, like the small-object cut
        float lod = cam.orthographic ? 0f : q.LowDetailFor(cam.fieldOfView) * coarser;
        float lod2 = lod * lod;
        var list = reg.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.batched || r.destroyed || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var b = r.bounds;
            float d2 = b.SqrDistance(eye);
            if (d2 > far2) { stats.RenderersCulled++; continue; }
            if (r is MeshRenderer && QualityProfile.TooSmall(b.extents.LengthSquared(), d2, smallCull2, r.gameObject.layer, reg.KeepSmallLayers)) { stats.RenderersCulled++; continue; }
            if (!GeometryUtility.TestPlanesAABB(planes, b)) { stats.RenderersCulled++; continue; }
            if (r is MeshRenderer mr)
            {
                var mat = mr.MaterialForDraw(0);
                var mesh = mr.Mesh;
                if (mat is null || mesh is null) continue;
                if (r is SkinnedMeshRenderer held && lod2 > 0f && !mat.IsTransparent)
                {
                    r.isVisibleValue = true;
                    float size2 = mesh.lowDetailSize > 0f ? mesh.lowDetailSize * mesh.lowDetailSize : b.extents.LengthSquared();
                    HoldSkin(held, mat, b, d2, size2 / (d2 * lod2), eye, cam.transform.forward);
                    continue;
                }
                mesh = QualityProfile.DetailFor(mesh, b.extents.LengthSquared(), d2, lod2);
                r.isVisibleValue = true;
                if (mat.IsTransparent) { transparent.Add((d2, r)); continue; }
                Place(reg, r, mesh, mat, b, d2);
            }
            else
            {
                r.isVisibleValue = true;
                transparent.Add((d2, r));
            }
        }
        PlaceHeldSkins(reg);
        // only after the loop: before it, every group of this frame not yet reached would look unused
        PruneUnused(viewList);
        // near first: the depth test then rejects hidden pixels before the software renderer shades them
        viewList.Active.Sort(NearFirst);
    }

    void Place(RenderRegistry reg, Renderer r, Engine.Mesh mesh, Material mat, Bounds b, float d2)
    {
        reg.Drawn?.Invoke(r, mesh);
        var groups = viewList.Groups;
        if (!groups.TryGetValue((mesh, mat), out var g))
        {
            g = new Group { Mesh = mesh, Material = mat };
            GroupsMade++;
            groups[(mesh, mat)] = g;
        }
        if (g.Count == 0) { viewList.Active.Add(g); g.Near = d2; g.LightMask = 0; }
        else if (d2 < g.Near) g.Near = d2;
        if (camLights > 0) g.LightMask |= LightsTouching(b);
        if (g.Count == g.Mats.Length) Array.Resize(ref g.Mats, g.Mats.Length * 2);
        if (r is SkinnedMeshRenderer sk) AddSkin(g, sk, g.Count);
        g.Mats[g.Count++] = ToGl(r.transform.localToWorldMatrix);
    }

    static void PruneUnused(DrawList dl)
    {
        // drop groups of meshes and materials that went away (keeps the cache from growing without bound)
        if (dl.Groups.Count - dl.Active.Count <= PruneAbove) return;
        foreach (var k in dl.Groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) dl.Groups.Remove(k);
    }
}
