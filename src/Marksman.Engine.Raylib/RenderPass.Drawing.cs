/*
 * Issues the draw calls for what Collect found in view, using the camera values that ApplyCamera
 * sends. DrawOpaque walks the sorted groups and draws each as a shared batch, a skinned group, an
 * instanced call or single meshes. DrawTransparent sorts its own list far to near and sends meshes
 * through Bind, while particles and lines are built as quads between BeginBatch and EndBatch.
 * Render state such as culling, depth writes and blending is changed around the draws and put back
 * afterwards, so an early exit must not skip the restoring half.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Marksman.Engine.Backends.RaylibHost;

// drawing: opaque groups near first, then transparent meshes, particles and lines back to front, debug lines
public sealed unsafe partial class WorldRenderPass
{
    // under the software renderer, handing over every few draws lets its threads fill pixels while this one submits
    const int FlushEvery = 6;

    /// <summary>
    /// Readies a program for one material; call it before each draw that uses p.Mat. The texture
    /// and colour are set every time, as GetTexture may return a remade copy, while the uniforms
    /// below are skipped when the program last drew the same material.
    /// </summary>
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
        // Scale goes in xy and offset in zw.
        if (p.LocUv >= 0) SetShaderValue(s, p.LocUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
        if (p.LocEmission >= 0) { var e = m.EmissionColor; SetV3(s, p.LocEmission, new Vector3(e.r, e.g, e.b)); }
        if (p.LocGloss >= 0) SetShaderValue(s, p.LocGloss, Mathf.Clamp01(m.GetFloat("_Glossiness")), ShaderUniformDataType.Float);
        if (p.LocAdditive >= 0) SetShaderValue(s, p.LocAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);
    }

    void DrawOpaque()
    {
        // Already done if PrepareCamera ran for this camera; if not, the lists are gathered here
        // and DrawDynamic fills their batches.
        if (!viewList.Gathered) GatherDynamic(viewList);
        var activeGroups = viewList.Active;
        int drawsAtFlush = stats.DrawCalls;
        for (int gi = 0; gi < activeGroups.Count; gi++)
        {
            var g = activeGroups[gi];
            // Checked between groups, so a group of several draws can pass the limit before the
            // flush comes.
            if (stats.DrawCalls - drawsAtFlush >= FlushEvery) { GlNative.Flush(); drawsAtFlush = stats.DrawCalls; }
            var m = g.Material;
            bool isLit = m.shader == ShaderKind.Lit;
            // A list with a single instance gains nothing from batching and falls through to a
            // plain draw.
            if (g.Dyn is { Instances: >= 2 } d)
            {
                // drawn where its nearest member comes in the near-first order
                if (d.Drawn) continue;
                d.Drawn = true;
                if (m.doubleSided) Rlgl.DisableBackfaceCulling();
                // The batch is one draw, so it is lit by the lamps of all its members together.
                var dp = isLit ? LitFor(false, m, d.LightMask) : unlit;
                Bind(dp, m, false, d.LightMask);
                DrawDynamic(d, dp);
                if (m.doubleSided) Rlgl.EnableBackfaceCulling();
                continue;
            }
            if (g.Skins is not null) { DrawSkinned(g, m); continue; }
            // Skipped before culling is touched, so an empty mesh cannot leave it switched off.
            if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) continue;
            if (m.doubleSided) Rlgl.DisableBackfaceCulling();
            // What arrives here is a group too large or not eligible for batching, or a lone
            // instance. One or two copies are drawn singly, as an instanced draw pays for a buffer
            // of its own.
            if (g.Count >= 3)
            {
                var p = isLit ? LitFor(true, m, g.LightMask) : unlitInst;
                Bind(p, m, false, g.LightMask);
                // Mats grows by doubling and is usually longer than the group, so the count is
                // passed and not the array's length.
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

    void DrawTransparent(Camera cam, Vector3 eye, Vector3 fwd)
    {
        if (transparent.Count == 0) return;
        // Queue first, then sorting order, then far to near, as blending needs what lies behind to
        // be drawn already. The distances are squared, which sorts the same way.
        transparent.Sort(static (a, b) =>
        {
            int qa = a.r.MaterialForDraw(0)?.renderQueue ?? 0, qb = b.r.MaterialForDraw(0)?.renderQueue ?? 0;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.r.sortingOrder != b.r.sortingOrder) return a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            return b.dist.CompareTo(a.dist);
        });
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested, so opaque surfaces hide what is behind them, but transparent ones
        // do not cut holes in each other.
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
            // Starts as null, so the first item always sets a mode; after that it changes only
            // when the wanted one differs. Quads already queued are drawn under the old mode
            // first.
            if (blend != want) { Rlgl.DrawRenderBatchActive(); BeginBlendMode(want); blend = want; }
            switch (r)
            {
                case MeshRenderer mr when mr.Mesh is { } mesh && RenderGpu.TryGetMesh(mesh, out var gm):
                    {
                        // Worked out per mesh, since transparent items are in no group that
                        // carries a mask.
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
        // The last quads must be drawn before blending, culling and depth writes return to their
        // opaque settings.
        Rlgl.DrawRenderBatchActive();
        if (blend is not null) EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Opens a run of quads that EndBatch must close. Texture and additive flag hold for the whole
    /// run, so each particle system or line gets its own.
    /// </summary>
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
        // Returning to the default shader draws the queued quads, so the next batch can change the
        // uniforms without affecting them.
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
            // Alpha below about 0.002 rounds to 0 in a byte and would show nothing when alpha
            // blended; additive particles are drawn regardless.
            if (c.A == 0 && !add) continue;
            var pos = ps.WorldPosition(parts[i]);
            // The sine and cosine already include half the size, so rx and ry are the quad's
            // turned half axes. Size 2 at 0 degrees gives right and up themselves, a 2 by 2 quad
            // facing the camera; at 90 degrees they become up and minus right.
            float a = parts[i].rotation * Mathf.Deg2Rad, cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            Quad(pos - rx - ry, pos - rx + ry, pos + rx + ry, pos + rx - ry, c, c);
            stats.Particles++;
        }
        EndBatch();
    }

    /// <summary>
    /// Draws each segment as a flat ribbon turned towards the eye. The caller ensures at least two
    /// points, so n - 1 is never zero.
    /// </summary>
    void DrawLine(LineRenderer lr, Material m, bool add, Vector3 eye)
    {
        var tint = m.EffectiveColor;
        BeginBatch(m, add);
        int n = lr.positionCount;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = lr.WorldPoint(i); var b = lr.WorldPoint(i + 1);
            // Position along the line by point index, not by length: with 5 points, segment 1 runs
            // from 0.25 to 0.5. Widths of 0.2 to 0.1 then give a half width of 0.0875 at its
            // start.
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = (lr.startWidth + (lr.endWidth - lr.startWidth) * ta) * lr.widthMultiplier * 0.5f;
            float wb = (lr.startWidth + (lr.endWidth - lr.startWidth) * tb) * lr.widthMultiplier * 0.5f;
            // At right angles to both the segment and the direction to the eye. It vanishes for a
            // segment of no length or one pointing at the eye, and normalising that would give
            // NaN.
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
        // Draws the buffer first if four more vertices would not fit, so a quad is never split.
        Rlgl.CheckRenderBatchLimit(4);
        var q0 = Gl(p0); var q1 = Gl(p1); var q2 = Gl(p2); var q3 = Gl(p3);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
        // Each vertex takes the current colour, so c0 covers all four corners unless it is
        // switched here. Along a line, corners 1 and 2 are the far end and take c1, and corner 3
        // returns to c0.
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
        // Sends the lines out now, under this camera's matrices; they count as one draw call
        // however many there are.
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
    }
}
