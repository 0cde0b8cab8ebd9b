namespace Marksman.Engine.Backends.RaylibHost;

// batching: small meshes drawn a few times are moved into world space and drawn as one per material
public sealed unsafe partial class WorldRenderPass
{
    // the small meshes of one material drawn as one (see DynamicBatcher); its batches are filled before they are drawn
    sealed class DynList { public readonly List<Group> Groups = new(); public readonly List<DynamicBatcher.Batch> Batches = new(); public int Instances, Vertices, Indices, LightMask; public bool Drawn, Built; }
    readonly DynamicBatcher batcher = new();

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
            if (g.Count >= BatchBelow || g.Skins is not null || !RenderGpu.TryGetMesh(g.Mesh, out var rm) || !DynamicBatcher.Eligible(rm)) continue;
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
}
