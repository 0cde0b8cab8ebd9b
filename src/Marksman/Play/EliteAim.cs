using Marksman.Framework;
using Marksman.Game;

namespace Marksman.Play;

/// <summary>
/// How a person at ELITE holds off the point they want to hit, from what the screen shows: the range readout taken
/// while the reticle was on the target, the wind's flag and number, and the rifle's drop, which a player learns
/// for each rifle (the drop over a range at its muzzle velocity). It holds over for the drop, into the wind for the
/// drift, and ahead of a moving target by its motion across the view over the time of flight.
/// </summary>
public sealed class EliteAim
{
    // the readout's range for a target, and how far off the target looked then
    readonly Dictionary<GameObject, (float read, float seenAt)> rangeRead = new();

    /// <summary>The range of a target now: the readout's last figure for it, scaled by how much nearer or farther
    /// it has since come, as its size in the scope shows; -1 when the reticle has not been on it yet.</summary>
    public float RangeOf(GameObject target, float apparentDistance) =>
        rangeRead.TryGetValue(target, out var r) ? r.read * apparentDistance / MathF.Max(1f, r.seenAt) : -1f;

    /// <summary>Notes the range readout while the reticle rests on the target.</summary>
    public void ReadRange(GameObject target, Vector3 eye, Vector3 reticle, DifficultyHud? hud, float apparentDistance)
    {
        bool on = hud is not null && hud.ShownRange >= 0
            && Physics.Raycast(eye, reticle, out var hit, 1500f, Layers.ShotMask) && hit.transform is { } t && t.IsChildOf(target.transform);
        // the figure is read once it has settled: the reticle on the target a few frames running, so the readout
        // no longer shows what the reticle crossed on its way
        onTargetFrames = on && ReferenceEquals(target, lastOn) ? onTargetFrames + 1 : on ? 1 : 0;
        lastOn = on ? target : null;
        if (onTargetFrames >= 3) rangeRead[target] = (hud!.ShownRange, apparentDistance);
    }

    /// <summary>A person waits for a target that paces to and fro to settle before a long shot, since the lead is
    /// a guess while it turns: the shot goes once the lead is within the part's size, or after a patient while
    /// (a runner never stops).</summary>
    public bool CalmEnough(GameObject target, float apparentDistance, WeaponBehavior w, float yawRate, float pitchRate, float partRadius, float clock)
    {
        float range = RangeOf(target, apparentDistance);
        float flight = range > 0f ? Ballistics.TimeOfFlight(range, Ballistics.MuzzleVelocityOfSlot(w.weaponNumber)) : 0f;
        float lead = MathF.Sqrt(yawRate * yawRate + pitchRate * pitchRate) * flight;
        if (!ReferenceEquals(target, waitingFor)) { waitingFor = target; waitingSince = clock; }
        // close in, or a runner's steady lead, is a fair guess: only a long shot at a slow, turning walk is worth
        // waiting out
        if (flight < LongFlight || lead < partRadius * 0.5f || lead > partRadius * 2.5f || clock - waitingSince > PatienceSeconds) { waitingSince = clock; return true; }
        return false;
    }

    /// <summary>How long a person waits for a calmer moment before taking the moving shot.</summary>
    public float PatienceSeconds { get; init; } = 1.2f;
    /// <summary>A time of flight from which the lead is long enough to wait for a calmer moment (about 170 m).</summary>
    public float LongFlight { get; init; } = 0.2f;
    GameObject? waitingFor;
    float waitingSince;

    /// <summary>The last hold, for the player's log.</summary>
    public string Note { get; private set; } = "";

    int onTargetFrames;
    GameObject? lastOn;

    /// <summary>The hold in degrees, yaw to the right and pitch up, for a target whose range has been read.</summary>
    public Vector2 Hold(GameObject target, float apparentDistance, WeaponBehavior w, DifficultyHud? hud, float yawRate, float pitchRate)
    {
        float range = RangeOf(target, apparentDistance);
        if (range <= 0f || hud is null) return Vector2.Zero;
        float v = Ballistics.MuzzleVelocityOfSlot(w.weaponNumber);
        float flight = Ballistics.TimeOfFlight(range, v);
        const float degPerMil = 0.0572958f;
        float dropMils = Ballistics.Mils(Ballistics.Drop(range, v), range);
        // the flag shows where the wind blows to, up being downrange: its part across the line pushes the round aside
        float cross = hud.ShownWindSpeed * MathF.Sin(hud.ShownWindAngle);
        float driftMils = Ballistics.Mils(Ballistics.Drift(range, v, cross), range);
        var hold = new Vector2(-driftMils * degPerMil + yawRate * flight, dropMils * degPerMil + pitchRate * flight);
        Note = $", range {range:0} m, hold {hold.Y:0.000}° up {hold.X:0.000}° right";
        return hold;
    }
}
