/*
 * Plays the town missions over and over in one headless game and compares managed memory and live
 * object counts between rounds. The test prepares the preferences and the host, then calls Play
 * for each mission of a round; Play loads the level, aims and fires through the player's controls,
 * and waits until the menu scene is active again. The host kept in the field lives through all
 * rounds, so whatever a mission leaves behind is still there when the round is measured. The first
 * round is the baseline, so one-time loading does not count as growth.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Robustness;

/// <summary>
/// Every mission played and won four times in a row in one headless game: after the first round, managed memory and
/// the count of live objects stay flat (under 5 % growth), so nothing piles up across missions.
/// </summary>
public sealed class SoakTests : IDisposable
{
    const int Rounds = 4;
    readonly string prefs = Directory.CreateTempSubdirectory("soak").FullName;
    readonly ITestOutputHelper output;
    HeadlessHost? host;

    public SoakTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The host goes before the folder that holds its preferences. A delete that fails with an
    /// IOException is swallowed, so a file still in use leaves a temporary folder behind instead of
    /// failing the test.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
    }

    /// <summary>
    /// All layers but three: the shifts bind tighter than the ors, and ~ then flips the combined
    /// bits. Without the exclusions the player's own body or weapon could block the line from the
    /// eye.
    /// </summary>
    const int Mask = ~(1 << Layers.IgnoreRaycast | 1 << Layers.Player | 1 << Layers.WeaponModel);

    /// <summary>
    /// The point is the collider's centre on the Chest, else the Body, else the root, or that
    /// part's position when it has no collider. A clear line counts as sight, and so does one whose
    /// first hit belongs to the target itself.
    /// </summary>
    static bool InSight(IPlayerControls pc, GameObject target, out Vector3 point)
    {
        var part = target.transform.FindDeep("Chest") ?? target.transform.FindDeep("Body") ?? target.transform;
        point = part.GetComponent<Collider>()?.bounds.center ?? part.position;
        return !Physics.Linecast(pc.ViewOrigin, point, out var hit, Mask) || hit.transform!.IsChildOf(target.transform);
    }

    /// <summary>Shoots the targets the player can see; a target out of sight for long is taken down by a lethal hit
    /// as the fixtures do. Returns true when the mission was won.</summary>
    (bool won, int shots, int forced) Play(int levelno)
    {
        var h = host!;
        var mm = MainManager.Instance!;
        mm.Levelno = levelno;
        h.World.Scenes.LoadNow(GameSetup.LevelSceneName);
        h.RunFrames(2);
        int shots = 0, forced = 0, idle = 0;
        // The pattern fails for a null manager as well as a destroyed one, so both read as the
        // mission being over.
        bool Running() => LevelManager.Instance is { IsDestroyed: false };
        for (int step = 0; step < 400 && Running(); step++)
        {
            var pc = h.World.GetService<IPlayerControls>()!;
            var targets = h.World.GetService<IMissionQuery>()!.LivingTargets();
            // Nobody to shoot yet, or time is slowed or stopped: wait 30 frames. This uses up one
            // of the 400 steps but leaves the idle count alone.
            if (targets.Count == 0 || Time.timeScale != 1f) { h.RunFrames(30); continue; }
            bool hurt = false;
            foreach (var t in targets)
            {
                // Targets out of sight or out of aim are passed over; the first one that can be
                // aimed at gets the step's single shot.
                if (!InSight(pc, t, out var p) || !pc.AimAt(p)) continue;
                var cd = t.GetComponent<CharacterDamage>()!;
                float before = cd.hitPoints;
                pc.SetControl("fire", true);
                h.RunFrame();
                pc.SetControl("fire", false);
                shots++;
                h.RunFrames(5);
                // A component that is gone after the shot counts as a hit, since the target fell
                // and its hit points can no longer be read.
                hurt = cd == null || cd.hitPoints < before;
                break;
            }
            // an empty magazine: the player reloads
            if (shots % 4 == 3 || !hurt) { pc.SetControl("reload", true); h.RunFrame(); pc.SetControl("reload", false); }
            // Steps without damage add up, and the 13th in a row takes down the first living
            // target directly, so a target behind cover cannot stall the mission. Any damage
            // starts the count again.
            if (hurt) idle = 0;
            else if (++idle > 12)
            {
                targets[0].GetComponent<CharacterDamage>()!.ApplyDamage(10000f, Vector3.UnitZ, Vector3.Zero, null, true, false);
                forced++;
                idle = 0;
            }
            // the bolt comes back, the scope settles, or the bullet camera flies
            h.RunFrames(45);
        }
        if (Running()) h.RunUntil(() => !Running(), 60 * 120, $"mission {levelno + 1} to end (remaining {LevelManager.Instance?.RemainingE}, living {h.World.GetService<IMissionQuery>()?.LivingTargets().Count}, time scale {Time.timeScale}, {shots} shots, {forced} forced; {Describe()})");
        h.RunUntil(() => h.World.Scenes.ActiveScene?.name == GameSetup.MenuSceneName, 600, "back in the menu");
        bool won = PlayerPrefs.GetInt("level", 1) > levelno + 1 || mm.CompletePanel.activeSelf;
        h.RunFrames(10);
        return (won, shots, forced);
    }

    static string Describe()
    {
        var parts = new List<string>();
        foreach (var go in World.Current.AllObjects)
            if (go.CompareTag("Enemy") && go.GetComponent<CharacterDamage>() is { } cd)
                parts.Add($"{go.name} hp {cd.hitPoints} active {go.activeInHierarchy} at {go.transform.position}");
        return string.Join("; ", parts);
    }

    [Fact]
    public void FourRoundsOfEveryMissionKeepMemoryAndObjectsFlat()
    {
        PlayerPrefs.Folder = prefs;
        PlayerPrefs.SetInt("Tutorial", 1);
        PlayerPrefs.SetInt("level", TownMissions.Count + 1);
        host = new HeadlessHost(9);
        host.World.PropagateExceptions = true;
        GameSetup.Install(host.World);
        host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
        host.RunFrames(5);

        var memory = new long[Rounds];
        var objects = new int[Rounds];
        int totalShots = 0, totalForced = 0;
        for (int round = 0; round < Rounds; round++)
        {
            for (int m = 0; m < TownMissions.Count; m++)
            {
                var (won, shots, forced) = Play(m);
                for (int retry = 0; !won && retry < 3; retry++) (won, shots, forced) = Play(m);
                Assert.True(won, $"round {round + 1}: mission {m + 1} was not won");
                totalShots += shots;
                totalForced += forced;
                // the end screen goes; the next mission starts from the menu
                if (mm().CompletePanel.activeSelf) mm().CompletePanel.SetActive(false);
            }
            host.RunFrames(30);
            // Forcing a full collection first leaves out garbage that merely has not been
            // collected yet.
            memory[round] = GC.GetTotalMemory(forceFullCollection: true);
            objects[round] = host.World.LiveObjectCount;
            output.WriteLine($"round {round + 1}: {memory[round] / 1024} KiB managed, {objects[round]} live objects");
        }
        output.WriteLine($"{totalShots} shots fired, {totalForced} targets out of sight taken down directly");
        Assert.Equal(0, host.World.ExceptionCount);
        // Later rounds are compared with round 1, not with the round before, so slow growth adds
        // up: from 200 objects, 210 still pass and 211 fail in any later round.
        for (int r = 1; r < Rounds; r++)
        {
            Assert.True(memory[r] < memory[0] * 1.05, $"managed memory grew from {memory[0] / 1024} KiB to {memory[r] / 1024} KiB by round {r + 1}");
            Assert.True(objects[r] <= objects[0] * 1.05, $"live objects grew from {objects[0]} to {objects[r]} by round {r + 1}");
        }
        // most targets fell to real shots through the player's controls
        Assert.True(totalShots > totalForced, $"{totalShots} shots, {totalForced} direct take-downs");

        static MainManager mm() => MainManager.Instance!;
    }
}
