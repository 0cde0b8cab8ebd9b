namespace Marksman.Framework;

/// <summary>
/// Impact effects of shots: particles and a sound by the surface's tag, bullet marks on the surface, and
/// tracers. Everything is pooled; a shot allocates nothing.
/// </summary>
public sealed partial class ImpactFx : Behaviour
{
    /// <summary>Surface tags with their own effect; anything else is treated as "Stone".</summary>
    public static readonly string[] SurfaceTags = { "Stone", "Flesh", "Dirt", "Glass", "Wood", "Metal", "Water" };

    /// <summary>Most bullet marks alive at once; the oldest is reused beyond it.</summary>
    public int maxMarks = 48;
    /// <summary>Seconds a mark stays before it fades, and how long the fade takes.</summary>
    public float markLifetime = 18f, markFadeTime = 3f;
    /// <summary>Most tracers alive at once.</summary>
    public int maxTracers = 8;
    public float tracerSpeed = 420f;

    /// <summary>Index of a surface tag in SurfaceTags (unknown tags read as Stone).</summary>
    public static int SurfaceIndex(string tag)
    {
        for (int i = 0; i < SurfaceTags.Length; i++) if (SurfaceTags[i] == tag) return i;
        return 0;
    }
}
