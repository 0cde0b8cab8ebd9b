using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Marksman.Play;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Content;

/// <summary>At ELITE every mission can still be won by a player who holds over for the drop and into the wind by
/// what the scope's range readout and the wind flag show.</summary>
public class EliteModelPlayerTests(ITestOutputHelper output)
{
    public const int Seeds = 10, MustWin = 7;

    public static IEnumerable<object[]> Missions => Enumerable.Range(0, TownMissions.Count).Select(i => new object[] { i });

    /// <summary>One attempt at ELITE with the best rifle the coins of the missions before it buy.</summary>
    public static (PlayOutcome outcome, ModelPlayer player) Attempt(int levelno, int seed)
    {
        using var m = new TownMission(levelno, seed: seed, rifle: ScopeReachTests.BestAffordable(levelno), difficulty: DifficultyLevel.Elite);
        var player = new ModelPlayer(seed);
        var outcome = player.PlayOn(m.Host);
        return (outcome, player);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void EveryMissionIsWonInMostSeeds(int levelno)
    {
        int won = 0;
        var lost = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var (outcome, player) = Attempt(levelno, seed);
            if (outcome == PlayOutcome.Won) won++;
            else lost.Add($"seed {seed}: {outcome}\n{player.Log}");
            output.WriteLine($"| {levelno + 1} | {seed} | {outcome} | {player.ShotsFired} | {player.Hits} |");
            // the rest cannot change the verdict either way
            if (won >= MustWin || Seeds - seed < MustWin - won) break;
        }
        Assert.True(won >= MustWin, $"mission {levelno + 1}: won {won} of {Seeds}\n{string.Join("\n\n", lost)}");
    }
}
