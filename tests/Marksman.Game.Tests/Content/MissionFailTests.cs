using Marksman.Framework;
using Marksman.Game.Content.Missions;

namespace Marksman.Game.Tests.Content;

/// <summary>The two ways a town mission is lost: a dead civilian, and a target that gets away.</summary>
public class MissionFailTests
{
    public static IEnumerable<object[]> Missions => MissionPlayTests.Missions;

    // missions whose roots hold no civilian at all
    static readonly int[] noCivilians = { 2, 19 };
    // missions whose target only runs for it once shots fall (otherwise it stays and does its deed)
    static readonly int[] runsWhenAlarmed = { 0, 6, 8, 11, 12, 17, 18 };

    static bool Lost(TownMission m) => MainManager.Instance!.FailedPanel!.activeSelf && !MainManager.Instance.CompletePanel!.activeSelf;

    [Theory]
    [MemberData(nameof(Missions))]
    public void ShootingACivilianFailsTheMission(int levelno)
    {
        using var m = new TownMission(levelno, rifle: MissionPlayTests.RifleFor(levelno));
        if (m.Civilians.Count == 0) { Assert.Contains(levelno, noCivilians); return; }
        Assert.DoesNotContain(levelno, noCivilians);
        var player = new MissionPlayer(m);
        player.Run("wait 1.2\ntap zoom\nwait 0.3");
        // keep shooting until one falls: a long shot may miss the head
        bool dead() => EngineObject.FindObjectsOfType<CharacterDamage>().Any(c => c.Civilian && c.hitPoints <= 0f);
        int fired = 0;
        bool fell = false;
        for (int tries = 0; tries < 200 && !fell && LevelManager.Instance is { IsDestroyed: false }; tries++)
        {
            if (ActiveWeapon.Current is WeaponBehavior { bulletsLeft: 0 } w) { player.Run($"tap reload\nwait {w.reloadTime + 0.4f:0.0}\ntap zoom\nwait 0.3"); continue; }
            bool shot = false;
            for (int i = 1; i <= m.Civilians.Count && !shot; i++)
                shot = !player.Run($"try shoot civilian {i} Head").Contains("not aimed", StringComparison.Ordinal);
            if (shot) fired++;
            fell = dead();
            if (!fell) player.Run(shot ? "wait 1.5" : "wait 0.25");
        }
        Assert.True(fell, $"no civilian of mission {levelno + 1} fell ({fired} shots)");
        player.Run("wait 2.5");
        Assert.True(Lost(m), $"mission {levelno + 1} goes on after a civilian was shot");
        Assert.Equal(levelno + 1, PlayerPrefs.GetInt("level"));
        Assert.Equal(0, PlayerPrefs.GetInt("Coins", 0));
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void WaitingLetsTheTargetGetAway(int levelno)
    {
        using var m = new TownMission(levelno);
        var triggers = EngineObject.FindObjectsOfType<che>();
        if (triggers.Length == 0) return;
        var player = new MissionPlayer(m);
        // a shot cracking past the targets, as a first miss would
        if (runsWhenAlarmed.Contains(levelno))
            foreach (var t in m.Targets) t.GetComponent<NpcBrain>()!.AlarmByPlayer();
        var boxes = triggers.Select(t => t.GetComponent<Collider>()!.bounds).ToArray();
        bool escaped = false;
        for (int s = 0; s < 240 && LevelManager.Instance is { IsDestroyed: false } lm && !escaped; s++)
        {
            player.Run("wait 0.5");
            // the fail flag is raised and cleared within a frame: watch for a target's "Metal" collider in a trigger
            foreach (var t in m.Targets)
            {
                var metal = t.GetComponentsInChildren<Collider>().FirstOrDefault(c => c.CompareTag("Metal"));
                if (metal is not null && boxes.Any(b => b.Intersects(metal.bounds))) escaped = true;
            }
        }
        Assert.True(escaped, $"no target of mission {levelno + 1} reached a fail trigger at {string.Join(", ", boxes.Select(b => b.center))}; "
            + string.Join(", ", m.Targets.Select(t => $"{t.name} at {t.transform.position}")));
        player.Run("wait 2");
        Assert.True(Lost(m), $"mission {levelno + 1} goes on after a target got away");
        Assert.Equal(levelno + 1, PlayerPrefs.GetInt("level"));
        foreach (var cd in EngineObject.FindObjectsOfType<CharacterDamage>())
            Assert.False(cd.Civilian && cd.hitPoints <= 0f, $"{cd.name} died: the mission was lost another way");
    }
}
