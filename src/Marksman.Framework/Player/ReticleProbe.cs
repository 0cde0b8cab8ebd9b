namespace Marksman.Framework;

/// <summary>The reticle's ray test: is the first thing the aim ray hits tagged "Metal" or "Flesh", and is it a
/// civilian's?</summary>
public static class ReticleProbe
{
    public enum Seen { Nothing, Target, Civilian }

    public static bool IsTargetTag(string tag) => tag == "Metal" || tag == "Flesh";

    public static bool Hits(Vector3 origin, Vector3 direction, float range) => Probe(origin, direction, range) == Seen.Target;

    public static Seen Probe(Vector3 origin, Vector3 direction, float range) => Probe(origin, direction, range, out _);

    /// <summary>As above; <paramref name="wounded"/> tells a target already hit from one not yet touched.</summary>
    public static Seen Probe(Vector3 origin, Vector3 direction, float range, out bool wounded)
    {
        wounded = false;
        if (range <= 0f || direction.LengthSquared() < 1e-8f) return Seen.Nothing;
        if (!Physics.Raycast(origin, direction, out var hit, range, Layers.ShotMask, QueryTriggerInteraction.Ignore)) return Seen.Nothing;
        if (hit.collider is not { } c || !IsTargetTag(c.gameObject.tag)) return Seen.Nothing;
        // red must mean "shoot": a civilian's body gets a cue of its own
        if (c.GetComponentInParent<NpcBrain>() is { role: NpcRole.Civilian }) return Seen.Civilian;
        wounded = c.GetComponentInParent<ICharacterDamage>() is { wounded: true };
        return Seen.Target;
    }
}
