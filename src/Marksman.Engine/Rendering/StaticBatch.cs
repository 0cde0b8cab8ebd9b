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
    /// <summary>Parts smaller than this (bounds extents, metres) are left out of a merged mesh's far copy.</summary>
    public const float DetailSize = 1.5f;
    /// <summary>So are thin ones, narrower than this across their second-largest side (a parapet, a kerb).</summary>
    public const float ThinSize = 0.6f;
    /// <summary>The middle copy leaves out only what is a pixel or two from where it is drawn: parts smaller than this
    /// (bounds extents, metres)...</summary>
    public const float FineSize = 0.5f;
    /// <summary>...and short ones narrower than this across their second-largest side (a post, a sill); a long thin
    /// part (a lamp pole, a lane mark) reads as a line and stays.</summary>
    public const float FineThin = 0.125f, FineLong = 1f;

    static float Middle(Vector3 e) => MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));

    /// <summary>Whether a part with these bounds extents is a detail that far away is a pixel or two.</summary>
    public static bool IsDetail(Vector3 extents) => extents.Length() < DetailSize || Middle(extents) < ThinSize;

    /// <summary>Whether a part is too fine even for the middle copy.</summary>
    public static bool IsFine(Vector3 extents) =>
        extents.Length() < FineSize || Middle(extents) < FineThin && MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z)) < FineLong;

    /// <summary>The size on screen that decides when a merged mesh's far copy is drawn where it has no middle one: its
    /// small parts are then a few pixels (about 250 m away in the unscoped view at the default level).</summary>
    public const float LowDetailScreenSize = 8.5f;
    /// <summary>The size on screen that decides when the middle copy is drawn (about 85 m away in the unscoped view at
    /// the default level); the far copy follows at three times that distance, where it was without a middle copy.</summary>
    public const float MiddleDetailScreenSize = 3f;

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
        var middle = new MeshBuilder();
        var coarse = new MeshBuilder();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var recipe = new Part[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                var e = r.bounds.extents;
                // a lamp's glow reads as a light even at a pixel: only the far copy leaves it out
                bool fine = IsFine(e) && key.mat.shader != ShaderKind.Unlit;
                recipe[i] = new Part(r.Mesh!, r.transform.localToWorldMatrix * toRootLocal, IsDetail(e), fine, r.Mesh!.version);
                r.batched = true;
            }
            var cacheKey = (key.mat.name, key.layer, key.shadows, key.cx, key.cz, chunkSize);
            List<Mesh>? meshes;
            lock (merged)
            {
                if (!merged.TryGetValue(cacheKey, out var hit) || !hit.recipe.AsSpan().SequenceEqual(recipe)) hit = (recipe, Merge(recipe, key.mat.name, b, middle, coarse));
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

    /// <summary>One part going into a merged mesh: which mesh (and which version of it), placed how, and whether the
    /// far and the middle copies leave it out.</summary>
    readonly record struct Part(Mesh Mesh, Matrix4x4 Place, bool Detail, bool Fine, int Version);

    // The merged meshes of the last build of each chunk. A town is built again for every mission with new materials
    // (its light and fog change) but the same parts in the same places: merging them again was most of a mission's
    // build. A merged mesh is reused only when every part, its mesh version and its place are the same.
    static readonly Dictionary<(string mat, int layer, bool shadows, int cx, int cz, float chunk), (Part[] recipe, List<Mesh> meshes)> merged = new();

    static List<Mesh> Merge(Part[] recipe, string matName, MeshBuilder b, MeshBuilder middle, MeshBuilder coarse)
    {
        var meshes = new List<Mesh>();
        b.Clear(); middle.Clear(); coarse.Clear();
        // whether the middle copy differs from the full mesh, and the far copy from the middle one
        bool middleDiffers = false, farDiffers = false;
        void Flush()
        {
            if (b.VertexCount == 0) return;
            var mesh = b.ToMesh($"batch {matName}");
            // further away the small parts (sills, posts, then doors and boxes on roofs) are a pixel or two: copies
            // without them, and with the parts' own coarser copies
            var far = farDiffers ? coarse.ToMesh($"batch {matName} far") : null;
            if (middleDiffers)
            {
                mesh.lowDetail = middle.ToMesh($"batch {matName} middle");
                mesh.lowDetailSize = MiddleDetailScreenSize;
                mesh.lowDetail.lowDetail = far;
                mesh.lowDetail.lowDetailSize = far is null ? 0f : MiddleDetailScreenSize;
            }
            else if (far is not null)
            {
                mesh.lowDetail = far;
                mesh.lowDetailSize = LowDetailScreenSize;
            }
            mesh.lowDetailLeavesPartsOut = mesh.lowDetail is not null;
            meshes.Add(mesh);
            b.Clear(); middle.Clear(); coarse.Clear();
            middleDiffers = farDiffers = false;
        }
        foreach (var p in recipe)
        {
            if (b.VertexCount + p.Mesh.vertexCount > MaxVertices) Flush();
            b.AddMesh(p.Mesh, p.Place);
            var inMiddle = p.Fine ? null : p.Mesh.lowDetail ?? p.Mesh;
            var inFar = p.Detail || p.Fine ? null : p.Mesh.lowDetail?.lowDetail ?? p.Mesh.lowDetail ?? p.Mesh;
            if (inMiddle is not null) middle.AddMesh(inMiddle, p.Place);
            if (inFar is not null) coarse.AddMesh(inFar, p.Place);
            middleDiffers |= inMiddle != p.Mesh;
            farDiffers |= inFar != inMiddle;
        }
        Flush();
        return meshes;
    }
}
