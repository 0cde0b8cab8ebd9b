namespace Marksman.Framework;

/// <summary>Area damage and push of a blast, shared by barrels, mines and grenades.</summary>
public static class Explosion
{
    /// <summary>A prop goes off: its effect where it stood, the prop hidden, then the blast.</summary>
    public static void GoOff(Component prop, Template? effect, float radius, float damage, float force)
    {
        Vector3 c = prop.transform.position;
        if (effect is not null) EngineObject.Destroy(EngineObject.Instantiate(effect, c, Quaternion.Identity), 4f);
        prop.gameObject.SetActive(false);
        Detonate(c, radius, damage, force, prop.transform);
    }

    /// <summary>
    /// Damages every character within <paramref name="radius"/> (falling off linearly with distance), the player,
    /// and other damageable props; pushes loose rigid bodies away from the centre.
    /// </summary>
    public static void Detonate(Vector3 center, float radius, float damage, float force, Transform? source, bool byPlayer = false)
    {
        if (radius <= 0f) return;
        foreach (var cd in EngineObject.FindObjectsOfType<ICharacterDamage>())
        {
            if (cd is not Component c || cd.hitPoints <= 0f) continue;
            Vector3 p = c.transform.position + new Vector3(0f, 0.9f, 0f);
            float d = Vector3.Distance(p, center);
            if (d > radius) continue;
            float amount = damage * (1f - d / radius);
            if (amount <= 0f) continue;
            cd.ApplyDamage(amount, Vec.Normalized(p - center), center, source, byPlayer, true);
        }

        var vitals = EngineObject.FindObjectOfType<PlayerVitals>();
        if (vitals is not null)
        {
            float d = Vector3.Distance(vitals.transform.position, center);
            if (d < radius) vitals.ApplyDamage(damage * (1f - d / radius));
        }

        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            if (rb.isKinematic) continue;
            if (Vector3.Distance(rb.transform.position, center) <= radius)
                rb.AddExplosionForce(force, center, radius, 1f, ForceMode.Impulse);
        }

        // nearby props go up too (a barrel next to a barrel); each prop explodes once, so a chain ends
        foreach (var prop in EngineObject.FindObjectsOfType<IDamageReceiver>())
        {
            if (prop is not Component c || ReferenceEquals(c.transform, source)) continue;
            if (Vector3.Distance(c.transform.position, center) <= radius * 0.6f) prop.ApplyDamage(damage);
        }

        NpcRegistry.Current.ShotFired(center, center, false);
    }
}
