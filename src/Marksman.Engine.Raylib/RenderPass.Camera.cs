/*
 * Draws one camera from start to finish and holds the values its shader programs share.
 * PrepareCamera does the part without GL ahead of time; DrawCamera then chooses the target, clears
 * it, sets the matrices and draws opaque groups, sky, transparent things and debug lines in that
 * order. SetCameraUniforms has to run before Collect, because placing an object in a group reads
 * the lamps picked for the camera. It also raises cameraStamp, which tells ApplyCamera that a
 * program still holds older values. The view list and the cam fields are shared between cameras,
 * so preparing a second one overwrites the first.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

// per camera: its viewport, matrices and clear, and the uniforms every program gets for it
public sealed unsafe partial class WorldRenderPass
{
    // what every program of the camera being drawn gets, applied to a program the first time the camera uses it
    int cameraStamp;
    Vector3 camEye, camSunDir, camSunCol, camFogColor, camAmbient, camSky, camGround;
    Vector4 camFog;
    int camLights;
    bool camShadows;
    QualityProfile camQuality;

    /// <summary>
    /// Far plane after the quality limit: with a draw distance of 400 and a far plane of 1000, a
    /// camera with fog gets 400 and one without keeps 1000. It stays at least 0.1 beyond the near
    /// plane, so the projection never divides by zero.
    /// </summary>
    static float FarOf(Camera cam, QualityProfile q)
    {
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        return MathF.Max(near + 0.1f, cam.useFog ? MathF.Min(cam.farClipPlane, q.DrawDistance) : cam.farClipPlane);
    }

    /// <summary>Everything of drawing a camera that needs no GL: lamps, what is in view, the batches filled.</summary>
    void PrepareCamera(RenderRegistry reg, Camera cam, Light? sun, QualityProfile q, bool shadows)
    {
        var eye = cam.transform.position;
        float far = FarOf(cam, q);
        SetCameraUniforms(reg, cam, eye, far, sun, q, shadows);
        Collect(reg, cam, eye, far, q);
        GatherAndBuild(viewList);
        // Tells DrawCamera that the uniforms and the view list already belong to this camera.
        preparedCam = cam;
    }

    void DrawCamera(World world, RenderRegistry reg, Camera cam, Light? sun, QualityProfile q, bool shadows)
    {
        var rt = cam.targetTexture;
        int fbw, fbh;
        if (rt is not null)
        {
            var target = RenderGpu.GetTarget(rt);
            BeginTextureMode(target);
            fbw = rt.width; fbh = rt.height;
        }
        else if (sceneOpen) { fbw = sceneW; fbh = sceneH; }
        else
        {
            fbw = GetRenderWidth(); fbh = GetRenderHeight();
            if (fbw <= 0 || fbh <= 0) return;
        }
        // The camera's rectangle is in Screen units and is scaled to framebuffer pixels: a Screen
        // width of 1280 on a 2560 wide framebuffer gives sx = 2. A render texture is used at its
        // own size, so its scale is 1.
        var pr = cam.pixelRect;
        float sx = rt is null ? fbw / (float)Math.Max(1, Screen.width) : 1f, sy = rt is null ? fbh / (float)Math.Max(1, Screen.height) : 1f;
        int vx = (int)(pr.x * sx), vy = (int)(pr.y * sy), vw = (int)(pr.width * sx), vh = (int)(pr.height * sy);
        if (vw <= 0 || vh <= 0) { if (rt is not null) EndTextureMode(); return; }

        // Whatever is still queued belongs to the old viewport and scissor, so it is drawn before
        // they change.
        Rlgl.DrawRenderBatchActive();
        // what an overlay leaves visible, if the camera says so: the rest is neither cleared nor drawn
        int cx = vx, cy = vy, cw = vw, ch = vh;
        if (rt is null && cam.seenRect is { } seen)
        {
            // Rounded outwards, so a partly visible pixel is kept, then cut to the viewport.
            // Nothing left means nothing to draw, and no texture mode is open here as rt is null.
            int x0 = Math.Max(vx, (int)MathF.Floor(seen.xMin * sx)), y0 = Math.Max(vy, (int)MathF.Floor(seen.yMin * sy));
            int x1 = Math.Min(vx + vw, (int)MathF.Ceiling(seen.xMax * sx)), y1 = Math.Min(vy + vh, (int)MathF.Ceiling(seen.yMax * sy));
            if (x1 <= x0 || y1 <= y0) return;
            cx = x0; cy = y0; cw = x1 - x0; ch = y1 - y0;
        }
        // A GL clear ignores the viewport but obeys the scissor, so a camera covering only part of
        // the target needs the scissor to leave the rest alone.
        bool full = cx == 0 && cy == 0 && cw == fbw && ch == fbh;
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(cx, cy, cw, ch); }
        switch (cam.clearFlags)
        {
            // The fog colour is only a base; DrawSky paints over it after the opaque groups.
            case CameraClearFlags.Skybox:
                ClearBackground(RenderGpu.ToRl(RenderSettings.fogColor)); break;
            case CameraClearFlags.SolidColor:
                ClearBackground(RenderGpu.ToRl(cam.backgroundColor)); break;
            case CameraClearFlags.Depth:
                GlNative.ClearDepth(); break;
        }
        // The scissor stays on for the draws only if the seen rectangle is smaller than the
        // viewport; otherwise the viewport alone bounds them.
        bool scissorAll = !full && (cx != vx || cy != vy || cw != vw || ch != vh);
        if (!full && !scissorAll) Rlgl.DisableScissorTest();

        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = FarOf(cam, q);
        var t = cam.transform;
        Vector3 eye = t.position, fwd = t.forward, up = t.up;
        var view = Raymath.MatrixLookAt(Gl(eye), Gl(eye + fwd), Gl(up));
        // Taken from the whole viewport, not the seen part, so a covering overlay hides pixels
        // without stretching the picture.
        float aspect = vw / (float)vh;
        // orthographicSize is half the height: size 5 at aspect 2 shows 10 by 20 units.
        var proj = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, near, far)
            : Raymath.MatrixPerspective(Mathf.Clamp(cam.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad, aspect, near, far);

        Rlgl.SetClipPlanes(near, far);
        Rlgl.Viewport(vx, vy, vw, vh);
        // Stands in for BeginMode3D; the projection pushed here is popped by EndMode3D below, so
        // the two must stay paired.
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        // A preparation is used once. Otherwise everything is collected now, and DrawOpaque
        // gathers the batches itself because Collect clears Gathered.
        if (ReferenceEquals(preparedCam, cam)) preparedCam = null;
        else
        {
            SetCameraUniforms(reg, cam, eye, far, sun, q, shadows);
            Collect(reg, cam, eye, far, q);
        }
        DrawOpaque();
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(eye, far, sun);
        DrawTransparent(cam, eye, fwd);
        if (world.DebugLines.Enabled && rt is null && cam.useFog) DrawDebugLines(world);

        EndMode3D();
        // Queued draws must go out while the scissor still applies to them.
        if (scissorAll) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
        // The clip planes are global to rlgl, so its defaults are put back for later 3D modes.
        Rlgl.SetClipPlanes(0.01, 1000);
        if (rt is not null) EndTextureMode();
        else Rlgl.Viewport(0, 0, fbw, fbh);
    }

    /// <summary>Fog as (density, start, end, mode: 0 off, 1 linear, 2 exp, 3 exp2 from start) turned into what the
    /// shaders take: (scale, start, squared, linear), so every mode is one exp2 with no branch per pixel.</summary>
    static Vector4 FogUniform(Vector4 f)
    {
        // log2(e), as e^-x equals 2^(-x * log2(e)). Squared fog takes its square root because the
        // scale is squared along with the distance. Linear fog from 50 to 250 gets scale 1 / 200 =
        // 0.005, and the 0.001 floor covers an end at or before the start.
        const float Log2E = 1.442695f;
        return (int)f.W switch
        {
            1 => new Vector4(1f / MathF.Max(f.Z - f.Y, 0.001f), f.Y, 0, 1),
            2 => new Vector4(f.X * Log2E, 0, 0, 0),
            3 => new Vector4(f.X * MathF.Sqrt(Log2E), f.Y, 1, 0),
            _ => Vector4.Zero,
        };
    }

    void SetCameraUniforms(RenderRegistry reg, Camera cam, Vector3 eye, float far, Light? sun, QualityProfile q, bool shadows)
    {
        // Makes the values held by every program stale, so each is refreshed on its next use.
        cameraStamp++;
        camEye = Gl(eye);
        // Without a sun the direction is a fixed one, to stay a valid unit vector, and the colour
        // is black; a disabled sun is black too.
        camSunDir = sun is not null ? Gl(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        camSunCol = sun is not null && sun.enabled ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var fogC = RenderSettings.fogColor;
        camFogColor = new Vector3(fogC.r, fogC.g, fogC.b);
        // Mode 0, which FogUniform turns into all zeros, stays when the scene or the camera has no
        // fog.
        Vector4 fog = default;
        if (RenderSettings.fog && cam.useFog)
        {
            // thicken the fog so the draw distance of the quality level is never a visible edge; the squared fog of a
            // short draw distance starts a third of the way out, so the streets a marksman shoots across stay clear
            float need = 1.52f / MathF.Max(1f, far);
            // 1.52 leaves e^-(1.52²), about 10%, visible at the far distance. Plain exponential
            // needs 1.5 times that density for about the same (e^-2.28). Starting at 0.3 of far
            // leaves 0.7 of the way, so dividing by 0.7 reaches 1.52 at the same place.
            fog = RenderSettings.fogMode switch
            {
                FogMode.Linear => new Vector4(0, RenderSettings.fogStartDistance, MathF.Min(RenderSettings.fogEndDistance, far), 1),
                FogMode.Exponential => new Vector4(MathF.Max(RenderSettings.fogDensity, need * 1.5f), 0, 0, 2),
                _ => RenderSettings.fogDensity >= need ? new Vector4(RenderSettings.fogDensity, 0, 0, 3) : new Vector4(need / 0.7f, far * 0.3f, 0, 3),
            };
        }
        camFog = FogUniform(fog);
        float ai = RenderSettings.ambientIntensity;
        var amb = RenderSettings.ambientLight; var skyc = RenderSettings.ambientSkyColor; var gnd = RenderSettings.ambientGroundColor;
        camAmbient = new Vector3(amb.r, amb.g, amb.b) * ai;
        camSky = new Vector3(skyc.r, skyc.g, skyc.b) * ai;
        camGround = new Vector3(gnd.r, gnd.g, gnd.b) * ai;
        camLights = PickLights(reg, cam, eye, far, q.MaxPointLights);
        stats.Lights = Math.Max(stats.Lights, camLights);
        // Cameras without fog never receive shadows.
        camShadows = shadows && cam.useFog && shadowReady;
        camQuality = q;
    }

    /// <summary>The lit program this camera draws a material with, for the lamps (bits of the camera's picks) that reach it.</summary>
    Program LitFor(bool instanced, Material m, int lightMask, bool skinned = false) =>
        Lit(System.Numerics.BitOperations.PopCount((uint)lightMask), camShadows, camQuality.Specular, instanced,
            !m.doubleSided && camQuality.VertexLightingFor(m.GetFloat("_Glossiness")), skinned);

    /// <summary>
    /// Uniforms stay in a program between draws, so they are sent once per stamp. Forgetting the
    /// last material makes Bind send its uniforms again.
    /// </summary>
    void ApplyCamera(Program p)
    {
        if (p.CameraStamp == cameraStamp) return;
        p.CameraStamp = cameraStamp;
        p.LastMaterial = null;
        var s = p.Shader;
        SetV3(s, p.LocViewPos, camEye); SetV3(s, p.LocFogColor, camFogColor);
        if (p.LocFogParams >= 0) SetShaderValue(s, p.LocFogParams, camFog, ShaderUniformDataType.Vec4);
        SetV3(s, p.LocSunDir, camSunDir); SetV3(s, p.LocSunColor, camSunCol);
        SetV3(s, p.LocAmbient, camAmbient); SetV3(s, p.LocSky, camSky); SetV3(s, p.LocGround, camGround);
        if (p.LocExposure >= 0) SetShaderValue(s, p.LocExposure, RenderSettings.exposure, ShaderUniformDataType.Float);
        // Not 0, since 0 is itself a valid mask: a draw that no lamp reaches.
        p.LightMask = -1;
        if (p.Shadowed)
        {
            // The shader gets the texel as a fraction of the map (1 / 2048 for a 2048 map), the
            // bias as a fraction of the light's depth range, and the offset as 1.2 texels in world
            // units. The depth map travels in the material's occlusion slot.
            SetShaderValueMatrix(s, p.LocLightVP, lightVP);
            SetShaderValue(s, p.LocShadowTexel, 1f / Math.Max(1, shadowSize), ShaderUniformDataType.Float);
            if (p.LocShadowBias >= 0) SetShaderValue(s, p.LocShadowBias, ShadowBiasMetres / shadowDepthRange, ShaderUniformDataType.Float);
            if (p.LocShadowOffset >= 0) SetShaderValue(s, p.LocShadowOffset, shadowTexelWorld * 1.2f, ShaderUniformDataType.Float);
            p.Mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowRt.Depth;
        }
    }
}
