using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

// sun shadows: the sun's depth map around the view, gathered without GL and drawn before the cameras
public sealed unsafe partial class WorldRenderPass
{
    // shadow map
    RenderTexture2D shadowRt; int shadowSize; bool shadowReady, shadowFailed; Matrix4x4 lightVP;
    Vector3 shadowMapCenter, shadowMapDir; bool shadowSkipped;
    long passFrame, shadowPassFrame = -10;
    float shadowDepthRange = 1f, shadowTexelWorld;
    // depth bias in metres: casters are drawn by their back faces, so a few centimetres keep lit faces clean
    const float ShadowBiasMetres = 0.04f;

    // what Prepare decided for the sun's map: whether it is drawn this frame, from where, and its casters
    bool shadowDraw;
    Matrix4x4 shadowView, shadowProj;
    // the one material every caster is grouped under
    static readonly Material AnyCaster = new(ShaderKind.Unlit, "shadow caster");

    /// <summary>The sun's map without GL: whether it is redrawn this frame, its view, and its casters gathered.</summary>
    void PrepareShadowMap(World world, RenderRegistry reg, Camera cam, Light sun, QualityProfile q)
    {
        shadowDraw = false;
        if (shadowFailed) return;
        bool remake = !shadowReady || shadowSize != q.ShadowMapSize;
        float radius = q.ShadowDistance * 0.5f;
        var t = cam.transform;
        var center = t.position + t.forward * radius * 0.8f;
        // the camera may look far away (a scope): centre the shadows on what it says it looks at, unless that is near
        if (!cam.orthographic && cam.shadowFocus is { } focusOf && ReferenceEquals(World.CurrentOrNull, world)
            && focusOf(q.DrawDistance) is { } focus && Vector3.Distance(t.position, focus) > radius * 0.8f)
            center = focus;
        // snap to texels so shadows do not shimmer as the camera moves; to a few dozen of them, so a scope's sway
        // keeps the square (and the still casters' map) where it is
        float texel = radius * 2f / q.ShadowMapSize, cell = texel * 32f;
        center = new Vector3(MathF.Floor(center.X / cell) * cell, MathF.Floor(center.Y / cell) * cell, MathF.Floor(center.Z / cell) * cell);
        var dir = sun.transform.forward;
        // redrawn every other frame while the view stays put (a walking body's shadow trails one frame at most);
        // at once when the view moves on, the sun turns or the map is new
        // (only right after a frame that drew it: after a scene change or a pause in shadows it is drawn anew)
        bool moved = remake || shadowPassFrame != passFrame - 1 || Vector3.DistanceSquared(center, shadowMapCenter) > radius * radius * 0.01f
            || Vector3.Dot(dir, shadowMapDir) < 0.99999f;
        shadowPassFrame = passFrame;
        if (!moved && (shadowSkipped = !shadowSkipped)) return;
        shadowMapCenter = center; shadowMapDir = dir;
        float back = 300f;
        var eye = Gl(center - dir * back);
        var upv = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        shadowView = Raymath.MatrixLookAt(eye, Gl(center), upv);
        shadowProj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 1f, back + radius * 2f);
        shadowDepthRange = back + radius * 2f - 1f;
        shadowTexelWorld = texel;

        var activeGroups = shadowList.Active;
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
        int mask = cam.cullingMask;
        foreach (var r in reg.Renderers)
        {
            if (r is not MeshRenderer mr || r.batched || !r.castShadows || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mat = mr.MaterialForDraw(0); var mesh = mr.Mesh;
            // a shadow texel is a hand's breadth: a coarser copy of the same shape casts the same shadow (not the
            // far copy of merged town meshes, which leaves parts out)
            while (mesh is { lowDetailLeavesPartsOut: false, lowDetail: { } coarser }) mesh = coarser;
            if (mesh is { isSkinned: true }) mesh = Coarsest(mesh);
            if (mat is null || mesh is null || mat.IsTransparent) continue;
            var b = r.bounds;
            if (Vector2.DistanceSquared(new Vector2(b.center.X, b.center.Z), new Vector2(center.X, center.Z)) > (radius * 1.5f + b.extents.Length()) * (radius * 1.5f + b.extents.Length())) continue;
            NoteCaster(mr, mesh);
        }
        SortCasters(center, dir, q.ShadowMapSize, mask);
        // after gathering, when the groups still unused are the ones that went away
        PruneUnused(shadowList);
        GatherAndBuild(shadowList);
        shadowDraw = true;
    }

    void DrawShadowMap(QualityProfile q)
    {
        if (shadowFailed || !shadowDraw) return;
        shadowDraw = false;
        if (!shadowReady || shadowSize != q.ShadowMapSize)
        {
            if (shadowReady) { Rlgl.UnloadFramebuffer(shadowRt.Id); Rlgl.UnloadTexture(shadowRt.Depth.Id); }
            shadowSize = q.ShadowMapSize;
            shadowRt = DepthTarget(shadowSize, out shadowReady);
            // the lit shader compares depths in the sampler: four filtered fetches give a soft edge
            string? why = !shadowReady ? "shadow map framebuffer incomplete" : !GlNative.MakeShadowSampler(shadowRt.Depth.Id) ? "depth comparison not available" : null;
            if (why is not null)
            {
                // said once; trying again every frame would only make another framebuffer each time
                shadowReady = false; shadowFailed = true;
                Debug.LogWarning($"{why}: no sun shadows");
                return;
            }
        }

        // the casters that stay put come from their own map; only the rest are drawn over them
        BeginShadowLayers();
        lightVP = Raymath.MatrixMultiply(shadowView, shadowProj);
        var activeGroups = shadowList.Active;
        DrawCasters(shadowList);
        EndMode3D();
        EndTextureMode();
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
    }
}
