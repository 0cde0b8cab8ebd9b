using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

// the sky: a dome coloured by height and the sun with its corona, drawn behind everything
public sealed unsafe partial class WorldRenderPass
{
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
        if (sky.LocExposure >= 0) SetShaderValue(s, sky.LocExposure, RenderSettings.exposure, ShaderUniformDataType.Float);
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
            if (sunSprite.LocExposure >= 0) SetShaderValue(ss, sunSprite.LocExposure, RenderSettings.exposure, ShaderUniformDataType.Float);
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
}
