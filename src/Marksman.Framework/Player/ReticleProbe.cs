namespace Marksman.Framework;

/// <summary>The reticle's ray test: does the first thing hit carry the "Metal" or "Flesh" tag?</summary>
public static partial class ReticleProbe
{
    public static bool IsTargetTag(string tag) => tag == "Metal" || tag == "Flesh";

    public static bool Hits(Vector3 origin, Vector3 direction, float range) => HitsImpl(origin, direction, range);

    static partial void Probe(Vector3 origin, Vector3 direction, float range, ref bool hit);

    static bool HitsImpl(Vector3 origin, Vector3 direction, float range)
    {
        bool hit = false;
        Probe(origin, direction, range, ref hit);
        return hit;
    }
}
