using Marksman.Play;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Content;

/// <summary>The player at a person's pace, through the controls a person has.</summary>
public class ModelPlayerTests
{
    readonly ITestOutputHelper output;
    public ModelPlayerTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void TheFirstMissionIsWon()
    {
        using var m = new TownMission(0, seed: 1);
        var player = new ModelPlayer(1);
        var outcome = player.PlayOn(m.Host);
        output.WriteLine(player.Log);
        Assert.Equal(PlayOutcome.Won, outcome);
        Assert.True(MainManager.Instance!.CompletePanel!.activeSelf);
        Assert.Equal(2, PlayerPrefs.GetInt("level"));
    }

    public static IEnumerable<object[]> Missions => Enumerable.Range(0, 25).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Missions))]
    public void Explore(int levelno)
    {
        using var m = new TownMission(levelno, seed: 1, rifle: MissionPlayTests.RifleFor(levelno));
        var player = new ModelPlayer(1);
        var outcome = player.PlayOn(m.Host);
        output.WriteLine(player.Log);
        Assert.Equal(PlayOutcome.Won, outcome);
    }
}
