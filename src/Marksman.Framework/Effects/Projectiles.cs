namespace Marksman.Framework;

/// <summary>A spent casing: spins, bounces with a sound, lives shellDuration seconds and goes back to its pool.</summary>
public sealed class ShellCasing : Behaviour
{
    // handed over by the weapon when it ejects the casing
    public GameObject? playerObj;
    public bool dzAiming;
    public Rigidbody? playerRigidbody;
    public IWeaponReadout? weapon;
    public Rigidbody? rb;
    public PlayerVitals? playerVitals;
    public GameObject? gunObj;
    public int poolIndex;

    /// <summary>Seconds before the casing goes back to its pool (the weapon's shellDuration).</summary>
    public float lifetime = 5f;
    public float spawnTime;
    /// <summary>Bounces that made a sound (at most a few per casing).</summary>
    public int bounces;
    /// <summary>Plays the bounce sound at a point in the current world (set by the audio layer; silent when none).</summary>
    public static Action<Vector3, float>? bounceSound
    {
        get => World.CurrentOrNull?.State<Sounds>().bounce;
        set => World.Current.State<Sounds>().bounce = value;
    }

    sealed class Sounds { public Action<Vector3, float>? bounce; }

    bool live;

    /// <summary>Starts the casing's life: clears its motion and adds its own spin.</summary>
    public void InitializeShell()
    {
        rb ??= GetComponent<Rigidbody>();
        spawnTime = Time.time;
        bounces = 0;
        live = true;
        if (weapon is not null) lifetime = Math.Max(0.5f, weapon.shellDuration);
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            float up = weapon?.shellRotateUp ?? 0.25f, side = weapon?.shellRotateSide ?? 0.25f;
            rb.maxAngularVelocity = 40f;
            rb.AddRelativeTorque(new Vector3(Random.Range(-up, up) * 8f, Random.Range(side, side * 1.5f) * 12f, 0f), ForceMode.Impulse);
        }
        // casings fly clear of the player's own collider
        var mine = GetComponent<Collider>();
        var playerCol = playerObj?.GetComponent<CapsuleCollider>();
        if (mine is not null && playerCol is not null) Physics.IgnoreCollision(mine, playerCol, true);
    }

    public override void Update()
    {
        if (!live) return;
        if (Time.time - spawnTime >= lifetime) Retire();
    }

    public void OnCollisionEnter(Collision c)
    {
        if (!live || bounces >= 3) return;
        float speed = c.relativeVelocity.Length();
        if (speed < 0.4f) return;
        bounces++;
        bounceSound?.Invoke(transform.position, Mathf.Clamp01(speed / 4f));
    }

    void Retire()
    {
        live = false;
        if (transform.parent != null) transform.SetParent(null, true);
        PooledObject.Release(gameObject);
    }
}
