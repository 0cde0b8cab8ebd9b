/*
 * Feeds hand-built mission results into MissionStats and checks what comes back from memory and
 * from stats.json. Attempt makes one finished result; the star test reads it directly, while the
 * others pass it through Record, Save and a fresh Load. That order matters, because only the
 * second Load shows what reached the disk. The damage test also relies on Save keeping the file
 * before it as a .bak.
 */
namespace Marksman.Game.Tests.Shell;

/// <summary>stats.json keeps the best of every figure on its own and follows the preferences' rules for damage.</summary>
public sealed class MissionStatsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's stats.json or .bak.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marksman-stats").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// One number fills both HeadShots and HeadKills, so a head hit here is also a head kill.
    /// Finish comes last, once the figures are in place.
    /// </summary>
    static MissionResult Attempt(int mission, int shots, int hits, int heads, int kills, float longest, float seconds, int targets = 1)
    {
        var r = new MissionResult(mission, targets, 0f) { Shots = shots, Hits = hits, HeadShots = heads, Kills = kills, HeadKills = heads, LongestKill = longest };
        r.Finish(seconds);
        return r;
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 0, 3)] // one head shot, no miss
    [InlineData(5, 3, 0, 1, 0, 2)] // 60 %, the target not by the head
    [InlineData(2, 1, 1, 1, 0, 1)] // 50 %
    [InlineData(1, 1, 1, 1, 1, 1)] // a civilian struck
    [InlineData(0, 0, 0, 0, 0, 1)] // won without a shot of the player's
    public void StarsFollowTheRuleOnTheScreen(int shots, int hits, int heads, int kills, int civilianHits, int stars)
    {
        var r = Attempt(1, shots, hits, heads, kills, 10f, 30f);
        // Set after Finish, so the civilian case drops from three stars to one only if Stars is
        // worked out when read.
        r.CivilianHits = civilianHits;
        Assert.Equal(stars, r.Stars);
    }

    [Fact]
    public void EveryFigureKeepsItsOwnBestAcrossARestart()
    {
        var s = MissionStats.Load(dir);
        s.Record(Attempt(3, shots: 4, hits: 2, heads: 0, kills: 1, longest: 120f, seconds: 50f));
        s.Record(Attempt(3, shots: 1, hits: 1, heads: 1, kills: 1, longest: 80f, seconds: 70f));
        Assert.True(s.Save());
        var again = MissionStats.Load(dir);
        var b = again.Bests[3];
        // Stars, accuracy and head shot come from the second attempt, the 50 seconds and the 120
        // from the first: no single attempt holds all five.
        Assert.Equal((3, 100, 1, 50f, 120f), (b.Stars, b.Accuracy, b.HeadShots, b.Seconds, b.Longest));
        // Totals add up instead: 4 + 1 shots and 2 + 1 hits, so the overall accuracy is 3 / 5 = 60
        // %, not the mean of 50 and 100.
        Assert.Equal((2, 5, 3, 2, 1, 120f, 60), (again.Attempts, again.Shots, again.Hits, again.Kills, again.HeadShots, again.Longest, again.Accuracy));
        Assert.Equal(1, again.Missions);
        Assert.Equal(0, again.StarsOf(4));
    }

    /// <summary>
    /// Each text fails in its own way: empty, cut short, an array at the root, version 2, four
    /// stars, mission 99, minus one attempts. The last five parse as JSON, so the loader has to
    /// check the content as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"totals\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":2,\"totals\":{},\"missions\":{}}")]
    [InlineData("{\"version\":1,\"totals\":{\"attempts\":1,\"shots\":1,\"hits\":1,\"kills\":1,\"headShots\":1,\"longest\":1},\"missions\":{\"1\":{\"stars\":4,\"seconds\":1,\"accuracy\":1,\"headShots\":1,\"kills\":1,\"longest\":1}}}")]
    [InlineData("{\"version\":1,\"totals\":{\"attempts\":1,\"shots\":1,\"hits\":1,\"kills\":1,\"headShots\":1,\"longest\":1},\"missions\":{\"99\":{\"stars\":1,\"seconds\":1,\"accuracy\":1,\"headShots\":1,\"kills\":1,\"longest\":1}}}")]
    [InlineData("{\"version\":1,\"totals\":{\"attempts\":-1,\"shots\":1,\"hits\":1,\"kills\":1,\"headShots\":1,\"longest\":1},\"missions\":{}}")]
    public void ADamagedFileIsSetAsideAndTheSaveBeforeItLoaded(string damaged)
    {
        string path = MissionStats.PathIn(dir);
        var s = MissionStats.Load(dir);
        s.Record(Attempt(2, 1, 1, 1, 1, 50f, 20f));
        Assert.True(s.Save());
        s.Record(Attempt(5, 1, 1, 1, 1, 50f, 20f));
        Assert.True(s.Save()); // the first save is now the .bak
        File.WriteAllText(path, damaged);

        var loaded = MissionStats.Load(dir);
        // Mission 2 alone proves the .bak was read, since the overwritten file had held missions 2
        // and 5.
        Assert.Equal(new[] { 2 }, loaded.Bests.Keys);
        Assert.Single(Directory.GetFiles(dir, MissionStats.FileName + ".bad-*"));
        Assert.Equal(damaged, File.ReadAllText(Directory.GetFiles(dir, MissionStats.FileName + ".bad-*")[0]));

        // without a .bak the game starts afresh
        File.Delete(path + ".bak");
        // Written again so that this load meets the damage whatever the load before left under the
        // name.
        File.WriteAllText(path, damaged);
        Assert.Empty(MissionStats.Load(dir).Bests);
    }
}
