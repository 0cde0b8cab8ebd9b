namespace Marksman.Framework;

/// <summary>Glass, bottles and crockery: shatters into a few pieces with a sound when shot.</summary>
public partial class BreakableProp : Behaviour, IDamageReceiver
{
    public float hitPoints = 1f;
    /// <summary>Pieces spawned when it breaks (their rigid bodies get a small outward kick).</summary>
    public Template? brokenVersion;
    public bool broken;

    partial void PlaySound();

    public void ApplyDamage(float damage)
    {
        if (broken) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        broken = true;
        PlaySound();
        if (brokenVersion is not null)
        {
            var pieces = EngineObject.Instantiate(brokenVersion, transform.position, transform.rotation);
            foreach (var rb in pieces.GetComponentsInChildren<Rigidbody>())
                rb.AddForce((rb.transform.position - transform.position) * 2f + Random.insideUnitSphere, ForceMode.Impulse);
            EngineObject.Destroy(pieces, 8f);
        }
        gameObject.SetActive(false);
    }
}

/// <summary>A fuel barrel: a few hits set it off, with area damage, a push and a fireball.</summary>
public partial class ExplosiveProp : Behaviour, IDamageReceiver
{
    public float hitPoints = 20f;
    public float explosionRadius = 8f;
    public float explosionDamage = 200f;
    public float explosionForce = 12f;
    public Template? explosionEffect;
    public bool exploded;

    partial void PlaySound();

    public void ApplyDamage(float damage)
    {
        if (exploded) return;
        hitPoints -= damage;
        if (hitPoints <= 0f) Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        PlaySound();
        Explosion.GoOff(this, explosionEffect, explosionRadius, explosionDamage, explosionForce);
    }
}

/// <summary>A mine: goes off when shot or when a character or the player steps on its trigger.</summary>
public partial class MineProp : Behaviour, IDamageReceiver
{
    public float explosionRadius = 5f;
    public float explosionDamage = 250f;
    public float explosionForce = 10f;
    public Template? explosionEffect;
    public bool exploded;

    partial void PlaySound();

    public void ApplyDamage(float damage) => Explode();

    public void OnTriggerEnter(Collider other)
    {
        if (other.attachedRigidbody is not null || other.GetComponentInParent<ICharacterDamage>() is not null) Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        PlaySound();
        Explosion.GoOff(this, explosionEffect, explosionRadius, explosionDamage, explosionForce);
    }
}

/// <summary>A hanging sign or a flower pot: drops when shot, hurting whoever it lands on.</summary>
public partial class FallingProp : Behaviour, IDamageReceiver
{
    public float hitPoints = 1f;
    public float landingDamage = 60f;
    public bool falling;

    partial void PlaySound();

    public void ApplyDamage(float damage)
    {
        if (falling) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        falling = true;
        var rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        rb.useGravity = true;
        PlaySound();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!falling || landingDamage <= 0f) return;
        var cd = collision.collider.GetComponentInParent<ICharacterDamage>();
        if (cd is null) return;
        cd.ApplyDamage(landingDamage, Vector3.UnitY * -1f, transform.position, transform, false, false);
        landingDamage = 0f;
    }
}
