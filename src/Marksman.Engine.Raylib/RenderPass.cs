using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Draws the world's cameras (order 0): render-texture cameras first, then screen cameras by depth. Per camera:
/// clear (sky, colour, depth only), opaque geometry grouped by mesh and material (instanced when repeated),
/// transparent meshes back to front, particles and ribbons as camera-facing quads in one batch, debug lines.
/// Engine space is left-handed; everything goes to raylib with Z flipped.
/// </summary>
public sealed unsafe class WorldRenderPass : IPreparedRenderPass
{
    public int Order => 0;

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Matrix4x4 ToGl(in Matrix4x4 world) => Matrix4x4.Transpose(world * FlipZ);

    sealed class Program
    {
        public RlShader Shader; public RlMaterial Mat;
        /// <summary>Point lights compiled in; whether it samples the sun's shadow map.</summary>
        public int Lights; public bool Shadowed;
        /// <summary>The camera whose uniforms it holds, and which of its lamps (a bit each) it was given.</summary>
        public int CameraStamp = -1, LightMask = -1;
        public int LocViewPos, LocFogColor, LocFogParams, LocSunDir, LocSunColor, LocAmbient, LocSky, LocGround, LocEmission, LocGloss,
            LocLightPos, LocLightColor, LocLightDir, LocShadowTexel, LocShadowBias, LocShadowOffset, LocLightVP, LocUv, LocAdditive;
        public object? LastMaterial;
    }

    bool initTried, ok;
    Program unlit = null!, unlitInst = null!, batch = null!, depth = null!, depthInst = null!, sky = null!, sunSprite = null!;
    // lit variants by point-light count, shadows, specular and instancing, built when first needed
    readonly Program?[] litVariants = new Program?[(RenderShaders.MaxLights + 1) * 16];
    bool litFailed;
    int skyLocTop, skyLocHorizon, skyLocGround, skyLocSunDir, skyLocSunColor, skyLocFog, skyLocHaze, sunLocDir, sunLocColor, sunLocSize;
    readonly Engine.Mesh skyMesh = SkyDome(), sunMesh = SunQuad();

    // the corona is below a thousandth of full brightness this far from the sun's centre (nearer, the edge shows)
    const float SunGlowRadians = 30f * MathF.PI / 180f;

    /// <summary>A square facing down +Z at unit distance, wide enough for the corona: turned towards the sun when drawn.</summary>
    static Engine.Mesh SunQuad()
    {
        float t = MathF.Tan(SunGlowRadians);
        var b = new MeshBuilder();
        b.AddVertex(new Vector3(-t, -t, 1), -Vector3.UnitZ, Vector2.Zero);
        b.AddVertex(new Vector3(t, -t, 1), -Vector3.UnitZ, Vector2.Zero);
        b.AddVertex(new Vector3(t, t, 1), -Vector3.UnitZ, Vector2.Zero);
        b.AddVertex(new Vector3(-t, t, 1), -Vector3.UnitZ, Vector2.Zero);
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(0, 2, 3);
        return b.ToMesh("SunQuad");
    }

