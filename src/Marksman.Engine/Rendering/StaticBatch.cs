namespace Marksman.Engine;

/// <summary>
/// Merges static geometry: every mesh renderer under a root is baked, per material, layer and square chunk of the
/// ground plan, into a few large meshes (chunks keep frustum and distance culling useful). Draw calls are what costs
/// most, so the town is built from many small parts and merged once after building. The original renderers stay
/// (enabled, so game code can read them) but are no longer drawn one by one; changing them afterwards has no effect
/// on the picture. Repeated movable props need no merging: equal mesh and material pairs are drawn instanced.
/// </summary>
public static class StaticBatching
{
    const int MaxVertices = 65000; // 16-bit indices on the GPU
    /// <summary>Parts smaller than this (bounds extents, metres) are left out of a merged mesh's low-detail copy.</summary>
    public const float DetailSize = 1.5f;
    /// <summary>So are thin ones, narrower than this across their second-largest side (a parapet, a kerb).</summary>
    public const float ThinSize = 0.6f;

    /// <summary>Whether a part with these bounds extents is a detail that far away is a pixel or two.</summary>
    public static bool IsDetail(Vector3 extents)
    {
        float a = extents.X, b = extents.Y, c = extents.Z;
        float middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        return extents.Length() < DetailSize || middle < ThinSize;
    }
    /// <summary>The size on screen that decides when a merged mesh's low-detail copy is drawn: its small parts are
    /// then a few pixels (about 250 m away in the unscoped view at the default level).</summary>
    public const float LowDetailScreenSize = 8.5f;

    /// <summary>Merges the active mesh renderers under <paramref name="root"/>; returns how many merged meshes were made.</summary>
    public static int Combine(GameObject root, float chunkSize = 64f)
    {
        chunkSize = MathF.Max(1f, chunkSize);
        var renderers = root.GetComponentsInChildren<MeshRenderer>(false);
        var groups = new Dictionary<(Material mat, int layer, bool shadows, int cx, int cz), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (r.batched || !r.enabled || r.Mesh is not { vertexCount: > 0 } || r.sharedMaterial is not { } mat) continue;
            // a skinned mesh moves with its bones
            if (r.MaterialCount > 1 || r is SkinnedMeshRenderer) continue;
            var c = r.bounds.center;
            var key = (mat, r.gameObject.layer, r.castShadows, (int)MathF.Floor(c.X / chunkSize), (int)MathF.Floor(c.Z / chunkSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var toRootLocal = root.transform.worldToLocalMatrix;
        int made = 0;
        var b = new MeshBuilder();
        var coarse = new MeshBuilder();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var recipe = new Part[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                recipe[i] = new Part(r.Mesh!, r.transform.localToWorldMatrix * toRootLocal, IsDetail(r.bounds.extents), r.Mesh!.version);
                r.batched = true;
            }
            var cacheKey = (key.mat.name, key.layer, key.shadows, key.cx, key.cz, chunkSize);
            List<Mesh>? meshes;
            lock (merged)
            {
                if (!merged.TryGetValue(cacheKey, out var hit) || !hit.recipe.AsSpan().SequenceEqual(recipe)) hit = (recipe, Merge(recipe, key.mat.name, b, coarse));
                merged[cacheKey] = hit;
                meshes = hit.meshes;
            }
            for (int part = 0; part < meshes.Count; part++)
            {
                var go = new GameObject($"Batch {key.mat.name} {key.cx},{key.cz}#{part}", root.transform) { layer = key.layer };
                go.AddComponent<MeshFilter>().sharedMesh = meshes[part];
                var mr = go.AddComponent<MeshRenderer>();
                mr.sharedMaterial = key.mat;
                mr.castShadows = key.shadows;
                made++;
            }
        }
        return made;
    }

    /// <summary>One part going into a merged mesh: which mesh (and which version of it), placed how, and whether the far copy leaves it out.</summary>
    readonly record struct Part(Mesh Mesh, Matrix4x4 Place, bool Detail, int Version);

    // The merged meshes of the last build of each chunk. A town is built again for every mission with new materials
    // (its light and fog change) but the same parts in the same places: merging them again was most of a mission's
    // build. A merged mesh is reused only when every part, its mesh version and its place are the same.
    static readonly Dictionary<(string mat, int layer, bool shadows, int cx, int cz, float chunk), (Part[] recipe, List<Mesh> meshes)> merged = new();

    static List<Mesh> Merge(Part[] recipe, string matName, MeshBuilder b, MeshBuilder coarse)
    {
        var meshes = new List<Mesh>();
        b.Clear(); coarse.Clear();
        int left = 0;
        bool coarser = false;
        void Flush()
        {
            if (b.VertexCount == 0) return;
            var mesh = b.ToMesh($"batch {matName}");
            // far away the small parts (doors, sills, boxes on roofs) are a pixel or two: a copy without them,
            // and with the parts' own coarser copies
            if (left > 0 || coarser)
            {
                mesh.lowDetail = coarse.ToMesh($"batch {matName} far");
                mesh.lowDetailSize = LowDetailScreenSize;
            }
            meshes.Add(mesh);
            b.Clear(); coarse.Clear(); left = 0; coarser = false;
        }
        foreach (var p in recipe)
        {
            if (b.VertexCount + p.Mesh.vertexCount > MaxVertices) Flush();
            b.AddMesh(p.Mesh, p.Place);
            if (!p.Detail) { coarse.AddMesh(p.Mesh.lowDetail ?? p.Mesh, p.Place); coarser |= p.Mesh.lowDetail is not null; }
            else left++;
        }
        Flush();
        return meshes;
    }
}
