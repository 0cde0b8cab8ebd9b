using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Marksman.Play;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Content;

/// <summary>The player at a person's pace, through the controls a person has.</summary>
public class ModelPlayerTests
{
    readonly ITestOutputHelper output;
    public ModelPlayerTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The player's look settings change what its hand must do: a player that reached into the game
    /// would win all of these the same way, one that uses the controls has to follow them.</summary>
    [Theory]
    [InlineData(false, false, 100)]
    [InlineData(true, false, 100)]
    [InlineData(false, true, 40)]
    [InlineData(true, true, 250)]
    public void TheFirstMissionIsWon(bool mouseLook, bool invertY, int sensitivity)
    {
        using var m = new TownMission(0, seed: 1);
        LookSettings.MouseLook = mouseLook;
        LookSettings.InvertY = invertY;
        LookSettings.Sensitivity = sensitivity / 100f;
        foreach (var l in EngineObject.FindObjectsOfType<LookController>()) l.LoadSettings();
        foreach (var i in EngineObject.FindObjectsOfType<InputMapper>()) i.mouseLook = mouseLook;
        var player = new ModelPlayer(1);
        var outcome = player.PlayOn(m.Host);
        output.WriteLine(player.Log);
        Assert.Equal(PlayOutcome.Won, outcome);
        Assert.True(MainManager.Instance!.CompletePanel!.activeSelf);
        Assert.Equal(2, PlayerPrefs.GetInt("level"));
    }

    /// <summary>A first play: the hint cards are up for about 12 s while the robber talks at the door.</summary>
    [Fact]
    public void TheFirstMissionIsWonWithTheHintsRunning()
    {
        using var m = new TownMission(0, seed: 2, tutorial: true);
        Assert.True(LevelManager.Instance!.Tutorial!.activeSelf);
        var player = new ModelPlayer(2);
        var outcome = player.PlayOn(m.Host);
        output.WriteLine(player.Log);
        Assert.Equal(PlayOutcome.Won, outcome);
    }

    /// <summary>Ten seeded attempts of every mission, in child processes side by side (slow: a few minutes).</summary>
    [Fact]
    public void EveryMissionIsWonInNineOfTenAttempts()
    {
        var attempts = WinRates.Measure(Enumerable.Range(0, TownMissions.Count), new[] { PlayerKind.Model }, report: output.WriteLine);
        foreach (var line in WinRates.Table(attempts)) output.WriteLine(line);
        var short_ = attempts.GroupBy(a => a.Levelno).Where(g => g.Count(a => a.Outcome == PlayOutcome.Won) < 9).ToList();
        foreach (var a in short_.SelectMany(g => g).Where(a => a.Outcome != PlayOutcome.Won))
            output.WriteLine($"mission {a.Levelno + 1} seed {a.Seed}: {a.Outcome}\n{a.Log}");
        Assert.True(short_.Count == 0, "won in fewer than 9 of 10 attempts: " + string.Join(", ", short_.Select(g => $"mission {g.Key + 1} ({g.Count(a => a.Outcome == PlayOutcome.Won)}/10)")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0;Model;1")]
    [InlineData("25;Model;1;1")]
    [InlineData("0;Robot;1;1")]
    [InlineData("0;7;1;1")]
    [InlineData("0;Model;1;0")]
    [InlineData("0;Model;1;1;9")]
    [InlineData("0;Model;1;1;1;1")]
    public void ABadAttemptListIsRefusedInOneLine(string part)
    {
        var said = new StringWriter();
        Assert.Equal(Program.ExitBadOption, WinRates.RunPart(part, said));
        Assert.Equal($"bad win-rate part: {part}".Trim(), said.ToString().Trim());
    }
}
