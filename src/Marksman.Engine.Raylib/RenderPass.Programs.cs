/*
 * Builds the raylib shader programs and looks up their uniform locations once, so drawing code can
 * set uniforms by stored number. Init does its work on the first call and answers later calls from
 * the stored result. It makes the fixed programs through Make, then asks Lit for variants suited
 * to the current quality level. Lit builds further variants on demand and keeps them in
 * litVariants. After a failed build it hands out unlit programs instead, so those must exist
 * before Lit is called.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Marksman.Engine.Backends.RaylibHost;

// shader programs: the unlit, batch, depth and sky ones at the first frame, the lit variants when first needed
public sealed unsafe partial class WorldRenderPass
{
    /// <summary>
    /// A linked shader with what was last uploaded to it: ApplyLights compares LightMask with the
    /// new mask and skips the upload when they match, so code that writes the lamp uniforms by
    /// another way must reset it.
    /// </summary>
    sealed class Program
    {
        public RlShader Shader; public RlMaterial Mat;
        /// <summary>Point lights compiled in; whether it samples the sun's shadow map.</summary>
        public int Lights; public bool Shadowed;
        /// <summary>The camera whose uniforms it holds, and which of its lamps (a bit each) it was given.</summary>
        public int CameraStamp = -1, LightMask = -1;
        /// <summary>
        /// Make fills these except LocBoneBase, which therefore starts at -1, raylib's "not found".
        /// A location added here needs a lookup in Make too: left at 0 it would pass the &gt;= 0
        /// tests and could name some other uniform.
        /// </summary>
        public int LocViewPos, LocFogColor, LocFogParams, LocSunDir, LocSunColor, LocAmbient, LocSky, LocGround, LocEmission, LocGloss,
            LocLightPos, LocLightColor, LocLightDir, LocShadowTexel, LocShadowBias, LocShadowOffset, LocLightVP, LocUv, LocAdditive, LocExposure, LocBoneBase = -1;
        public object? LastMaterial;
    }

    bool initTried, ok;
    Program unlit = null!, unlitInst = null!, batch = null!, depth = null!, depthInst = null!, sky = null!, sunSprite = null!;
    // lit variants by point-light count, shadows, specular and instancing, built when first needed
    readonly Program?[] litVariants = new Program?[(RenderShaders.MaxLights + 1) * 32];
    /// <summary>
    /// One failed variant sets this for good: Lit still returns variants already built but tries no
    /// new ones, so a broken shader is not recompiled and logged at each draw.
    /// </summary>
    bool litFailed;

    bool Init()
    {
        if (initTried) return ok;
        // Set before the work, so a failed attempt is not repeated: later calls return false at
        // once.
        initTried = true;
        try
        {
            // The unlit pair comes first because Lit falls back to it.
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
            // With MaxPointLights at 2 or more this makes eight variants: 0, 1 and 2 lamps with
            // vertex lighting, plus 0 lamps without it, each plain and instanced.
            for (int n = 0; n <= Math.Min(2, q.MaxPointLights); n++)
                foreach (bool inst in new[] { false, true }) { Lit(n, q.Shadows, q.Specular, inst, true); if (n == 0) Lit(n, q.Shadows, q.Specular, inst); }
            // Lit catches its own exceptions, so a failure in the loop above shows only in
            // litFailed.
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
        // Thrown so that the callers decide: Init gives up, Lit falls back to unlit, and
        // MakeDepthCopy turns the still map off.
        if (!IsShaderValid(sh)) throw new InvalidOperationException("a shader did not compile or link (see the raylib log)");
        // DrawMeshInstanced reads the attribute for the per-instance matrices from this slot,
        // which otherwise holds a uniform's location.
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
        p.LocExposure = GetShaderLocation(sh, "exposure");
        // GL starts uniforms at zero after linking, so exposure and uvTransform get usable values
        // here for draws that never set them.
        if (p.LocExposure >= 0) SetShaderValue(sh, p.LocExposure, 1f, ShaderUniformDataType.Float);
        var one = new Vector4(1, 1, 0, 0);
        if (p.LocUv >= 0) SetShaderValue(sh, p.LocUv, one, ShaderUniformDataType.Vec4);
        return p;
    }

    /// <summary>The lit program for this many point lights (clamped to the most the shaders take), with or without the
    /// sun's shadow map and specular highlights; unlit when a variant fails to build.</summary>
    Program Lit(int lights, bool shadows, bool specular, bool instanced, bool vertexLight = false, bool skinned = false)
    {
        lights = Math.Clamp(lights, 0, RenderShaders.MaxLights);
        // Skinned implies instanced, so both ways of asking share one key, and a failure returns
        // the instanced fallback.
        instanced |= skinned;
        // Lamps times 32 plus one bit per switch: 2 lamps, shadows and instancing give 64 + 16 + 2
        // = 82. The clamp above keeps the highest key at the array's last index. A new switch
        // doubles the array size needed.
        int key = ((((lights * 2 + (shadows ? 1 : 0)) * 2 + (specular ? 1 : 0)) * 2 + (vertexLight ? 1 : 0)) * 2 + (instanced ? 1 : 0)) * 2 + (skinned ? 1 : 0);
        if (litVariants[key] is { } made) return made;
        if (litFailed) return instanced ? unlitInst : unlit;
        try
        {
            var defs = new List<string> { "LIGHTS " + lights.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (shadows) defs.Add("SHADOWS");
            if (specular) defs.Add("SPECULAR");
            if (vertexLight) defs.Add("VERTEX_LIGHT");
            var vsDefs = new List<string>();
            // The vertex shader gets SPECULAR only together with VERTEX_LIGHT; otherwise it goes
            // to the fragment shader alone.
            if (vertexLight) { vsDefs.Add("VERTEX_LIGHT"); if (specular) vsDefs.Add("SPECULAR"); }
            if (instanced) vsDefs.Add("INSTANCED");
            if (skinned) { vsDefs.Add("SKINNED"); vsDefs.Add("PALETTE " + PaletteTexel.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            if (shadows) vsDefs.Add("SHADOWS");
            var p = Make(RenderShaders.With(RenderShaders.MeshVs, vsDefs.ToArray()), RenderShaders.With(RenderShaders.LitFs, defs.ToArray()), instanced);
            // ApplyLights uploads exactly Lights entries, so this must equal the LIGHTS number
            // compiled in.
            p.Lights = lights; p.Shadowed = shadows;
            // Locs is a pointer shared by the copies of the shader struct, so this also reaches
            // p.Mat, which is what the draw calls use.
            if (shadows) p.Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(p.Shader, "shadowMap");
            if (skinned) Skinned(p);
            return litVariants[key] = p;
        }
        catch (Exception e)
        {
            litFailed = true;
            Debug.LogError($"lit shader ({lights} lights{(shadows ? ", shadows" : "")}) failed, lit surfaces are drawn unlit: {e.Message}");
            return instanced ? unlitInst : unlit;
        }
    }

    /// <summary>
    /// A location of -1 means the linked program has no such uniform, so callers can pass any
    /// program's location unchecked.
    /// </summary>
    static void SetV3(RlShader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
}
