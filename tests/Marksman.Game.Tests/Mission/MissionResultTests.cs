/*
 * Plays the first mission twice by script, in two separate games that share one folder, and checks
 * the rating, the saved bests and the running totals. Each Played call starts a ScriptedGame and
 * disposes it, so the second game knows of the first only what was saved. Between the games
 * MissionStats.Load reads that folder directly, apart from what the screens show.
 */
namespace Marksman.Game.Tests.Mission;

/// <summary>An attempt is tallied as it is played; the complete screen rates it and the best results are kept.</summary>
public sealed class MissionResultTests
{
    static string Played(string dir, string script, Action<World>? after = null)
    {
        using var game = new ScriptedGame(dir);
        // A failed script step gives a non-zero result, and the game's output then becomes the
        // assertion message.
        Assert.True(game.Run(script) == 0, game.Output.ToString());
        // Runs before the game is disposed, while the result texts still exist.
        after?.Invoke(game.Host.World);
        return game.Output.ToString();
    }

    [Fact]
    public void APlayedAttemptIsRatedAndItsBestsSurviveARestart()
    {
        string dir = Directory.CreateTempSubdirectory("marksman-result").FullName;
        try
        {
            // a miss, then the head shot: 1 hit of 2 shots is 50 %, one star
            Played(dir, ScriptedGame.IntoMission1 + """
                shoot object Ground
                wait 1.5
                shoot enemy 1 Head
                wait 3
                expect active CompletePanel
                expect active ResultBlock
                """, w =>
            {
                var m = w.FindObjectOfType<MainManager>(true)!;
                Assert.Matches(@"^TIME 0:\d\d   SHOTS 2   HITS 1   ACCURACY 50 %\nHEAD SHOTS 1   LONGEST KILL \d+ m$", m.ResultFigures!.text);
                // A lit star is known by its accent colour; one of three is lit.
                Assert.Equal(new[] { true, false, false }, m.ResultStars.Select(s => s!.color == ShellPalette.Accent));
                // The first result has no earlier best to beat, so no record is announced.
                Assert.Equal("", m.ResultRecord!.text);
            });
            var first = MissionStats.Load(dir);
            Assert.Equal(1, first.StarsOf(1));
            Assert.Equal((1, 2, 1, 1), (first.Attempts, first.Shots, first.Hits, first.HeadShots));

            // after a restart: one head shot, no miss, every target by the head: three stars, shown in the grid
            Played(dir, """
                wait 3
                press Missionmenu
                wait 0.2
                expect text Levelno1/Face/Stars "★"
                expect text Levelno2/Face/Stars ""
                press Levelno1
                press LevelStartBtn
                press startClick
                wait 3.5
                tap zoom
                wait 0.4
                shoot enemy 1 Head
                wait 10
                expect scene menu
                expect active CompletePanel
                expect text ResultRecord "NEW BEST"
                press HomeGame
                wait 3
                press Missionmenu
                wait 0.2
                expect text Levelno1/Face/Stars "★★★"
                press MissionBack
                wait 0.2
                press Records
                expect text Record1/STARS "★★★"
                expect text Record1/ACCURACY "100 %"
                expect text Record1/HEADSHOTS "1"
                expect text Record2/STARS "—"
                key Escape
                expect active mainpanel
                """, w =>
            {
                var m = w.FindObjectOfType<MainManager>(true)!;
                // 67 % is 2 hits of 3 shots over both attempts together; averaging 50 % and 100 %
                // would give 75 %.
                Assert.Matches(@"^1 / 25\n2\n2\n\d+ m\n67 %$", m.RecordsTotals!.text);
            });
            var second = MissionStats.Load(dir);
            Assert.Equal(3, second.StarsOf(1));
            Assert.Equal(100, second.Bests[1].Accuracy);
            // Totals add up over attempts (2 + 1 shots, 1 + 1 hits), whereas bests keep the better
            // value.
            Assert.Equal((2, 3, 2, 2, 2), (second.Attempts, second.Shots, second.Hits, second.Kills, second.HeadShots));
            // Not strictly less: a slower second run leaves the first time standing.
            Assert.True(second.Bests[1].Seconds <= first.Bests[1].Seconds);
            // Results must stay out of the preferences file.
            Assert.DoesNotContain("stars", File.ReadAllText(Path.Combine(dir, PlayerPrefs.FileName)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
