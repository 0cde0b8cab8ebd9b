using System.Globalization;

namespace Marksman.Game;

/// <summary>
/// The tally of one mission attempt: shots, the shots that struck a person, head shots, kills and the longest one.
/// The running mission registers it as a world service; the complete screen reads it and rates the attempt.
/// </summary>
public sealed class MissionResult
{
    public readonly int Mission;
    public readonly int Targets;
    readonly float startTime;
    public float Seconds;
    public int Shots, Hits, HeadShots, Kills, HeadKills, CivilianHits;
    public float LongestKill;
    int lastHitShot = -1;

    public MissionResult(int mission, int targets, float startTime)
    {
        Mission = mission;
        Targets = targets;
        this.startTime = startTime;
    }

    public static MissionResult? Current => World.CurrentOrNull?.GetService<MissionResult>();

    public const string StarRule = "★ completed    ★★ no civilian hit and accuracy 60 % or more\n★★★ also every target downed by a head shot";

    /// <summary>Shots that struck a person, in percent of the shots that left (0 when none left).</summary>
    public int Accuracy => Shots == 0 ? 0 : (int)Math.Round(100.0 * Math.Min(Hits, Shots) / Shots);

    /// <summary>One star for a won mission, two with clean hands and 60 % accuracy, three when every target also
    /// fell to a head shot.</summary>
    public int Stars
    {
        get
        {
            bool clean = CivilianHits == 0 && Accuracy >= 60;
            if (!clean) return 1;
            return HeadKills >= Math.Max(1, Targets) ? 3 : 2;
        }
    }

    public void ShotLeft() => Shots++;

    /// <summary>A player's round struck a person's body part. Counts once per shot; a kill is counted with its range.</summary>
    public void Struck(bool civilian, bool head, bool killed, float metres)
    {
        if (lastHitShot != Shots)
        {
            lastHitShot = Shots;
            Hits++;
            if (head) HeadShots++;
        }
        if (civilian) CivilianHits++;
        if (killed) Killed(civilian, head, metres);
    }

    /// <summary>A kill that lands later than its hit (the bullet camera's flight).</summary>
    public void Killed(bool civilian, bool head, float metres)
    {
        if (civilian) return;
        Kills++;
        if (head) HeadKills++;
        if (metres > LongestKill) LongestKill = metres;
    }

    public void Finish(float now) => Seconds = Math.Max(0f, now - startTime);

    public static string Clock(float seconds)
    {
        int s = (int)Math.Round(seconds);
        return $"{s / 60}:{(s % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }
}
