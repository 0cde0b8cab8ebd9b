using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Marksman.Engine.Backends.RaylibHost;

// the sun's map in two layers: the casters that stay put (the town, parked cars, props) drawn once into a depth map
// of their own while the sun and the map's square stay where they are, copied under the moving ones each time the
// map is redrawn. A mission's sun never moves and its town never does, so most redraws draw only the people.
public sealed unsafe partial class WorldRenderPass
{
    /// <summary>What the pass last saw of a caster: its pose and mesh, since when they have not changed, and which
    /// still map it is in.</summary>
    sealed class CasterMark { public int Version, MeshVersion; public Engine.Mesh? Mesh; public long Since, Seen; public int CachedIn = -1; }

    /// <summary>A caster is taken into the still map after this many frames without moving; one that moves while in
    /// it has the map redrawn without it.</summary>
    internal const int StillFrames = 90;
    /// <summary>Casters gone still since the map was drawn that make it worth drawing anew.</summary>
    const int StillEnough = 8;

    readonly DrawList stillList = new();
    readonly Dictionary<Renderer, CasterMark> casterMarks = new(ReferenceEqualityComparer.Instance);
    readonly List<(MeshRenderer r, Engine.Mesh mesh, CasterMark mark)> casterScratch = new();
    RenderTexture2D stillRt;
    bool stillMade, stillFailed, stillRedraw, stillInUse;
    // the still map holds what generation drew (-1: none yet), for which square, sun, size and layers
    int stillGen = -1, stillPending;
    Vector3 stillCenter, stillDir;
    int stillSize, stillMask;
    /// <summary>How often the still map was drawn, for tests: a scene that does not move draws it once.</summary>
    internal long StillRedraws;

    /// <summary>Notes a caster in range of this redraw; the casters are sorted between the still map and the
    /// moving list by <see cref="SortCasters"/>.</summary>
    void NoteCaster(MeshRenderer r, Engine.Mesh mesh)
    {
        if (!casterMarks.TryGetValue(r, out var mark))
        {
            // taken as still at first sight: a mover leaves the still map the first time it moves
            casterMarks[r] = mark = new CasterMark { Version = r.transform.Version, Mesh = mesh, MeshVersion = mesh.version, Since = passFrame - StillFrames };
        }
        else if (mark.Version != r.transform.Version || !ReferenceEquals(mark.Mesh, mesh) || mark.MeshVersion != mesh.version)
        {
            mark.Version = r.transform.Version; mark.Mesh = mesh; mark.MeshVersion = mesh.version;
            mark.Since = passFrame;
            mark.CachedIn = -1;
        }
        mark.Seen = passFrame;
        casterScratch.Add((r, mesh, mark));
    }

    /// <summary>Puts each noted caster in the still list (only when the still map is redrawn) or the moving one.
    /// The still map is redrawn when the square, the sun, the size or the layers changed, when a caster in it moved
    /// or went away, or when enough casters have gone still since it was drawn.</summary>
    void SortCasters(Vector3 center, Vector3 dir, int size, int mask)
    {
        foreach (var g in stillList.Active) g.Count = 0;
        stillList.Active.Clear();
        stillRedraw = false;
        stillInUse = !stillFailed;
        if (!stillInUse)
        {
            foreach (var (r, mesh, _) in casterScratch) AddCaster(shadowList, r, mesh);
            casterScratch.Clear();
            return;
        }
        int inMap = 0, stillOut = 0;
        foreach (var (r, _, mark) in casterScratch)
        {
            if (mark.CachedIn == stillGen && stillGen >= 0) inMap++;
            else if (IsStill(r, mark)) stillOut++;
        }
        bool sameView = stillGen >= 0 && center == stillCenter && dir == stillDir && size == stillSize && mask == stillMask;
        stillRedraw = !sameView || inMap != stillCount || stillOut >= StillEnough;
        if (stillRedraw)
        {
            stillPending = stillGen + 1;
            stillCenter = center; stillDir = dir; stillSize = size; stillMask = mask;
            int count = 0;
            foreach (var (r, mesh, mark) in casterScratch)
            {
                if (IsStill(r, mark)) { mark.CachedIn = stillPending; AddCaster(stillList, r, mesh); count++; }
                else { mark.CachedIn = -1; AddCaster(shadowList, r, mesh); }
            }
            pendingCount = count;
            PruneUnused(stillList);
            GatherAndBuild(stillList);
        }
        else
        {
            foreach (var (r, mesh, mark) in casterScratch)
                if (mark.CachedIn != stillGen) AddCaster(shadowList, r, mesh);
        }
        casterScratch.Clear();
        // marks of casters long gone (another mission's town) are dropped now and then, not every frame
        if (casterMarks.Count > 4096 && passFrame % 600 == 0)
        {
            long seenSince = passFrame - 600;
            foreach (var k in casterMarks.Where(kv => kv.Value.Seen < seenSince).Select(kv => kv.Key).ToList()) casterMarks.Remove(k);
        }
    }

