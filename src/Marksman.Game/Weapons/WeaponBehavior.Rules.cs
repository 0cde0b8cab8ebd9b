namespace Marksman.Game;

// the weapon's rules as plain sums of their inputs: the gates a trigger pull must pass, the spread of a pellet and the
// damage and push of a hit; Fire, SprayDirection and HitObject feed them the weapon's state
public sealed partial class WeaponBehavior
{
    /// <summary>Why the rounds refuse a pull, or null: an empty magazine (or, without one, no ammunition), or a
    /// semi-automatic trigger not let go since the last shot. A melee swing needs no round.</summary>
    public static string? RoundsRefusal(bool melee, bool usesMagazine, int inMagazine, int ammunition, bool semiAuto, bool heldSinceShot)
    {
        if (melee) return null;
        if (usesMagazine && inMagazine <= 0) return "magazine empty";
        if (!usesMagazine && ammunition <= 0) return "no ammunition";
        if (semiAuto && heldSinceShot) return "trigger not released";
        return null;
    }

    /// <summary>Whether a reload holds the trigger. A weapon loaded a few rounds at a time (step-wise) fires from a
    /// magazine with rounds in it when not reloading; while reloading it fires only with two steps' worth in and a
    /// reload's length after the last step ended. Any other weapon holds fire for its whole reload.</summary>
    public static bool ReloadHoldsFire(bool melee, bool stepWise, bool reloading, bool usesMagazine, int ammunition,
        int inMagazine, int roundsPerStep, float now, float reloadEndTime, float reloadTime)
    {
        if (!(stepWise || reloading) || melee || !(usesMagazine || ammunition <= 0)) return false;
        bool goOn = (!reloading && stepWise && inMagazine > 0)
            || (reloading && stepWise && 2f * roundsPerStep <= inMagazine && now > reloadEndTime + reloadTime);
        return !goOn;
    }

    /// <summary>Whether the weapon is still being drawn: it fires only once its ready time after the draw has passed.</summary>
    public static bool StillDrawing(float now, float drawStart, float readyTime) => !(now > drawStart + readyTime);

    /// <summary>Whether the last shot's recovery still holds the trigger (a released trigger or a melee swing skips it).</summary>
    public static bool Recovering(float now, float recoveryStart, float recoveryLength, bool released, bool melee) =>
        !(recoveryStart + recoveryLength < now || released || melee);

    /// <summary>The cadence, on the audio clock: whether a shot may leave <paramref name="now"/>, and when the next
    /// shot is due from then on. A pause longer than <paramref name="pauseMinimum"/> starts the schedule again at now,
    /// even for a pull refused after that; in slow motion a shot also waits a whole <paramref name="fireRate"/> of game
    /// time since the last one started.</summary>
    public static (bool fires, double nextFireTime) Cadence(double now, double lastFireTime, double nextFireTime,
        float fireRate, double pauseMinimum, double schedulingTime, float timeScale, float gameTime, float shootStart)
    {
        if (lastFireTime + (double)(fireRate * 0.8f) > now) return (false, nextFireTime);
        if (now > lastFireTime + pauseMinimum) nextFireTime = now;
        if (timeScale < 1f && !(gameTime >= shootStart + fireRate)) return (false, nextFireTime);
        return (now > nextFireTime - schedulingTime, nextFireTime);
    }

    /// <summary>Half the width of the square a pellet may stray in, one unit ahead: narrower through the scope (more so
    /// in a chosen semi-automatic mode), halved in that mode unscoped, and three quarters of it crouched.</summary>
    public static float SpreadAmount(float shotSpread, bool scoped, bool selectableSemi, bool crouched)
    {
        float s = scoped
            ? (selectableSemi ? shotSpread / 5f : shotSpread / 3f)
            : (selectableSemi ? shotSpread * 0.5f : shotSpread);
        return crouched ? s * 0.75f : s;
    }

    /// <summary>How much sustained fire widens the spread: 1 without the increase, 1.2 up to
    /// <paramref name="shotsBeforeRecoil"/> shots in a row, then a power of the shots past it.</summary>
    public static float RecoilGrowth(bool increases, int shotsInARow, int shotsBeforeRecoil, float increase) =>
        !increases ? 1f
        : shotsInARow > shotsBeforeRecoil ? MathF.Pow(shotsInARow - shotsBeforeRecoil + 1, 1.2f / increase) : 1.2f;

    /// <summary>A pellet's direction in the weapon's frame, from two draws in [0, 1): a point of the spread square one
    /// unit ahead.</summary>
    public static Vector3 PelletDirection(float growth, float spread, float u, float v) =>
        new(growth * spread * (1f - 2f * u), growth * spread * (1f - 2f * v), 1f);

    /// <summary>The damage one hit deals: the off-hand melee damage for a swing, the weapon's own for a shot.</summary>
    public static float HitDamage(bool melee, int damage, float meleeDamage) => melee ? meleeDamage : damage;

    /// <summary>The force a hit pushes a falling body with, applied over one fixed step.</summary>
    public static Vector3 HitPush(float force, Vector3 direction, float fixedDeltaTime) => force * direction / (fixedDeltaTime * 100f);
}
