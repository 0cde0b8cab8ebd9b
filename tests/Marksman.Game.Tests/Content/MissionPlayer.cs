using System.Globalization;
using Marksman.Framework;
using Marksman.Scenario;

namespace Marksman.Game.Tests.Content;

/// <summary>
/// Plays a running town mission through the scenario runner's commands, as a patient player would: scope up,
/// wait for a clear line, head shots while more than one target stands, the chest of the last one so the bullet
/// camera takes the kill, reload when the magazine is empty.
/// </summary>
public sealed class MissionPlayer
{
    readonly TownMission mission;
    readonly ScenarioRunner runner;
    readonly StringWriter output = new();
    readonly List<string> log = new();
    readonly HashSet<string> deadSeen = new();

    public int ShotsFired { get; private set; }
    public int BulletCameraFlights { get; private set; }
    /// <summary>True when the last target fell to the bullet camera.</summary>
    public bool LastKillByBulletCamera { get; private set; }
    public string Log => string.Join("\n", log);
    /// <summary>A key pressed this many frames into each flight, to skip it; none lets the flight run.</summary>
    public string? SkipKey { get; init; }
    public int SkipAfterFrames { get; init; } = 3;
    /// <summary>Frames the last flight took.</summary>
    public int LastFlightFrames { get; private set; }

    public MissionPlayer(TownMission mission)
    {
        this.mission = mission;
        runner = new ScenarioRunner(new HeadlessScenarioHost(mission.Host), "play") { Output = output };
    }

    /// <summary>Runs scenario lines; fails the test when the runner reports a failure.</summary>
    public string Run(string script)
    {
        output.GetStringBuilder().Clear();
        int code = runner.RunText(script);
        string text = output.ToString();
        if (code != 0) throw new Xunit.Sdk.XunitException($"scenario failed:\n{text}\n{Log}");
        return text;
    }

    static bool Zoomed => EngineObject.FindObjectOfType<PlayerVitals>()?.zoomed ?? true;

    static bool Running => LevelManager.Instance is { IsDestroyed: false };

    static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Shoots until every target is down or the time is up.</summary>
    public void Engage(float maxSeconds = 90f, float startAfter = 0f)
    {
        // the rifle is drawn at the start of the mission
        Run($"wait {Seconds(MathF.Max(1.2f, startAfter))}\ntap zoom\nwait 0.3");
        float end = Time.time + maxSeconds;
        while (Running && Time.time < end)
        {
            var targets = mission.Targets;
            if (targets.Count == 0) { Run("wait 0.5"); continue; }
            var w = ActiveWeapon.Current as WeaponBehavior;
            if (w is not null && w.bulletsLeft == 0)
            {
                Run($"tap reload\nwait {Seconds(w.reloadTime + 0.4f)}");
                if (!Zoomed) Run("tap zoom\nwait 0.3");
                continue;
            }
            bool last = targets.Count == 1;
            bool fired = false;
            for (int i = 1; i <= targets.Count && !fired; i++)
            {
                var t = targets[i - 1];
                string part = last ? (t.transform.FindDeep("Chest") is not null ? "Chest" : "Body") : "Head";
                var cd = t.GetComponent<CharacterDamage>()!;
                var view = mission.Host.World.GetService<IPlayerControls>()!.ViewOrigin;
                var aim = t.transform.FindDeep(part)!.GetComponent<Collider>()!.bounds.center;
                string struck = Physics.Raycast(view, Vector3.Normalize(aim - view), out var seen, 800f, Layers.ShotMask)
                    ? $"{seen.collider!.gameObject.name}/{seen.collider.GetComponentInParent<CharacterDamage>()?.name ?? seen.transform!.root.name}" : "nothing";
                // the last one is taken through its chest: wait until no arm covers it
                if (last && (seen.collider is null || seen.collider.gameObject.name != part)) continue;
                string said = Run($"try shoot enemy {i} {part}");
                if (said.Contains("not aimed", StringComparison.Ordinal) || said.Contains("skipped", StringComparison.Ordinal)) continue;
                fired = true;
                ShotsFired++;
                log.Add($"t={Time.time:0.0} shot {t.name} {part} at {Vector3.Distance(t.transform.position, view):0} m, view on {struck}, rem {LevelManager.Instance?.RemainingE}");
                if (last && Time.timeScale < 0.5f)
                {
                    BulletCameraFlights++;
                    // the flight runs in slow motion until the bullet touches something
                    int f = 0;
                    for (; f < 3000 && EngineObject.FindObjectOfType<Action_Bullet>() is not null; f++)
                        Run(SkipKey is not null && f == SkipAfterFrames ? $"key {SkipKey}" : "frames 1");
                    LastFlightFrames = f;
                    log.Add($"  bullet camera: scale {Time.timeScale:0.00}, {t.name} hp {cd.hitPoints}");
                    if (cd.hitPoints <= 0f) LastKillByBulletCamera = true;
                }
            }
            // the fire rate is the time between two shots
            float cadence = w?.fireRate ?? 1f;
            foreach (var cd in EngineObject.FindObjectsOfType<CharacterDamage>())
                if (cd.Civilian && cd.hitPoints <= 0f && deadSeen.Add(cd.name)) log.Add($"t={Time.time:0.0} civilian {cd.name} died");
            Run(fired ? $"wait {Seconds(cadence + 0.05f)}" : "wait 0.25");
        }
        Run("wait 3");
    }
}
