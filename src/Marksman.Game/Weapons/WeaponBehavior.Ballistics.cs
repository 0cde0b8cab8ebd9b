namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    /// <summary>The round whose hit is being resolved, so a bullet camera it starts flies the round's own arc.</summary>
    BallisticRound? landingRound;

    /// <summary>Where the last shot's cast ended: its hit, or the end of its reach.</summary>
    internal Vector3 LastShotEnd => lastShotEnd;

    /// <summary>At ELITE a first-person shot flies as a round instead of a ray; false at the other levels.</summary>
    bool FireBallisticRound(Vector3 castDir, Vector3 attackDir)
    {
        if (!Difficulty.IsElite || mainCamTransform is null) return false;
        var from = mainCamTransform.position;
        float speed = Ballistics.MuzzleVelocityOfSlot(weaponNumber);
        var wind = MissionWind.Current;
        // the sounds downrange are placed at once: they go where the arc would end in the world as it stands
        var a = Ballistics.Acceleration(Physics.gravity, wind);
        var v0 = Vec.Normalized(castDir) * speed;
        float flight = range / speed;
        lastShotEnd = Ballistics.Sweep(from, v0, a, 0f, flight, bulletMask, out var end, out _) ? end.point : Ballistics.Position(from, v0, a, flight);
        BallisticRound.Launch(this, from, castDir, attackDir, speed, range, bulletMask, Physics.gravity, wind);
        return true;
    }

    /// <summary>A round has struck something: the same resolution as a ray's hit, water's second cast included.</summary>
    internal void BallisticHit(BallisticRound round, RaycastHit hit)
    {
        lastShotStruck ??= hit.collider?.gameObject;
        landingRound = round;
        try
        {
            HitObject(hit, round.attackDir, false);
            if (hit.collider is not null && hit.collider.CompareTag("Water")
                && Physics.Raycast(hit.point, round.castDir, out var below, range, liquidMask))
                HitObject(below, round.attackDir, true);
        }
        finally { landingRound = null; }
    }
}
