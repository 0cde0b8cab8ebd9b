namespace Marksman.Framework;

/// <summary>The reticle's ray test: is the first thing the aim ray hits tagged "Metal" or "Flesh"?</summary>
public static class ReticleProbe
{
    /// <summary>What the aim ray can stop at: everything but trigger volumes, UI, the player and the weapon model.</summary>
    public const int Mask = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.UI) | (1 << Layers.Player) | (1 << Layers.WeaponModel));

    public static bool IsTargetTag(string tag) => tag == "Metal" || tag == "Flesh";

    public static bool Hits(Vector3 origin, Vector3 direction, float range)
    {
        if (range <= 0f || direction.LengthSquared() < 1e-8f) return false;
        if (!Physics.Raycast(origin, direction, out var hit, range, Mask, QueryTriggerInteraction.Ignore)) return false;
        return hit.collider is { } c && IsTargetTag(c.gameObject.tag);
    }
}
