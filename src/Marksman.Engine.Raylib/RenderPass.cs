using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Draws the world's cameras (order 0): render-texture cameras first, then screen cameras by depth. Per camera:
/// clear (sky, colour, depth only), opaque geometry grouped by mesh and material (instanced when repeated),
/// transparent meshes back to front, particles and ribbons as camera-facing quads in one batch, debug lines.
/// Engine space is left-handed; everything goes to raylib with Z flipped.
/// </summary>
public sealed unsafe partial class WorldRenderPass : IPreparedRenderPass
{
    public int Order => 0;

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Matrix4x4 ToGl(in Matrix4x4 world) => Matrix4x4.Transpose(world * FlipZ);

    readonly List<Camera> cams = new();
    RenderStats stats;

    public WorldRenderPass() { RenderGpu.Generation++; }

    // what Prepare worked out for the frame Render draws next
    bool prepared;
    Camera? preparedCam;
    Light? frameSun;
    bool frameShadows;

    /// <summary>The frame's work that needs no GL: which cameras draw, and what the first of them draws, gathered
    /// and batched. The window host calls this before it shows the previous frame, while a software GL still fills
    /// that frame's pixels; <see cref="Render"/> calls it itself when the host did not.</summary>
    public void Prepare(World world)
    {
        prepared = false;
        preparedCam = null;
        if (!Init()) return;
        var reg = RenderRegistry.Of(world);
        stats = default;
        batcher.BeginFrame();
        passFrame++;
        var q = QualityProfile.Current;

        cams.Clear();
        foreach (var c in reg.Cameras) if (!c.destroyed && c.enabled && c.gameObject.activeInHierarchy) cams.Add(c);
        cams.Sort((a, b) =>
        {
            bool ta = a.targetTexture is not null, tb = b.targetTexture is not null;
            if (ta != tb) return ta ? -1 : 1;
            return Camera.CompareDrawOrder(a, b);
        });
        foreach (var r in reg.Renderers) r.isVisibleValue = false;

        var sun = frameSun = RenderSettings.ActiveSun(world);
        Camera? shadowCam = null;
        foreach (var c in cams) if (c.targetTexture is null && c.useFog) { shadowCam = c; break; }
        frameShadows = q.Shadows && sun is not null && shadowCam is not null;
        if (frameShadows) PrepareShadowMap(world, reg, shadowCam!, sun!, q);
        if (cams.Count > 0) PrepareCamera(reg, cams[0], sun, q, frameShadows);
        prepared = true;
    }

    public void Render(World world)
    {
        if (!prepared) Prepare(world);
        if (!prepared) return;
        prepared = false;
        var reg = RenderRegistry.Of(world);
        RenderGpu.Sweep();
        boneCursor = 0;
        var q = QualityProfile.Current;
        var sun = frameSun;
        bool shadows = frameShadows;
        if (shadows) { Rlgl.SetCullFace(1); DrawShadowMap(q); }
        stats.Shadows = shadows;

        // engine triangles wind clockwise seen from the front; the Z flip keeps screen winding, so GL's "back" is our front
        Rlgl.SetCullFace(0);
        bool scaled = BeginScaledView();
        try
        {
            foreach (var c in cams)
            {
                // the screen's cameras come last: the scaled view takes them all, then is stretched over the window
                if (scaled && c.targetTexture is null && !sceneOpen) { BeginTextureMode(sceneRt); ClearBackground(new RlColor(18, 22, 30, 255)); sceneOpen = true; }
                DrawCamera(world, reg, c, sun, q, shadows);
            }
        }
        finally
        {
            Rlgl.SetCullFace(1);
            if (sceneOpen) EndScaledView();
        }
        stats.CamerasDrawn = cams.Count;
        reg.Stats = stats;
    }
}
