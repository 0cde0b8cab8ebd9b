namespace Marksman.Framework;

/// <summary>A spent casing: spins, bounces with a sound, lives shellDuration seconds and goes back to its pool.</summary>
public sealed partial class ShellCasing : Behaviour
{
    public GameObject? playerObj;
    public bool dzAiming;
    public IWeaponReadout? weapon;
    public PlayerVitals? playerVitals;
    public GameObject? gunObj;
    public int poolIndex;
    /// <summary>Seconds before the casing goes back to its pool.</summary>
    public float lifetime = 5f;
    public float spawnTime;
}

/// <summary>An arrow-like pooled projectile: flies, hits with ApplyDamage and goes back to its pool.</summary>
public sealed partial class ProjectileBody : Behaviour
{
    /// <summary>Extra damage of a fully drawn shot (read by the weapon), and the share given to this one.</summary>
    public float damageAdd = 50f;
    public float damageAddAmt;
    /// <summary>Draw strength 0..1 of this launch.</summary>
    public float velFactor;
    public int objectPoolIndex;
    /// <summary>Seconds after launch before the projectile is drawn (keeps it out of the face).</summary>
    public float visibleDelay;
    public float damage = 60f;
    public float maxLifetime = 10f;
}

/// <summary>The fuse of a launched grenade: explodes after fuseTime with area damage and a push.</summary>
public sealed partial class GrenadeFuse : Behaviour
{
    public float fuseTime = 2f;
    public float radius = 7f;
    public float damage = 200f;
    public float force = 12f;
    public bool exploded;
}
