namespace Marksman.Game;

/// <summary>
/// One round in flight at ELITE. Each frame it sweeps the stretch of its arc that the frame's game time covers,
/// so a target that moves during the flight is met where it is when the round gets there; the first thing struck
/// goes to the weapon's hit resolution, as a ray's hit does at the other levels.
/// </summary>
public sealed class BallisticRound : Behaviour
{
    public WeaponBehavior? weapon;
    public Vector3 origin, muzzleVelocity, acceleration;
    /// <summary>The attack direction of the hit, as the shot's ray would give it.</summary>
    public Vector3 attackDir;
    /// <summary>The pellet's direction, for the second cast through water.</summary>
    public Vector3 castDir;
    public int mask;
    /// <summary>The flight ends unspent after this long (the rifle's range at its muzzle velocity).</summary>
    public float maxTime;
    /// <summary>Game time flown so far.</summary>
    public float age;
    public bool landed;
    /// <summary>The arc flown: where it started and the end of every chord; the bullet camera flies it again.</summary>
    public readonly List<Vector3> path = new();

    /// <summary>Fires a round from the view. It flies from the next frame on, so each frame's stretch is swept
    /// against the world as it stands at the end of that stretch (a moving target is met where it is).</summary>
    public static BallisticRound Launch(WeaponBehavior weapon, Vector3 from, Vector3 dir, Vector3 attackDir, float speed, float range, int mask, Vector3 gravity, Vector3 wind)
    {
        var go = new GameObject("Round") { layer = Layers.IgnoreRaycast };
        var r = go.AddComponent<BallisticRound>();
        r.weapon = weapon;
        r.origin = from;
        r.muzzleVelocity = Vec.Normalized(dir) * speed;
        r.acceleration = Ballistics.Acceleration(gravity, wind);
        r.attackDir = attackDir;
        r.castDir = dir;
        r.mask = mask;
        r.maxTime = range / speed;
        r.path.Add(from);
        r.launchFrame = Time.frameCount;
        return r;
    }

    public override void Update()
    {
        if (Time.frameCount == launchFrame) return;
        Fly(Time.deltaTime);
    }

    int launchFrame = -1;

    /// <summary>Flies dt seconds of game time (none while the game is paused).</summary>
    public void Fly(float dt)
    {
        if (landed || dt <= 0f) return;
        float t1 = MathF.Min(age + dt, maxTime);
        if (Ballistics.Sweep(origin, muzzleVelocity, acceleration, age, t1, mask, out var hit, out var tHit, path))
        {
            age = tHit;
            landed = true;
            Destroy(gameObject);
            weapon?.BallisticHit(this, hit);
            return;
        }
        age = t1;
        if (age >= maxTime)
        {
            landed = true;
            Destroy(gameObject);
        }
    }
}
