namespace Marksman.Framework;

/// <summary>
/// An armed character's gun: fires at the brain's current target at a steady cadence, with a flash and a report,
/// and hits now and then; the closer the target, the likelier a hit.
/// </summary>
public partial class NpcAttack : Behaviour
{
    public Renderer? muzzleFlash;
    public float damage = 8f;
    public float fireInterval = 1.6f;
    public float range = 120f;
    /// <summary>Chance of a hit at point-blank range; it falls off to a quarter of this at the full range.</summary>
    public float hitChance = 0.35f;
    public float flashTime = 0.06f;

    public float lastFireTime = -16f;
    public int shotsFired;

    NpcBrain? brain;

    public override void Awake() { brain = GetComponent<NpcBrain>(); }

    public override void OnDisable()
    {
        if (muzzleFlash is not null) muzzleFlash.enabled = false;
    }

    /// <summary>Called by the brain every frame while it fights; fires when the cadence allows and the target is in range.</summary>
    public void Tick(Transform target, float targetEyeHeight)
    {
        if (muzzleFlash is not null && muzzleFlash.enabled && Time.time - lastFireTime > flashTime) muzzleFlash.enabled = false;
        if (!enabled || Time.time - lastFireTime < fireInterval) return;
        Vector3 from = transform.position + new Vector3(0f, brain?.eyeHeight ?? 1.6f, 0f);
        Vector3 to = target.position + new Vector3(0f, targetEyeHeight, 0f);
        float dist = Vector3.Distance(from, to);
        if (dist > range) return;

        lastFireTime = Time.time;
        shotsFired++;
        if (muzzleFlash is not null) muzzleFlash.enabled = true;
        PlayReport();

        float chance = hitChance * Mathf.Lerp(1f, 0.25f, dist / Math.Max(1f, range));
        if (Random.value <= chance) Hit(target, from, to);
    }

    partial void PlayReport();

    void Hit(Transform target, Vector3 from, Vector3 to)
    {
        var vitals = target.GetComponentInParent<PlayerVitals>() ?? target.GetComponentInChildren<PlayerVitals>();
        if (vitals is not null) { vitals.ApplyDamage(damage); return; }
        var cd = target.GetComponentInParent<ICharacterDamage>();
        cd?.ApplyDamage(damage, Vec.Normalized(to - from), from, transform, false, false);
    }
}
