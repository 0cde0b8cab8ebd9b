/*
 * Loses missions in set ways and compares the failed screen's hint with the MissionFailReasons
 * text for that cause. The first theory uses the test mission built by MissionFixture, the second
 * the numbered town missions. A case applies damage directly or hands a target's collider to the
 * che trigger, so nobody has to aim or walk. Frames then run until the LevelManager is gone,
 * because the end follows the cause only after a delay, and the panel is read last.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Mission;

/// <summary>The failed screen says what went wrong, and whose doing it was.</summary>
public class FailReasonTests
{
    [Theory]
    [InlineData("civilian shot", MissionFailReasons.Innocent)]
    [InlineData("civilian killed by another", MissionFailReasons.InnocentByThreat)]
    [InlineData("escape", MissionFailReasons.Escaped)]
    [InlineData("player", MissionFailReasons.Down)]
    // the first failure ends the mission, so it is the one the screen names
    [InlineData("escape, then civilian shot", MissionFailReasons.Escaped)]
    [InlineData("civilian killed by another, then escape", MissionFailReasons.InnocentByThreat)]
    public void FailedScreenNamesTheCause(string cause, string said)
    {
        using var f = new MissionFixture();
        f.Host.RunFrames(10);
        var gate = EngineObject.FindObjectOfType<che>();
        var robber = f.Damage("Robber");
        // The gate is called by hand with this collider of the robber's, picked by its tag; First
        // throws if he carries none.
        var metal = robber.GetComponentsInChildren<Collider>().First(c => c.CompareTag("Metal"));
        // Passing the robber's transform and false, where MissionFixture.Kill passes null and
        // true, is what makes this death another's doing and not the player's.
        void ByAnother() => f.Damage("Shopper").ApplyDamage(10000f, Vector3.UnitZ, robber.transform.position, robber.transform, false, false);
        switch (cause)
        {
            case "civilian shot": f.Kill("Shopper"); break;
            case "civilian killed by another": ByAnother(); break;
            case "escape": gate!.OnTriggerEnter(metal); break;
            case "player": PlayerRig.Current!.vitals.ApplyDamage(100000f); break;
            case "escape, then civilian shot":
                gate!.OnTriggerEnter(metal);
                // 20 frames are a third of a second, well inside the 1.5 s between a failure and
                // the mission's end, so the second cause arrives while the mission still runs and
                // could overwrite the text.
                f.Host.RunFrames(20);
                f.Kill("Shopper");
                break;
            case "civilian killed by another, then escape":
                ByAnother();
                f.Host.RunFrames(20);
                gate!.OnTriggerEnter(metal);
                break;
        }
        f.RunUntilEnded(10f);
        Assert.True(f.MM.FailedPanel.activeSelf);
        Assert.Equal(said, f.MM.FailHint!.text);
    }

    /// <summary>Town missions where the screen once kept its generic text: each way they are lost is named.</summary>
    [Theory]
    [InlineData(2, "player", MissionFailReasons.Down)]
    [InlineData(15, "civilian killed by a target", MissionFailReasons.InnocentByThreat)]
    [InlineData(15, "civilian shot", MissionFailReasons.Innocent)]
    [InlineData(20, "civilian shot", MissionFailReasons.Innocent)]
    [InlineData(20, "player", MissionFailReasons.Down)]
    [InlineData(0, "escape", MissionFailReasons.Escaped)]
    public void EveryTownFailureSaysItsReason(int levelno, string cause, string said)
    {
        using var m = new TownMission(levelno);
        var player = new MissionPlayer(m);
        player.Run("wait 1");
        switch (cause)
        {
            case "player": PlayerRig.Current!.vitals.ApplyDamage(100000f); break;
            case "civilian killed by a target":
                var killer = m.Targets[0].transform;
                m.Civilians[0].GetComponent<CharacterDamage>()!.ApplyDamage(1000f, Vector3.UnitX, killer.position, killer, false, false);
                break;
            case "civilian shot":
                // No attacker and true mark the shot as the player's, the same arguments as in
                // MissionFixture.Kill.
                m.Civilians[0].GetComponent<CharacterDamage>()!.ApplyDamage(1000f, Vector3.UnitX, Vector3.Zero, null, true, false);
                break;
            case "escape":
                var metal = m.Targets[0].GetComponentsInChildren<Collider>().First(c => c.CompareTag("Metal"));
                EngineObject.FindObjectOfType<che>()!.OnTriggerEnter(metal);
                break;
        }
        // The pattern holds for a null controller as well as a destroyed one; 600 frames allow 10
        // s.
        m.Host.RunUntil(() => LevelManager.Instance is not { IsDestroyed: false }, 600, "the mission ends");
        var mm = MainManager.Instance!;
        Assert.True(mm.FailedPanel!.activeSelf);
        Assert.Equal(said, mm.FailHint!.text);
    }
}
