using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The flight of a rifle round at ELITE: it leaves at the rifle's muzzle velocity, falls under gravity and is
/// carried by the wind. No drag slows it along its line, so the drop over a level range is g·d²/(2v²), which a
/// player can learn from the scope's mil marks; the wind's push grows with the square of the time of flight.
/// </summary>
public static class Ballistics
{
    /// <summary>How strongly the air drags a round sideways towards its own speed (per second): a 5 m/s crosswind
    /// moves a round about half a metre over 400 m.</summary>
    public const float WindCarry = 0.8f;

    /// <summary>A frame's flight is swept in chords of at most this much time: a chord sags from the true arc by
    /// g·dt²/8, well under a millimetre here, however long a frame lasts.</summary>
    public const float MaxChordTime = 1f / 120f;

    /// <summary>Muzzle velocity (m/s) of rifle n (0..5), in the order of the shop.</summary>
    public static float MuzzleVelocity(int rifle) => rifle switch
    {
        0 => 800f, // SCOUT 7
        1 => 830f, // RANGER .308
        2 => 850f, // HAWKEYE M2
        3 => 870f, // TEMPEST .338
        4 => 840f, // NIGHTJAR SR
        5 => 900f, // LEVIATHAN .50
        _ => 850f,
    };

    /// <summary>Muzzle velocity of the rifle in an inventory slot (a slot that holds no rifle gets the middle one).</summary>
    public static float MuzzleVelocityOfSlot(int slot)
    {
        foreach (var (s, rifle) in Rifles.Slots)
            if (s == slot) return MuzzleVelocity(rifle);
        return MuzzleVelocity(-1);
    }

    /// <summary>The constant acceleration of a round: gravity, and the wind's horizontal push.</summary>
    public static Vector3 Acceleration(Vector3 gravity, Vector3 wind) => gravity + WindCarry * new Vector3(wind.X, 0f, wind.Z);

    /// <summary>Where a round is t seconds after it left p0 with velocity v0 under the constant acceleration a.</summary>
    public static Vector3 Position(Vector3 p0, Vector3 v0, Vector3 a, float t) => p0 + v0 * t + 0.5f * t * t * a;

    public static Vector3 Velocity(Vector3 v0, Vector3 a, float t) => v0 + a * t;

    /// <summary>Time of flight over a level range.</summary>
    public static float TimeOfFlight(float range, float muzzleVelocity) => range / muzzleVelocity;

    /// <summary>How far a round fired level falls below its line over a range.</summary>
    public static float Drop(float range, float muzzleVelocity, float g = 9.81f)
    {
        float t = TimeOfFlight(range, muzzleVelocity);
        return 0.5f * g * t * t;
    }

    /// <summary>How far a crosswind of this speed moves a round sideways over a range.</summary>
    public static float Drift(float range, float muzzleVelocity, float crosswind)
    {
        float t = TimeOfFlight(range, muzzleVelocity);
        return 0.5f * WindCarry * crosswind * t * t;
    }

    /// <summary>An offset at a range as an angle in mils (a metre at a thousand metres).</summary>
    public static float Mils(float offset, float range) => range > 0f ? offset / range * 1000f : 0f;

    /// <summary>
    /// Sweeps the flight from time t0 to t1 in chords against the colliders of the mask. Returns true at the
    /// first thing struck, with the hit and the time it was struck; the chords swept are added to the path.
    /// </summary>
    public static bool Sweep(Vector3 p0, Vector3 v0, Vector3 a, float t0, float t1, int mask, out RaycastHit hit, out float tHit, List<Vector3>? path = null)
    {
        hit = default;
        tHit = t1;
        if (!(t1 > t0)) return false;
        int chords = Math.Max(1, (int)MathF.Ceiling((t1 - t0) / MaxChordTime - 1e-4f));
        float h = (t1 - t0) / chords;
        var from = Position(p0, v0, a, t0);
        for (int i = 1; i <= chords; i++)
        {
            float ta = t0 + (i - 1) * h, tb = i == chords ? t1 : t0 + i * h;
            var to = Position(p0, v0, a, tb);
            var d = to - from;
            float len = d.Length();
            if (len > 1e-6f && Physics.Raycast(from, d / len, out hit, len, mask))
            {
                tHit = ta + (tb - ta) * Math.Clamp(hit.distance / len, 0f, 1f);
                path?.Add(hit.point);
                return true;
            }
            path?.Add(to);
            from = to;
        }
        return false;
    }
}

/// <summary>
/// The wind of each mission at ELITE: its speed (m/s) and the compass bearing it blows towards (0 along +Z,
/// 90 along +X). Calm, breezy and gusty towns in turn, so the hold changes from mission to mission.
/// </summary>
public static class MissionWind
{
    public const int Missions = 25;

    /// <summary>The wind of mission n (zero-based); a number outside the missions gets still air.</summary>
    public static (float speed, float bearing) Of(int mission)
    {
        if (mission < 0 || mission >= Missions) return (0f, 0f);
        // speeds climb gently with the missions, with calmer days between
        ReadOnlySpan<float> speeds = [1.5f, 2.0f, 3.0f, 0.8f, 3.5f, 2.5f, 4.0f, 3.0f, 1.2f, 4.5f, 5.0f, 2.2f, 3.8f, 5.0f, 1.8f, 4.2f, 2.8f, 5.0f, 3.2f, 5.5f, 2.4f, 4.8f, 3.6f, 5.5f, 4.0f];
        float bearing = (mission * 137 + 60) % 360;
        return (speeds[mission], bearing);
    }

    /// <summary>The wind of mission n as the velocity of the air.</summary>
    public static Vector3 Vector(int mission)
    {
        var (speed, bearing) = Of(mission);
        float r = bearing * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * speed;
    }

    /// <summary>The running mission's wind (still air outside a mission). The mission is this world's own, not
    /// whatever a class-wide field last held.</summary>
    public static Vector3 Current => World.Current.GetService<IMissionControl>() is LevelManager { IsDestroyed: false, Menu: { } menu } ? Vector(menu.Levelno) : Vector3.Zero;
}