    /// <summary>A unit sphere of rings by height, close together near the horizon, where the sky's colour changes
    /// fastest, and where the sun stands most of the day (its wide glow is drawn between vertices), far apart overhead
    /// and below.</summary>
    static Engine.Mesh SkyDome()
    {
        float[] rings = { -90, -40, -20, -10, -5, -2.5f, -1, 0, 1, 2, 3.5f, 5, 7, 9.5f, 12, 14.5f, 17, 19.5f, 22, 24.5f, 27, 29.5f, 32, 35, 38, 42, 47, 53, 60, 68, 78, 90 };
        const int Segments = 72;
        var b = new MeshBuilder();
        foreach (float e in rings)
        {
            float el = e * Mathf.Deg2Rad, c = MathF.Cos(el), y = MathF.Sin(el);
            for (int i = 0; i <= Segments; i++)
            {
                float az = i * MathF.Tau / Segments;
                var p = new Vector3(c * MathF.Cos(az), y, c * MathF.Sin(az));
                b.AddVertex(p, -p, Vector2.Zero);
            }
        }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int i = 0; i < Segments; i++)
            {
                int a = r * (Segments + 1) + i, n = a + Segments + 1;
                b.AddTriangle(a, n, a + 1);
                b.AddTriangle(a + 1, n, n + 1);
            }
        return b.ToMesh("SkyDome");
    }

    // shadow map
    RenderTexture2D shadowRt; int shadowSize; bool shadowReady, shadowFailed; Matrix4x4 lightVP;
    Vector3 shadowMapCenter, shadowMapDir; bool shadowSkipped;
    long passFrame, shadowPassFrame = -10;
    float shadowDepthRange = 1f, shadowTexelWorld;
    // depth bias in metres: casters are drawn by their back faces, so a few centimetres keep lit faces clean
    const float ShadowBiasMetres = 0.04f;

    // per-frame lists, reused
    sealed class Group { public Engine.Mesh Mesh = null!; public Material Material = null!; public Matrix4x4[] Mats = new Matrix4x4[8]; public int Count; public float Near; public DynList? Dyn; public int LightMask; }
    // the small meshes of one material drawn as one (see DynamicBatcher); its batches are filled before they are drawn
    sealed class DynList { public readonly List<Group> Groups = new(); public readonly List<DynamicBatcher.Batch> Batches = new(); public int Instances, Vertices, Indices, LightMask; public bool Drawn, Built; }
    // what one view draws: the groups by mesh and material, those in use this frame, and their batched lists
    sealed class DrawList
    {
        public readonly Dictionary<(Engine.Mesh, Material), Group> Groups = new();
        public readonly List<Group> Active = new();
        public readonly Dictionary<Material, DynList> DynLists = new();
        public readonly List<DynList> DynActive = new();
        public bool Gathered;
    }
    readonly DynamicBatcher batcher = new();
    // the cameras' list and the sun's: both are gathered before either is drawn
    readonly DrawList viewList = new(), shadowList = new();
    static readonly Comparison<Group> NearFirst = static (a, b) =>
        a.Material.renderQueue != b.Material.renderQueue ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : a.Near.CompareTo(b.Near);
    readonly List<(float dist, Renderer r)> transparent = new();
    readonly List<Camera> cams = new();
    readonly Plane[] planes = new Plane[6];
    readonly Light?[] lightPick = new Light?[RenderShaders.MaxLights];
    readonly float[] lightScore = new float[RenderShaders.MaxLights];
    readonly Vector4[] lightPos = new Vector4[RenderShaders.MaxLights], lightCol = new Vector4[RenderShaders.MaxLights], lightDir = new Vector4[RenderShaders.MaxLights];
    readonly Vector4[] subPos = new Vector4[RenderShaders.MaxLights], subCol = new Vector4[RenderShaders.MaxLights], subDir = new Vector4[RenderShaders.MaxLights];
    readonly Vector3[] lightWorld = new Vector3[RenderShaders.MaxLights];
    RenderStats stats;

    // under the software renderer, handing over every few draws lets its threads fill pixels while this one submits
    const int FlushEvery = 6;
    public WorldRenderPass() { RenderGpu.Generation++; }

    bool Init()
    {
        if (initTried) return ok;
        initTried = true;
        try
        {
            unlit = Make(RenderShaders.With(RenderShaders.MeshVs), RenderShaders.With(RenderShaders.UnlitFs), false);
            unlitInst = Make(RenderShaders.With(RenderShaders.MeshVs, "INSTANCED"), RenderShaders.With(RenderShaders.UnlitFs), true);
            batch = Make(RenderShaders.With(RenderShaders.BatchVs), RenderShaders.With(RenderShaders.BatchFs), false);
            depth = Make(RenderShaders.With(RenderShaders.DepthVs), RenderShaders.With(RenderShaders.DepthFs), false);
            depthInst = Make(RenderShaders.With(RenderShaders.DepthVs, "INSTANCED"), RenderShaders.With(RenderShaders.DepthFs), true);
            sky = Make(RenderShaders.With(RenderShaders.SkyVs), RenderShaders.With(RenderShaders.SkyFs), false);
            var s = sky.Shader;
            skyLocTop = GetShaderLocation(s, "skyTop"); skyLocHorizon = GetShaderLocation(s, "skyHorizon"); skyLocGround = GetShaderLocation(s, "skyGround");
            skyLocSunDir = GetShaderLocation(s, "sunDir"); skyLocSunColor = GetShaderLocation(s, "sunColor"); skyLocFog = GetShaderLocation(s, "fogColor");
            skyLocHaze = GetShaderLocation(s, "haze");
            sunSprite = Make(RenderShaders.With(RenderShaders.SunVs), RenderShaders.With(RenderShaders.SunFs), false);
            sunLocDir = GetShaderLocation(sunSprite.Shader, "sunDir"); sunLocColor = GetShaderLocation(sunSprite.Shader, "sunColor"); sunLocSize = GetShaderLocation(sunSprite.Shader, "sunSize");
            // the variants of the current quality level now, so the first frames do not stall on them
            var q = QualityProfile.Current;
            for (int n = 0; n <= Math.Min(2, q.MaxPointLights); n++)
                foreach (bool inst in new[] { false, true }) { Lit(n, q.Shadows, q.Specular, inst, true); if (n == 0) Lit(n, q.Shadows, q.Specular, inst); }
            ok = !litFailed;
        }
        catch (Exception e)
        {
            Debug.LogError($"3D shaders failed, the world is not drawn: {e.Message}");
            ok = false;
        }
        return ok;
    }

    static Program Make(string vs, string fs, bool instanced)
    {
        var sh = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(sh)) throw new InvalidOperationException("a shader did not compile or link (see the raylib log)");
        if (instanced) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        var mat = LoadMaterialDefault();
        mat.Shader = sh;
        var p = new Program { Shader = sh, Mat = mat };
        p.LocViewPos = GetShaderLocation(sh, "viewPos"); p.LocFogColor = GetShaderLocation(sh, "fogColor"); p.LocFogParams = GetShaderLocation(sh, "fogParams");
        p.LocSunDir = GetShaderLocation(sh, "sunDir"); p.LocSunColor = GetShaderLocation(sh, "sunColor"); p.LocAmbient = GetShaderLocation(sh, "ambient");
        p.LocSky = GetShaderLocation(sh, "skyColor"); p.LocGround = GetShaderLocation(sh, "groundColor"); p.LocEmission = GetShaderLocation(sh, "emission");
        p.LocGloss = GetShaderLocation(sh, "gloss"); p.LocLightPos = GetShaderLocation(sh, "lightPos");
        p.LocLightColor = GetShaderLocation(sh, "lightColor"); p.LocLightDir = GetShaderLocation(sh, "lightDir");
        p.LocShadowTexel = GetShaderLocation(sh, "shadowTexel");
        p.LocShadowBias = GetShaderLocation(sh, "shadowBias"); p.LocShadowOffset = GetShaderLocation(sh, "shadowNormalOffset"); p.LocLightVP = GetShaderLocation(sh, "lightVP"); p.LocUv = GetShaderLocation(sh, "uvTransform");
        p.LocAdditive = GetShaderLocation(sh, "additive");
        var one = new Vector4(1, 1, 0, 0);
        if (p.LocUv >= 0) SetShaderValue(sh, p.LocUv, one, ShaderUniformDataType.Vec4);
        return p;
    }

    /// <summary>The lit program for this many point lights (clamped to the most the shaders take), with or without the
    /// sun's shadow map and specular highlights; unlit when a variant fails to build.</summary>
    Program Lit(int lights, bool shadows, bool specular, bool instanced, bool vertexLight = false)
    {
        lights = Math.Clamp(lights, 0, RenderShaders.MaxLights);
        int key = (((lights * 2 + (shadows ? 1 : 0)) * 2 + (specular ? 1 : 0)) * 2 + (vertexLight ? 1 : 0)) * 2 + (instanced ? 1 : 0);
        if (litVariants[key] is { } made) return made;
        if (litFailed) return instanced ? unlitInst : unlit;
        try
        {
            var defs = new List<string> { "LIGHTS " + lights.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (shadows) defs.Add("SHADOWS");
            if (specular) defs.Add("SPECULAR");
            if (vertexLight) defs.Add("VERTEX_LIGHT");
            var vsDefs = new List<string>();
            if (vertexLight) { vsDefs.Add("VERTEX_LIGHT"); if (specular) vsDefs.Add("SPECULAR"); }
            if (instanced) vsDefs.Add("INSTANCED");
            if (shadows) vsDefs.Add("SHADOWS");
            var p = Make(RenderShaders.With(RenderShaders.MeshVs, vsDefs.ToArray()), RenderShaders.With(RenderShaders.LitFs, defs.ToArray()), instanced);
            p.Lights = lights; p.Shadowed = shadows;
            if (shadows) p.Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(p.Shader, "shadowMap");
            return litVariants[key] = p;
        }
        catch (Exception e)
        {
            litFailed = true;
            Debug.LogError($"lit shader ({lights} lights{(shadows ? ", shadows" : "")}) failed, lit surfaces are drawn unlit: {e.Message}");
            return instanced ? unlitInst : unlit;
        }
    }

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

    // ---------------- the scaled 3D view ----------------

    RenderTexture2D sceneRt; int sceneW, sceneH, sceneGeneration = -1; bool sceneOpen;

    /// <summary>Whether this frame's screen cameras draw into a smaller texture (the render scale is below 1); makes it.</summary>
    bool BeginScaledView()
    {
        sceneOpen = false;
        float s = QualitySettings.renderScale;
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        if (s >= 0.999f || fw <= 0 || fh <= 0) return false;
        int w = Math.Max(1, (int)MathF.Round(fw * s)), h = Math.Max(1, (int)MathF.Round(fh * s));
        if (sceneGeneration != RenderGpu.Generation || w != sceneW || h != sceneH)
        {
            if (sceneGeneration == RenderGpu.Generation && sceneRt.Id != 0) UnloadRenderTexture(sceneRt);
            sceneRt = LoadRenderTexture(w, h);
            sceneW = w; sceneH = h; sceneGeneration = RenderGpu.Generation;
            if (sceneRt.Id == 0) { sceneGeneration = -1; return false; }
            SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
        }
        return true;
    }

    void EndScaledView()
    {
        sceneOpen = false;
        EndTextureMode();
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        // the texture's rows run bottom up: a negative source height turns it the right way
        DrawTexturePro(sceneRt.Texture, new Rectangle(0, 0, sceneW, -sceneH), new Rectangle(0, 0, fw, fh), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
    }

    // ---------------- per camera ----------------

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
        var pr = cam.pixelRect;
        float sx = rt is null ? fbw / (float)Math.Max(1, Screen.width) : 1f, sy = rt is null ? fbh / (float)Math.Max(1, Screen.height) : 1f;
        int vx = (int)(pr.x * sx), vy = (int)(pr.y * sy), vw = (int)(pr.width * sx), vh = (int)(pr.height * sy);
        if (vw <= 0 || vh <= 0) { if (rt is not null) EndTextureMode(); return; }

        Rlgl.DrawRenderBatchActive();
        // what an overlay leaves visible, if the camera says so: the rest is neither cleared nor drawn
        int cx = vx, cy = vy, cw = vw, ch = vh;
        if (rt is null && cam.seenRect is { } seen)
        {
            int x0 = Math.Max(vx, (int)MathF.Floor(seen.xMin * sx)), y0 = Math.Max(vy, (int)MathF.Floor(seen.yMin * sy));
            int x1 = Math.Min(vx + vw, (int)MathF.Ceiling(seen.xMax * sx)), y1 = Math.Min(vy + vh, (int)MathF.Ceiling(seen.yMax * sy));
            if (x1 <= x0 || y1 <= y0) return;
            cx = x0; cy = y0; cw = x1 - x0; ch = y1 - y0;
        }
        bool full = cx == 0 && cy == 0 && cw == fbw && ch == fbh;
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(cx, cy, cw, ch); }
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearBackground(RenderGpu.ToRl(RenderSettings.fogColor)); break;
            case CameraClearFlags.SolidColor:
                ClearBackground(RenderGpu.ToRl(cam.backgroundColor)); break;
            case CameraClearFlags.Depth:
                GlNative.ClearDepth(); break;
        }
        bool scissorAll = !full && (cx != vx || cy != vy || cw != vw || ch != vh);
        if (!full && !scissorAll) Rlgl.DisableScissorTest();

        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = FarOf(cam, q);
        var t = cam.transform;
        Vector3 eye = t.position, fwd = t.forward, up = t.up;
        var view = Raymath.MatrixLookAt(Gl(eye), Gl(eye + fwd), Gl(up));
        float aspect = vw / (float)vh;
        var proj = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, near, far)
            : Raymath.MatrixPerspective(Mathf.Clamp(cam.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad, aspect, near, far);

        Rlgl.SetClipPlanes(near, far);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        if (ReferenceEquals(preparedCam, cam)) preparedCam = null;
        else
        {
            SetCameraUniforms(reg, cam, eye, far, sun, q, shadows);
            Collect(reg, cam, eye, far, q);
        }
        DrawOpaque();
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(eye, far, sun);
        DrawTransparent(cam, eye, fwd);
        if (DebugLines.Enabled && rt is null && cam.useFog) DrawDebugLines(world);

        EndMode3D();
        if (scissorAll) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
        Rlgl.SetClipPlanes(0.01, 1000);
        if (rt is not null) EndTextureMode();
        else Rlgl.Viewport(0, 0, fbw, fbh);
    }

    // what every program of the camera being drawn gets, applied to a program the first time the camera uses it
    int cameraStamp;
    Vector3 camEye, camSunDir, camSunCol, camFogColor, camAmbient, camSky, camGround;
    Vector4 camFog;
    int camLights;
    bool camShadows;
    QualityProfile camQuality;

    /// <summary>Fog as (density, start, end, mode: 0 off, 1 linear, 2 exp, 3 exp2 from start) turned into what the
    /// shaders take: (scale, start, squared, linear), so every mode is one exp2 with no branch per pixel.</summary>
    static Vector4 FogUniform(Vector4 f)
    {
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
        cameraStamp++;
        camEye = Gl(eye);
        camSunDir = sun is not null ? Gl(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        camSunCol = sun is not null && sun.enabled ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var fogC = RenderSettings.fogColor;
        camFogColor = new Vector3(fogC.r, fogC.g, fogC.b);
        Vector4 fog = default;
        if (RenderSettings.fog && cam.useFog)
        {
            // thicken the fog so the draw distance of the quality level is never a visible edge; the squared fog of a
            // short draw distance starts a third of the way out, so the streets a marksman shoots across stay clear
            float need = 1.52f / MathF.Max(1f, far);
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
        camShadows = shadows && cam.useFog && shadowReady;
        camQuality = q;
    }

    /// <summary>The lit program this camera draws a material with, for the lamps (bits of the camera's picks) that reach it.</summary>
    Program LitFor(bool instanced, Material m, int lightMask) =>
        Lit(System.Numerics.BitOperations.PopCount((uint)lightMask), camShadows, camQuality.Specular, instanced,
            !m.doubleSided && camQuality.VertexLightingFor(m.GetFloat("_Glossiness")));

    /// <summary>The camera's lamps whose reach touches these bounds: only they are shaded on what lies inside.</summary>
    int LightsTouching(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < camLights; i++)
            if (b.SqrDistance(lightWorld[i]) <= lightPos[i].W * lightPos[i].W) mask |= 1 << i;
        return mask;
    }

    void ApplyLights(Program p, int mask)
    {
        if (p.Lights == 0 || p.LightMask == mask) return;
        p.LightMask = mask;
        // the program was built for exactly as many lamps as the mask has bits
        int n = 0;
        for (int i = 0; i < camLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            subPos[n] = lightPos[i]; subCol[n] = lightCol[i]; subDir[n] = lightDir[i];
            n++;
        }
        var s = p.Shader;
        SetShaderValueV(s, p.LocLightPos, subPos, ShaderUniformDataType.Vec4, p.Lights);
        SetShaderValueV(s, p.LocLightColor, subCol, ShaderUniformDataType.Vec4, p.Lights);
        SetShaderValueV(s, p.LocLightDir, subDir, ShaderUniformDataType.Vec4, p.Lights);
    }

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
        p.LightMask = -1;
        if (p.Shadowed)
        {
            SetShaderValueMatrix(s, p.LocLightVP, lightVP);
            SetShaderValue(s, p.LocShadowTexel, 1f / Math.Max(1, shadowSize), ShaderUniformDataType.Float);
            if (p.LocShadowBias >= 0) SetShaderValue(s, p.LocShadowBias, ShadowBiasMetres / shadowDepthRange, ShaderUniformDataType.Float);
            if (p.LocShadowOffset >= 0) SetShaderValue(s, p.LocShadowOffset, shadowTexelWorld * 1.2f, ShaderUniformDataType.Float);
            p.Mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowRt.Depth;
        }
    }

    static void SetV3(RlShader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }

    int PickLights(RenderRegistry reg, Camera cam, Vector3 eye, float far, int max)
    {
        max = Math.Min(max, RenderShaders.MaxLights);
        int n = 0;
        cam.GetFrustumPlanes(planes);
        var fwd = cam.transform.forward;
        foreach (var l in reg.Lights)
        {
            if (l.type == LightType.Directional || !l.enabled || l.intensity <= 0f || l.range <= 0f || !l.gameObject.activeInHierarchy) continue;
            var lp = l.transform.position;
            float d = Vector3.Distance(lp, eye);
            if (d - l.range > far) continue;
            // a light whose reach is out of view lights nothing on screen
            if (!GeometryUtility.TestPlanesAABB(planes, new Bounds(lp, new Vector3(l.range * 2f)))) continue;
            // nearness to the line of sight counts as well as to the eye: through a scope the lit street far away matters
            float along = Math.Clamp(Vector3.Dot(lp - eye, fwd), 0f, far);
            float axis = Vector3.Distance(lp, eye + fwd * along);
            float near = MathF.Min(d, axis + along * 0.1f);
            float score = l.intensity * l.range / (1f + near * near * 0.01f);
            int slot = n < max ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int i = 1; i < n; i++) if (lightScore[i] < lightScore[worst]) worst = i;
                if (lightScore[worst] >= score) continue;
                slot = worst;
            }
            lightPick[slot] = l; lightScore[slot] = score;
        }
        for (int i = 0; i < n; i++)
        {
            var l = lightPick[i]!;
            lightWorld[i] = l.transform.position;
            var p = Gl(l.transform.position);
            lightPos[i] = new Vector4(p, l.range);
            lightCol[i] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, 0);
            // a point light is a spot whose cone takes in every direction (the cosine test always passes)
            lightDir[i] = new Vector4(Gl(l.transform.forward), l.type == LightType.Spot ? MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad) : -2f);
            lightPick[i] = null;
        }
        return n;
    }

    void DrawSky(Vector3 eye, float far, Light? sun)
    {
        if (!RenderGpu.TryGetMesh(skyMesh, out var mesh)) return;
        var s = sky.Shader;
        var top = RenderSettings.skyColorTop; var hor = RenderSettings.skyColorHorizon; var gr = RenderSettings.skyColorGround; var fc = RenderSettings.fogColor;
        SetV3(s, skyLocTop, new Vector3(top.r, top.g, top.b)); SetV3(s, skyLocHorizon, new Vector3(hor.r, hor.g, hor.b));
        SetV3(s, skyLocGround, new Vector3(gr.r, gr.g, gr.b)); SetV3(s, skyLocFog, new Vector3(fc.r, fc.g, fc.b));
        var sd = sun is not null ? Gl(sun.transform.forward) : new Vector3(0, -1, 0);
        SetV3(s, skyLocSunDir, sd);
        var sunCol = sun is not null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * MathF.Min(sun.intensity, 1.5f) : Vector3.Zero;
        SetV3(s, skyLocSunColor, sunCol);
        SetShaderValue(s, skyLocHaze, RenderSettings.fog ? 1f : 0f, ShaderUniformDataType.Float);
        // depth tested against the cleared far value: the software renderer skips every covered pixel
        Rlgl.DisableDepthMask(); Rlgl.EnableDepthTest(); Rlgl.DisableBackfaceCulling();
        var place = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(Gl(eye));
        DrawMesh(mesh, sky.Mat, Matrix4x4.Transpose(place));
        stats.DrawCalls++;
        if (sun is not null && sunCol != Vector3.Zero && RenderGpu.TryGetMesh(sunMesh, out var quad))
        {
            var ss = sunSprite.Shader;
            SetV3(ss, sunLocDir, sd); SetV3(ss, sunLocColor, sunCol);
            SetShaderValue(ss, sunLocSize, RenderSettings.sunSize, ShaderUniformDataType.Float);
            // +Z turned to where the sun is seen (against its light's direction), the quad as wide as the disk if larger
            var to = -sd;
            var upv = MathF.Abs(to.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(upv, to));
            var up = Vector3.Cross(to, right);
            float grow = MathF.Max(1f, MathF.Tan(RenderSettings.sunSize * 1.2f) / MathF.Tan(SunGlowRadians));
            var turn = new Matrix4x4(right.X * grow, right.Y * grow, right.Z * grow, 0, up.X * grow, up.Y * grow, up.Z * grow, 0, to.X, to.Y, to.Z, 0, 0, 0, 0, 1);
            Rlgl.DrawRenderBatchActive();
            BeginBlendMode(BlendMode.AlphaPremultiply);
            DrawMesh(quad, sunSprite.Mat, Matrix4x4.Transpose(turn * place));
            EndBlendMode();
            stats.DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask();
    }

    // ---------------- collecting ----------------

    void Collect(RenderRegistry reg, Camera cam, Vector3 eye, float far, QualityProfile q)
    {
        foreach (var g in viewList.Active) g.Count = 0;
        viewList.Active.Clear();
        viewList.Gathered = false;
        transparent.Clear();
        cam.GetFrustumPlanes(planes);
        int mask = cam.cullingMask;
        float far2 = far * far;
        float smallCull = cam.orthographic ? 0f : q.SmallCullFor(cam.fieldOfView);
        float smallCull2 = smallCull * smallCull;
        // compared with squared extents over squared distance, like the small-object cut
        float lod = cam.orthographic ? 0f : q.LowDetailBelow * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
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
            if (r is MeshRenderer && QualityProfile.TooSmall(b.extents.LengthSquared(), d2, smallCull2, r.gameObject.layer)) { stats.RenderersCulled++; continue; }
            if (!GeometryUtility.TestPlanesAABB(planes, b)) { stats.RenderersCulled++; continue; }
            if (r is MeshRenderer mr)
            {
                var mat = mr.MaterialForDraw(0);
                var mesh = mr.Mesh;
                if (mat is null || mesh is null) continue;
                // each coarser copy is for a third of the size on screen
                float size2 = mesh.lowDetailSize > 0f ? mesh.lowDetailSize * mesh.lowDetailSize : b.extents.LengthSquared();
                for (float cut = lod2; mesh.lowDetail is { } low && size2 < d2 * cut; cut *= 1f / 9f) mesh = low;
                r.isVisibleValue = true;
                if (mat.IsTransparent) { transparent.Add((d2, r)); continue; }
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
                g.Mats[g.Count++] = ToGl(r.transform.localToWorldMatrix);
            }
            else
            {
                r.isVisibleValue = true;
                transparent.Add((d2, r));
            }
        }
        // only after the loop: before it, every group of this frame not yet reached would look unused
        PruneUnused(viewList);
        // near first: the depth test then rejects hidden pixels before the software renderer shades them
        viewList.Active.Sort(NearFirst);
    }

    /// <summary>Past this many cached groups unused this frame, they are dropped; a frame's own may be many more.</summary>
    internal const int PruneAbove = 4096;
    /// <summary>Groups made anew, for tests: a view that does not change makes none after its first frame.</summary>
    internal long GroupsMade;

    static void PruneUnused(DrawList dl)
    {
        // drop groups of meshes and materials that went away (keeps the cache from growing without bound)
        if (dl.Groups.Count - dl.Active.Count <= PruneAbove) return;
        foreach (var k in dl.Groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) dl.Groups.Remove(k);
    }

    // ---------------- drawing ----------------

    void Bind(Program p, Material m, bool additive, int lightMask = 0)
    {
        ApplyCamera(p);
        ApplyLights(p, lightMask);
        var tex = m.mainTexture is { } t ? RenderGpu.GetTexture(t) : RenderGpu.GetTexture(Texture2D.whiteTexture);
        p.Mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        p.Mat.Maps[(int)MaterialMapIndex.Albedo].Color = RenderGpu.ToRl(m.EffectiveColor);
        if (ReferenceEquals(p.LastMaterial, m)) return;
        p.LastMaterial = m;
        var s = p.Shader;
        if (p.LocUv >= 0) SetShaderValue(s, p.LocUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
        if (p.LocEmission >= 0) { var e = m.EmissionColor; SetV3(s, p.LocEmission, new Vector3(e.r, e.g, e.b)); }
        if (p.LocGloss >= 0) SetShaderValue(s, p.LocGloss, Mathf.Clamp01(m.GetFloat("_Glossiness")), ShaderUniformDataType.Float);
        if (p.LocAdditive >= 0) SetShaderValue(s, p.LocAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);
    }

    void DrawOpaque()
    {
        if (!viewList.Gathered) GatherDynamic(viewList);
        var activeGroups = viewList.Active;
        int drawsAtFlush = stats.DrawCalls;
        for (int gi = 0; gi < activeGroups.Count; gi++)
        {
            var g = activeGroups[gi];
            if (stats.DrawCalls - drawsAtFlush >= FlushEvery) { GlNative.Flush(); drawsAtFlush = stats.DrawCalls; }
            var m = g.Material;
            bool isLit = m.shader == ShaderKind.Lit;
            if (g.Dyn is { Instances: >= 2 } d)
            {
                // drawn where its nearest member comes in the near-first order
                if (d.Drawn) continue;
                d.Drawn = true;
                if (m.doubleSided) Rlgl.DisableBackfaceCulling();
                var dp = isLit ? LitFor(false, m, d.LightMask) : unlit;
                Bind(dp, m, false, d.LightMask);
                DrawDynamic(d, dp);
                if (m.doubleSided) Rlgl.EnableBackfaceCulling();
                continue;
            }
            if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            if (m.doubleSided) Rlgl.DisableBackfaceCulling();
            if (g.Count >= 3)
            {
                var p = isLit ? LitFor(true, m, g.LightMask) : unlitInst;
                Bind(p, m, false, g.LightMask);
                DrawMeshInstanced(mesh, p.Mat, g.Mats, g.Count);
                stats.DrawCalls++; stats.Instances += g.Count;
            }
            else
            {
                var p = isLit ? LitFor(false, m, g.LightMask) : unlit;
                Bind(p, m, false, g.LightMask);
                for (int i = 0; i < g.Count; i++) { DrawMesh(mesh, p.Mat, g.Mats[i]); stats.DrawCalls++; }
                stats.Instances += g.Count;
            }
            stats.Triangles += g.Mesh.triangleCount * g.Count;
            if (m.doubleSided) Rlgl.EnableBackfaceCulling();
        }
    }

    // a small mesh repeated a few times (the parts of people dressed alike) is cheaper batched than instanced: each
    // instanced draw loads and frees a buffer of its own, and under a software GL every one of them waits for the
    // rasterisers; only a crowd's worth of repeats pays for that
    const int BatchBelow = 16;

    /// <summary>Sorts the groups of small meshes drawn fewer than <see cref="BatchBelow"/> times into one list per material.</summary>
    static void GatherDynamic(DrawList dl)
    {
        var dynActive = dl.DynActive; var dynLists = dl.DynLists;
        foreach (var d in dynActive) { d.Groups.Clear(); d.Batches.Clear(); d.Instances = d.Vertices = d.Indices = d.LightMask = 0; d.Drawn = d.Built = false; }
        dynActive.Clear();
        if (dynLists.Count > 1024) dynLists.Clear();
        dl.Gathered = true;
        foreach (var g in dl.Active)
        {
            g.Dyn = null;
            if (g.Count >= BatchBelow || !RenderGpu.TryGetMesh(g.Mesh, out var rm) || !DynamicBatcher.Eligible(rm)) continue;
            if (!dynLists.TryGetValue(g.Material, out var d)) dynLists[g.Material] = d = new DynList();
            if (d.Groups.Count == 0) dynActive.Add(d);
            d.Groups.Add(g);
            d.Instances += g.Count;
            d.Vertices += rm.VertexCount * g.Count;
            d.Indices += rm.TriangleCount * 3 * g.Count;
            d.LightMask |= g.LightMask;
            g.Dyn = d;
        }
    }

    /// <summary>Gathers a list's small meshes and fills the batches they are drawn as, ahead of drawing (no GL).</summary>
    void GatherAndBuild(DrawList dl)
    {
        GatherDynamic(dl);
        foreach (var d in dl.DynActive) if (d.Instances >= 2) BuildDynamic(d);
    }

    /// <summary>Moves a list's meshes into world space, into as many batches as they need (no GL).</summary>
    void BuildDynamic(DynList d)
    {
        batcher.Begin(d.Vertices, d.Indices);
        foreach (var g in d.Groups)
        {
            if (!RenderGpu.TryGetMesh(g.Mesh, out var rm)) continue;
            for (int i = 0; i < g.Count; i++)
            {
                if (!batcher.Fits(rm))
                {
                    d.Batches.Add(batcher.End());
                    batcher.Begin(d.Vertices, d.Indices);
                }
                batcher.Add(rm, g.Mats[i]);
            }
        }
        d.Batches.Add(batcher.End());
        d.Built = true;
    }

    void DrawDynamic(DynList d, Program p)
    {
        if (!d.Built) BuildDynamic(d);
        foreach (var b in d.Batches) { stats.Triangles += batcher.Draw(b, p.Mat); stats.DrawCalls++; }
        stats.Instances += d.Instances;
    }

    void DrawTransparent(Camera cam, Vector3 eye, Vector3 fwd)
    {
        if (transparent.Count == 0) return;
        transparent.Sort(static (a, b) =>
        {
            int qa = a.r.MaterialForDraw(0)?.renderQueue ?? 0, qb = b.r.MaterialForDraw(0)?.renderQueue ?? 0;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.r.sortingOrder != b.r.sortingOrder) return a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            return b.dist.CompareTo(a.dist);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BlendMode? blend = null;
        var right = cam.transform.right; var upv = cam.transform.up;
        foreach (var (_, r) in transparent)
        {
            var m = r.MaterialForDraw(0);
            if (m is null) continue;
            bool add = m.shader == ShaderKind.Additive;
            var want = add ? BlendMode.Additive : BlendMode.Alpha;
            if (blend != want) { Rlgl.DrawRenderBatchActive(); BeginBlendMode(want); blend = want; }
            switch (r)
            {
                case MeshRenderer mr when mr.Mesh is { } mesh && RenderGpu.TryGetMesh(mesh, out var gm):
                    {
                        int lm = camLights > 0 ? LightsTouching(mr.bounds) : 0;
                        var p = m.shader == ShaderKind.Transparent ? LitFor(false, m, lm) : unlit;
                        Bind(p, m, add, lm);
                        DrawMesh(gm, p.Mat, ToGl(mr.transform.localToWorldMatrix));
                        stats.DrawCalls++;
                        break;
                    }
                case ParticleSystemRenderer pr when pr.System is { particleCount: > 0 } ps:
                    DrawParticles(ps, m, add, right, upv);
                    break;
                case LineRenderer lr when lr.positionCount >= 2:
                    DrawLine(lr, m, add, eye);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (blend is not null) EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void BeginBatch(Material m, bool add)
    {
        ApplyCamera(batch);
        BeginShaderMode(batch.Shader);
        if (batch.LocAdditive >= 0) SetShaderValue(batch.Shader, batch.LocAdditive, add ? 1 : 0, ShaderUniformDataType.Int);
        var tex = m.mainTexture is { } t ? RenderGpu.GetTexture(t) : RenderGpu.GetTexture(Texture2D.whiteTexture);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    void EndBatch()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
        stats.DrawCalls++;
    }

    void DrawParticles(ParticleSystem ps, Material m, bool add, Vector3 right, Vector3 up)
    {
        var tint = m.EffectiveColor;
        BeginBatch(m, add);
        var parts = ps.Particles;
        for (int i = 0; i < parts.Length; i++)
        {
            ps.Evaluate(parts[i], out float size, out var col);
            var c = RenderGpu.ToRl(col * tint);
            if (c.A == 0 && !add) continue;
            var pos = ps.WorldPosition(parts[i]);
            float a = parts[i].rotation * Mathf.Deg2Rad, cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            Quad(pos - rx - ry, pos - rx + ry, pos + rx + ry, pos + rx - ry, c, c);
            stats.Particles++;
        }
        EndBatch();
    }

    void DrawLine(LineRenderer lr, Material m, bool add, Vector3 eye)
    {
        var tint = m.EffectiveColor;
        BeginBatch(m, add);
        int n = lr.positionCount;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = lr.WorldPoint(i); var b = lr.WorldPoint(i + 1);
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = (lr.startWidth + (lr.endWidth - lr.startWidth) * ta) * lr.widthMultiplier * 0.5f;
            float wb = (lr.startWidth + (lr.endWidth - lr.startWidth) * tb) * lr.widthMultiplier * 0.5f;
            var side = Vector3.Cross(b - a, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var ca = RenderGpu.ToRl(Color.Lerp(lr.startColor, lr.endColor, ta) * tint);
            var cb = RenderGpu.ToRl(Color.Lerp(lr.startColor, lr.endColor, tb) * tint);
            Quad(a - side * wa, b - side * wb, b + side * wb, a + side * wa, ca, cb, true);
        }
        EndBatch();
    }

    // four engine-space corners; uv 0..1; both windings are fine as culling is off for quads
    static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, RlColor c0, RlColor c1, bool alongLine = false)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var q0 = Gl(p0); var q1 = Gl(p1); var q2 = Gl(p2); var q3 = Gl(p3);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
        if (alongLine) Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z);
        if (alongLine) Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
    }

    void DrawDebugLines(World world)
    {
        var lines = world.DebugLines.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            DrawLine3D(Gl(l.a), Gl(l.b), RenderGpu.ToRl(l.color));
        }
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
    }

    // ---------------- sun shadows ----------------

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
        // through a scope the picture is far away: centre the shadows on what the crosshair rests on
        if (!cam.orthographic && cam.fieldOfView < 30f
            && ReferenceEquals(World.CurrentOrNull, world) && Physics.Raycast(t.position, t.forward, out var hit, q.DrawDistance, ~((1 << Layers.IgnoreRaycast) | (1 << Layers.Player) | (1 << Layers.WeaponModel)), QueryTriggerInteraction.Ignore)
            && hit.distance > radius * 0.8f)
            center = hit.point;
        // snap to texels so shadows do not shimmer as the camera moves
        float texel = radius * 2f / q.ShadowMapSize;
        center = new Vector3(MathF.Floor(center.X / texel) * texel, MathF.Floor(center.Y / texel) * texel, MathF.Floor(center.Z / texel) * texel);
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
        var groups = shadowList.Groups;
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
        int mask = cam.cullingMask;
        foreach (var r in reg.Renderers)
        {
            if (r is not MeshRenderer mr || r.batched || !r.castShadows || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mat = mr.MaterialForDraw(0); var mesh = mr.Mesh;
            // a shadow texel is a hand's breadth: a coarser copy of the same shape casts the same shadow (not the
            // far copy of merged town meshes, which leaves parts out)
            while (mesh is { lowDetailSize: <= 0f, lowDetail: { } coarser }) mesh = coarser;
            if (mat is null || mesh is null || mat.IsTransparent) continue;
            var b = r.bounds;
            if (Vector2.DistanceSquared(new Vector2(b.center.X, b.center.Z), new Vector2(center.X, center.Z)) > (radius * 1.5f + b.extents.Length()) * (radius * 1.5f + b.extents.Length())) continue;
            // the depth program ignores the material: a mesh is one group, and the small ones one batch, whatever they wear
            if (!groups.TryGetValue((mesh, AnyCaster), out var g)) { g = new Group { Mesh = mesh, Material = AnyCaster }; groups[(mesh, AnyCaster)] = g; GroupsMade++; }
            if (g.Count == 0) activeGroups.Add(g);
            if (g.Count == g.Mats.Length) Array.Resize(ref g.Mats, g.Mats.Length * 2);
            g.Mats[g.Count++] = ToGl(r.transform.localToWorldMatrix);
        }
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
            shadowRt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            shadowRt.Texture.Width = shadowSize; shadowRt.Texture.Height = shadowSize;
            Rlgl.EnableFramebuffer(shadowRt.Id);
            shadowRt.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false), Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = (PixelFormat)19 };
            Rlgl.FramebufferAttach(shadowRt.Id, shadowRt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowReady = Rlgl.FramebufferComplete(shadowRt.Id);
            Rlgl.DisableFramebuffer();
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

        BeginTextureMode(shadowRt);
        ClearBackground(new RlColor(255, 255, 255, 255));
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(shadowProj);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(shadowView);
        Rlgl.EnableDepthTest();
        lightVP = Raymath.MatrixMultiply(shadowView, shadowProj);

        // faces towards the sun are culled here (less acne): with our winding those are GL's back faces
        Rlgl.SetCullFace(1);
        var activeGroups = shadowList.Active;
        foreach (var g in activeGroups)
        {
            if (g.Dyn is { Instances: >= 2 } d)
            {
                if (!d.Drawn) { d.Drawn = true; DrawDynamic(d, depth); }
                continue;
            }
            if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            if (g.Count >= 3) { DrawMeshInstanced(mesh, depthInst.Mat, g.Mats, g.Count); stats.DrawCalls++; }
            else for (int i = 0; i < g.Count; i++) { DrawMesh(mesh, depth.Mat, g.Mats[i]); stats.DrawCalls++; }
        }
        EndMode3D();
        EndTextureMode();
        foreach (var g in activeGroups) g.Count = 0;
        activeGroups.Clear();
    }
}
