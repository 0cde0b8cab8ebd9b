using System.Globalization;
using Marksman.Framework;
using Marksman.Game.Content;

namespace Marksman;

/// <summary>
/// Triangles a view draws, split by what they belong to and by level of detail (full/one coarser/two or more), for choosing what to make lighter. Asked for with
/// MARKSMAN_BENCH_KINDS=1; it prints a KINDS line after each timed view. The renderer only calls it while set.
/// </summary>
sealed class KindCounter
{
    static readonly string[] names = { "town", "town detail", "people", "cars", "props", "rifle" };
    // by kind and by how many steps coarser than its own mesh it was drawn
    readonly long[] tris = new long[names.Length * 3];
    readonly Dictionary<string, long> townByMaterial = new();
    readonly RenderRegistry reg;
    long frames, total;

    KindCounter(RenderRegistry reg) { this.reg = reg; reg.Drawn = Count; }

    public static KindCounter? Start(World world) =>
        Environment.GetEnvironmentVariable("MARKSMAN_BENCH_KINDS") == "1" ? new KindCounter(RenderRegistry.Of(world)) : null;

    void Count(Renderer r, Mesh drawn)
    {
        int kind = KindOf(r), steps = 0;
        for (var m = (r as MeshRenderer)?.Mesh; m is not null && m != drawn; m = m.lowDetail) steps++;
        tris[kind * 3 + Math.Min(steps, 2)] += drawn.triangleCount;
        if (kind == 0 && steps == 0 && r.sharedMaterial is { } mat)
            townByMaterial[mat.name] = townByMaterial.GetValueOrDefault(mat.name) + drawn.triangleCount;
    }

    static int KindOf(Renderer r)
    {
        var go = r.gameObject;
        if (go.layer == Layers.WeaponModel) return 5;
        if (r is SkinnedMeshRenderer || go.layer == Layers.Characters) return 2;
        for (var t = go.transform.parent; t is not null; t = t.parent)
        {
            if (t.name == "Detail") return 1;
            if (t.GetComponent<WheelSpin>() is not null) return 3;
        }
        return go.name.StartsWith("Batch ", StringComparison.Ordinal) ? 0 : 4;
    }

    /// <summary>Called once a frame after the frame is drawn.</summary>
    public void Frame() { frames++; total += reg.Stats.Triangles; }

    public void Print(int q, int mission, bool zoomed)
    {
        reg.Drawn = null;
        double n = Math.Max(1, frames);
        var parts = names.Select((name, i) => $"{name} {tris[i * 3] / n / 1000:0.0}/{tris[i * 3 + 1] / n / 1000:0.0}/{tris[i * 3 + 2] / n / 1000:0.0}k").ToList();
        parts.Add($"sky+shadows+other {(total - tris.Sum()) / n / 1000:0.0}k");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"KINDS\tq{q} m{mission + 1:00} {(zoomed ? "zoomed" : "unzoomed")}\ttotal {total / n / 1000:0.0}k\t{string.Join(", ", parts)}\tfull-detail town by material: {string.Join(", ", townByMaterial.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} {kv.Value / n / 1000:0.0}k"))}"));
    }
}