    // how many casters the drawn still map holds, and how many the one being prepared will
    int stillCount, pendingCount;

    // a body moves with its bones whatever its transform does
    bool IsStill(MeshRenderer r, CasterMark mark) => r is not SkinnedMeshRenderer && passFrame - mark.Since >= StillFrames;

    void AddCaster(DrawList dl, MeshRenderer r, Engine.Mesh mesh)
    {
        // the depth program ignores the material: a mesh is one group, and the small ones one batch, whatever they wear
        if (!dl.Groups.TryGetValue((mesh, AnyCaster), out var g)) { g = new Group { Mesh = mesh, Material = AnyCaster }; dl.Groups[(mesh, AnyCaster)] = g; GroupsMade++; }
        if (g.Count == 0) dl.Active.Add(g);
        if (g.Count == g.Mats.Length) Array.Resize(ref g.Mats, g.Mats.Length * 2);
        if (r is SkinnedMeshRenderer sk) AddSkin(g, sk, g.Count);
        g.Mats[g.Count++] = ToGl(r.transform.localToWorldMatrix);
    }

    /// <summary>A square framebuffer with only a depth texture (a shadow map); <paramref name="complete"/> says
    /// whether the GL accepted it.</summary>
    static RenderTexture2D DepthTarget(int size, out bool complete)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = size; rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>Starts the sun's map for this redraw: the still map drawn first if it is due, then copied into the
    /// sun's map (or the sun's map cleared when there is none). Leaves the sun's map bound with its matrices set.</summary>
    void BeginShadowLayers()
    {
        if (stillInUse && (!stillMade || stillRt.Depth.Width != shadowSize))
        {
            if (stillMade) { Rlgl.UnloadFramebuffer(stillRt.Id); Rlgl.UnloadTexture(stillRt.Depth.Id); stillMade = false; }
            stillGen = -1;
            stillRt = DepthTarget(shadowSize, out stillMade);
            if (!stillMade)
            {
                stillFailed = true;
                Debug.LogWarning("still shadow map framebuffer incomplete: the sun's map is drawn whole every time");
            }
        }
        // without a still map this redraw must draw the still casters itself
        if (stillInUse && !stillMade)
        {
            stillInUse = false;
            if (!stillRedraw) stillGen = -1; // the moving list lacks the cached casters; drawn whole next time
        }
        if (stillInUse && stillRedraw)
        {
            BeginShadowTarget(stillRt);
            DrawCasters(stillList);
            EndMode3D();
            EndTextureMode();
            stillGen = stillPending; stillCount = pendingCount;
            StillRedraws++;
        }
        BeginShadowTarget(shadowRt);
        if (stillInUse && stillGen >= 0) CopyStillDepth();
        else if (stillRedraw) DrawCasters(stillList);
        if (stillRedraw) { foreach (var g in stillList.Active) g.Count = 0; stillList.Active.Clear(); }
    }

    /// <summary>Writes the still map's depths into the bound sun's map (just cleared, so every depth passes): a
    /// square of pixels drawn by the GL's own threads, where a copy would wait for them on this one.</summary>
    void CopyStillDepth()
    {
        depthCopy ??= MakeDepthCopy();
        if (depthCopy is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(depthCopy.Shader);
        Rlgl.SetTexture(stillRt.Depth.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    Program? depthCopy;

    Program? MakeDepthCopy()
    {
        try { return Make(RenderShaders.With(RenderShaders.DepthCopyVs), RenderShaders.With(RenderShaders.DepthCopyFs), false); }
        catch (Exception e)
        {
            stillFailed = true;
            stillGen = -1;
            Debug.LogWarning($"the still shadow map cannot be copied ({e.Message}): the sun's map is drawn whole every time");
            return null;
        }
    }

    void BeginShadowTarget(RenderTexture2D rt)
    {
        BeginTextureMode(rt);
        ClearBackground(new RlColor(255, 255, 255, 255));
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(shadowProj);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(shadowView);
        Rlgl.EnableDepthTest();
        // faces towards the sun are culled here (less acne): with our winding those are GL's back faces
        Rlgl.SetCullFace(1);
    }

    void DrawCasters(DrawList dl)
    {
        foreach (var g in dl.Active)
        {
            if (g.Dyn is { Instances: >= 2 } d)
            {
                if (!d.Drawn) { d.Drawn = true; DrawDynamic(d, depth); }
                continue;
            }
            if (g.Skins is not null) { DrawSkinnedDepth(g); continue; }
            if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            if (g.Count >= 3) { DrawMeshInstanced(mesh, depthInst.Mat, g.Mats, g.Count); stats.DrawCalls++; }
            else for (int i = 0; i < g.Count; i++) { DrawMesh(mesh, depth.Mat, g.Mats[i]); stats.DrawCalls++; }
        }
    }
}
