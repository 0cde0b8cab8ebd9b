namespace Marksman.Framework;

/// <summary>An arrow-like pooled projectile: flies, hits with ApplyDamage and goes back to its pool.</summary>
public sealed class ProjectileBody : Behaviour
{
    /// <summary>Extra damage of a fully drawn shot (read by the weapon), and the share given to this launch.</summary>
    public float damageAdd = 50f;
    public float damageAddAmt;
    /// <summary>Draw strength 0..1 of this launch (the weapon writes it).</summary>
    public float velFactor;
    public int objectPoolIndex;
    /// <summary>Seconds after launch before the projectile is drawn (keeps it out of the face).</summary>
    public float visibleDelay;
    public float damage = 60f;
    public float maxLifetime = 8f;
    /// <summary>Seconds a stuck projectile stays before it goes back to its pool.</summary>
    public float stuckTime = 4f;
    public Rigidbody? rb;

    float launched;
    bool flying, stuck;
    float stuckAt;
    Vector3 lastPos;
    readonly List<Renderer> renderers = new();
    [ThreadStatic] static List<RaycastHit>? sweepValue;
    static List<RaycastHit> sweep => sweepValue ??= new();

    public void InitializeProjectile()
    {
        rb ??= GetComponent<Rigidbody>();
        launched = Time.time;
        flying = true; stuck = false;
        lastPos = transform.position;
        if (rb is not null) { rb.isKinematic = false; rb.useGravity = true; }
        gameObject.GetComponentsInChildren(true, renderers);
        SetVisible(visibleDelay <= 0f);
    }

    void SetVisible(bool v) { foreach (var r in renderers) r.enabled = v; }

    public override void Update()
    {
        if (!flying && !stuck) return;
        float age = Time.time - launched;
        if (flying && visibleDelay > 0f && age >= visibleDelay) SetVisible(true);
        if (stuck && Time.time - stuckAt >= stuckTime) { Retire(); return; }
        if (age >= maxLifetime) { Retire(); return; }
        if (flying && rb is not null && rb.velocity.LengthSquared() > 1f)
            transform.rotation = Quat.LookRotation(rb.velocity); // nose into the flight
    }

    public override void FixedUpdate()
    {
        if (!flying) return;
        // sweep the flight since the last step so a fast arrow cannot pass through a thin target
        var p = transform.position;
        var d = p - lastPos;
        float len = d.Length();
        if (len > 1e-4f)
        {
            int n = Physics.RaycastAll(lastPos, d / len, sweep, len, Layers.ShotMask, QueryTriggerInteraction.Ignore);
            RaycastHit best = default;
            float bestDist = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var h = sweep[i];
                if (h.collider is null || h.collider.transform.IsChildOf(transform) || h.distance >= bestDist) continue;
                best = h; bestDist = h.distance;
            }
            sweep.Clear();
            if (best.collider is not null) { Strike(best.collider, best.point, d / len); return; }
        }
        lastPos = transform.position;
    }

    public void OnCollisionEnter(Collision c)
    {
        if (!flying) return;
        var dir = rb is not null && rb.velocity.LengthSquared() > 1e-4f ? Vector3.Normalize(rb.velocity) : transform.forward;
        Strike(c.collider, c.contactCount > 0 ? c.GetContact(0).point : transform.position, dir);
    }

    void Strike(Collider other, Vector3 point, Vector3 dir)
    {
        if (!flying) return;
        flying = false;
        float dmg = damage + damageAddAmt;
        var ch = other.GetComponentInParent<ICharacterDamage>();
        var player = PlayerRig.Current;
        var attacker = player?.player.transform;
        if (ch is not null) ch.ApplyDamage(dmg, dir, attacker?.position ?? point, attacker, true, false, other.attachedRigidbody, 2f);
        else other.GetComponentInParent<IDamageReceiver>()?.ApplyDamage(dmg);
        if (ch is not null || other.GetComponentInParent<IDamageReceiver>() is not null) player?.vitals.RecordHit();
        player?.impactFx.ShowImpact(other.gameObject.tag, point, -dir, false, false);
        // stick where it struck
        stuck = true; stuckAt = Time.time;
        transform.position = point;
        if (rb is not null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; rb.isKinematic = true; }
    }

    void Retire()
    {
        flying = false; stuck = false;
        PooledObject.Release(gameObject);
    }
}

/// <summary>The fuse of a launched grenade: explodes after fuseTime with area damage and a push.</summary>
public sealed class GrenadeFuse : Behaviour
{
    public float fuseTime = 2f;
    public float radius = 7f;
    public float damage = 200f;
    public float force = 12f;
    public bool exploded;
    /// <summary>Shows the blast (set by the effects layer).</summary>
    public static Action<Vector3>? blastEffect;

    float lit;
    // per thread: worlds stepping in parallel each query into their own
    [ThreadStatic] static Collider[]? overlapValue;
    static Collider[] overlap => overlapValue ??= new Collider[64];
    readonly HashSet<object> damaged = new();

    public override void OnEnable() { lit = Time.time; exploded = false; }

    public override void Update()
    {
        if (!exploded && Time.time - lit >= fuseTime) Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var centre = transform.position;
        var player = PlayerRig.Current;
        var attacker = player?.player.transform;
        int n = Physics.OverlapSphereNonAlloc(centre, radius, overlap, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        damaged.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            if (c is null || c.gameObject == gameObject) continue;
            float dist = Vector3.Distance(centre, c.ClosestPoint(centre));
            float k = 1f - Mathf.Clamp01(dist / radius);
            var dir = c.transform.position - centre;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            if (c.attachedRigidbody is { } body && !body.isKinematic)
                body.AddExplosionForce(force * 60f, centre, radius, 0.5f, ForceMode.Impulse);
            // one blast hurts each receiver once, however many colliders it has
            var ch = c.GetComponentInParent<ICharacterDamage>();
            if (ch is not null) { if (damaged.Add(ch)) ch.ApplyDamage(damage * k, dir, centre, attacker, true, true, c.attachedRigidbody, force); continue; }
            var prop = c.GetComponentInParent<IDamageReceiver>();
            if (prop is not null && damaged.Add(prop)) prop.ApplyDamage(damage * k);
        }
        Array.Clear(overlap);
        blastEffect?.Invoke(centre);
        player?.impactFx.ShowImpact("Dirt", centre, Vector3.UnitY, false, false);
        PooledObject.Release(gameObject);
    }
}
