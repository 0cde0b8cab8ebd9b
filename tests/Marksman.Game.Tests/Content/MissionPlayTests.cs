using Marksman.Game.Content.Missions;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Content;

/// <summary>Every town mission played to the end on the headless host.</summary>
public class MissionPlayTests
{
    readonly ITestOutputHelper output;
    public MissionPlayTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The rifle a player who finished the earlier missions could have bought by then.</summary>
    public static int RifleFor(int levelno) => Math.Min(5, levelno / 4);

    public static IEnumerable<object[]> Missions => Enumerable.Range(0, TownMissions.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Missions))]
    public void EveryMissionCanBeWon(int levelno)
    {
        using var m = new TownMission(levelno, rifle: RifleFor(levelno));
        int targets = m.Targets.Count;
        var player = new MissionPlayer(m);
        player.Engage();
        output.WriteLine(player.Log);
        var mm = MainManager.Instance!;
        Assert.True(mm.CompletePanel!.activeSelf, $"mission {levelno + 1} was not won (failed screen {mm.FailedPanel!.activeSelf}):\n{player.Log}");
        Assert.Equal(levelno + 2, PlayerPrefs.GetInt("level"));
        // head shots took every target but the last, which the bullet camera killed through its chest
        Assert.True(player.LastKillByBulletCamera, "the last target fell to the bullet camera\n" + player.Log);
        Assert.Equal(targets > 1 ? 1100 : 1000, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>A first play: the hint cards take about 12 s, and the robber must still be there to be shot.</summary>
    [Fact]
    public void TheFirstMissionCanBeWonAfterReadingTheTutorial()
    {
        using var m = new TownMission(0, tutorial: true);
        Assert.True(LevelManager.Instance!.Tutorial!.activeSelf);
        var player = new MissionPlayer(m);
        player.Engage(startAfter: 12.5f);
        output.WriteLine(player.Log);
        Assert.True(MainManager.Instance!.CompletePanel!.activeSelf, player.Log);
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial"));
    }
}
