namespace Marksman.Engine.Backends.RaylibHost;

// a view's skinned bodies are held back from the groups until all are seen, then placed at the level their rank
// by size on screen allows (see SkinDetailBudget): a crowd's cost stays bounded however many walk in sight
public sealed partial class WorldRenderPass
{
    SkinnedMeshRenderer[] heldSkins = new SkinnedMeshRenderer[64];
    Material[] heldMats = new Material[64];
    float[] heldSize = new float[64], heldD2 = new float[64], heldKeys = new float[64];
    bool[] heldKeep = new bool[64];
    int[] heldLevel = new int[64], heldOrder = new int[64];
    int heldCount;

    /// <summary>Holds a visible skinned body back; <paramref name="size"/> is its size on screen over the full-detail
    /// cut. One under the reticle (its box across the view's middle line) keeps its detail.</summary>
    void HoldSkin(SkinnedMeshRenderer sk, Material mat, Bounds b, float d2, float size, Vector3 eye, Vector3 forward)
    {
        if (heldCount == heldSkins.Length)
        {
            int n = heldCount * 2;
            Array.Resize(ref heldSkins, n); Array.Resize(ref heldMats, n); Array.Resize(ref heldSize, n); Array.Resize(ref heldD2, n);
            Array.Resize(ref heldKeys, n); Array.Resize(ref heldKeep, n); Array.Resize(ref heldLevel, n); Array.Resize(ref heldOrder, n);
        }
        var v = b.center - eye;
        float along = Vector3.Dot(v, forward);
        bool underReticle = along > 0f && (v - along * forward).LengthSquared() <= b.extents.LengthSquared();
        heldSkins[heldCount] = sk;
        heldMats[heldCount] = mat;
        heldSize[heldCount] = size;
        heldD2[heldCount] = d2;
        heldKeep[heldCount] = sk.keepDetail || underReticle;
        heldCount++;
    }

    void PlaceHeldSkins(RenderRegistry reg)
    {
        int n = heldCount;
        if (n == 0) return;
        SkinDetailBudget.Assign(heldSize.AsSpan(0, n), heldKeep.AsSpan(0, n), heldLevel.AsSpan(0, n), heldKeys, heldOrder, LevelsOfDetail);
        for (int i = 0; i < n; i++)
        {
            var sk = heldSkins[i];
            var mesh = sk.Mesh!;
            for (int l = heldLevel[i]; l > 0 && mesh.lowDetail is { } low; l--) mesh = low;
            Place(reg, sk, mesh, heldMats[i], sk.bounds, heldD2[i]);
            heldSkins[i] = null!;
            heldMats[i] = null!;
        }
        heldCount = 0;
    }

    /// <summary>The most levels a skinned body's mesh chain may have; a shorter chain stops at its coarsest.</summary>
    const int LevelsOfDetail = 4;
}
