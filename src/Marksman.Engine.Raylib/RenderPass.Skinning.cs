using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Marksman.Engine.Backends.RaylibHost;

// skinned bodies: everyone sharing a mesh (a look at one level of detail) is one instanced draw; their bones go
// into a float texture, a row per body, written just before the draw
public sealed unsafe partial class WorldRenderPass
{
    /// <summary>The most bones a skinned mesh may have (a row of the bone texture holds three texels a bone).</summary>
    internal const int MaxBones = 16;
    // after the bones, the body's palette (entry 0 unused: a vertex of its own colour)
    const int PaletteTexel = MaxBones * 3;
    const int BoneTexels = PaletteTexel + SkinnedMeshRenderer.PaletteSize;

    RlTexture boneTex;
    int boneTexRows, boneTexGeneration = -1;
    Vector4[] boneRows = Array.Empty<Vector4>();
    // rows handed out this frame: no row a queued draw reads is rewritten before the next frame
    int boneCursor;
    Program? depthSkinned;
    bool skinFailed;

    static void Skinned(Program p)
    {
        p.Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(p.Shader, "boneTex");
        p.LocBoneBase = GetShaderLocation(p.Shader, "boneBase");
    }

    static void AddSkin(Group g, SkinnedMeshRenderer sk, int index)
    {
        g.Skins ??= new SkinnedMeshRenderer[g.Mats.Length];
        if (g.Skins.Length < g.Mats.Length) Array.Resize(ref g.Skins, g.Mats.Length);
        g.Skins[index] = sk;
    }

    /// <summary>The coarsest copy of a skinned mesh, for its shadow (a shadow texel is a hand's breadth).</summary>
    static Engine.Mesh Coarsest(Engine.Mesh m)
    {
        while (m.lowDetail is { } c) m = c;
        return m;
    }

    bool EnsureBoneTexture(int rows)
    {
        if (skinFailed) return false;
        if (boneTexGeneration == RenderGpu.Generation && rows <= boneTexRows) return true;
        try
        {
            int cap = Math.Max(256, boneTexGeneration == RenderGpu.Generation ? boneTexRows : 0);
            while (cap < rows) cap *= 2;
            // the old texture is freed by the GL once the draws queued with it are done
            if (boneTexGeneration == RenderGpu.Generation && boneTex.Id != 0) UnloadTexture(boneTex);
            if (boneRows.Length < cap * BoneTexels) Array.Resize(ref boneRows, cap * BoneTexels);
            fixed (Vector4* p = boneRows)
            {
                var img = new Raylib_cs.Image { Data = p, Width = BoneTexels, Height = cap, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
                boneTex = LoadTextureFromImage(img);
            }
            if (boneTex.Id == 0) throw new InvalidOperationException("no float texture");
            SetTextureFilter(boneTex, TextureFilter.Point);
            boneTexRows = cap;
            boneTexGeneration = RenderGpu.Generation;
            return true;
        }
        catch (Exception e)
        {
            skinFailed = true;
            Debug.LogError($"skinned bodies are not drawn (bone texture: {e.Message})");
            return false;
        }
    }

    /// <summary>Writes the bones of a group's bodies into fresh rows and sends them; returns the first row, or −1.</summary>
    int UploadBones(Group g)
    {
        if (g.Skins is null || g.Count == 0) return -1;
        int first = boneCursor;
        if (!EnsureBoneTexture(first + g.Count)) return -1;
        for (int i = 0; i < g.Count; i++)
        {
            var row = boneRows.AsSpan((first + i) * BoneTexels, BoneTexels);
            if (g.Skins[i] is not { } sk) continue;
            sk.WriteBoneRows(row);
            var pal = sk.palette;
            for (int k = 0; k < pal.Length && k < SkinnedMeshRenderer.PaletteSize; k++) row[PaletteTexel + k] = new Vector4(pal[k].r, pal[k].g, pal[k].b, 1f);
        }
        boneCursor += g.Count;
        fixed (Vector4* p = &boneRows[first * BoneTexels])
            UpdateTextureRec(boneTex, new Rectangle(0, first, BoneTexels, g.Count), p);
        return first;
    }

    void DrawSkinned(Group g, Material m)
    {
        if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) return;
        int first = UploadBones(g);
        if (first < 0) return;
        var p = LitFor(true, m, g.LightMask, skinned: true);
        Bind(p, m, false, g.LightMask);
        p.Mat.Maps[(int)MaterialMapIndex.Metalness].Texture = boneTex;
        if (p.LocBoneBase >= 0) SetShaderValue(p.Shader, p.LocBoneBase, first, ShaderUniformDataType.Int);
        DrawMeshInstanced(mesh, p.Mat, g.Mats, g.Count);
        stats.DrawCalls++; stats.Instances += g.Count;
        stats.Triangles += g.Mesh.triangleCount * g.Count;
    }

    void DrawSkinnedDepth(Group g)
    {
        if (!RenderGpu.TryGetMesh(g.Mesh, out var mesh)) return;
        if (depthSkinned is null)
        {
            if (skinFailed) return;
            try
            {
                depthSkinned = Make(RenderShaders.With(RenderShaders.DepthVs, "INSTANCED", "SKINNED"), RenderShaders.With(RenderShaders.DepthFs), true);
                Skinned(depthSkinned);
            }
            catch (Exception e)
            {
                skinFailed = true;
                Debug.LogError($"skinned bodies are not drawn ({e.Message})");
                return;
            }
        }
        int first = UploadBones(g);
        if (first < 0) return;
        depthSkinned.Mat.Maps[(int)MaterialMapIndex.Metalness].Texture = boneTex;
        if (depthSkinned.LocBoneBase >= 0) SetShaderValue(depthSkinned.Shader, depthSkinned.LocBoneBase, first, ShaderUniformDataType.Int);
        DrawMeshInstanced(mesh, depthSkinned.Mat, g.Mats, g.Count);
        stats.DrawCalls++;
    }
}
