namespace Marksman.Framework;

public sealed partial class ImpactFx
{
    /// <summary>Impact effect of a hit: particles and sound chosen by the hit object's tag, facing the normal.</summary>
    public void ImpactEffects(Collider hitCollider, Vector3 point, bool npcFired, bool melee, Vector3 normal)
    {
        if (hitCollider is null) return;
        ShowImpact(hitCollider.gameObject.tag, point, normal, npcFired, melee);
    }

    /// <summary>A bullet mark where the hit struck, chosen by the surface's tag (none on flesh or water).</summary>
    public void BulletMarks(RaycastHit hit, bool melee)
    {
        if (hit.collider is null || hit.collider.isTrigger) return;
        PlaceMark(hit.collider.gameObject.tag, hit.point, hit.normal, melee);
    }

    /// <summary>A tracer from the start along the direction (the weapon's tracer call).</summary>
    public void BulletTracers(Vector3 direction, Vector3 position, float length, float lengthUnderWater, bool firedByPlayer) =>
        ShowTracer(direction, position, length, lengthUnderWater, firedByPlayer);
}
