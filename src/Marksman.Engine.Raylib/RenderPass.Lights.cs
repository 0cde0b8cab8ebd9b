using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

// lamps: the few point and spot lights that matter most to a camera, and which of them reach a mesh
public sealed unsafe partial class WorldRenderPass
{
    readonly Light?[] lightPick = new Light?[RenderShaders.MaxLights];
    readonly float[] lightScore = new float[RenderShaders.MaxLights];
    readonly Vector4[] lightPos = new Vector4[RenderShaders.MaxLights], lightCol = new Vector4[RenderShaders.MaxLights], lightDir = new Vector4[RenderShaders.MaxLights];
    readonly Vector4[] subPos = new Vector4[RenderShaders.MaxLights], subCol = new Vector4[RenderShaders.MaxLights], subDir = new Vector4[RenderShaders.MaxLights];
    readonly Vector3[] lightWorld = new Vector3[RenderShaders.MaxLights];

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
}
