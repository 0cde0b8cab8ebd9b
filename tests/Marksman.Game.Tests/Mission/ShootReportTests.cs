namespace Marksman.Game.Tests.Mission;

/// <summary>The scenario runner's shoot keeps the aim until the shot leaves and says what it struck or why none left.</summary>
public sealed class ShootReportTests
{
    [Fact]
    public void ShootSaysWhatTheShotStruckOrWhyItDidNotLeave()
    {
        string dir = Path.Combine(Path.GetTempPath(), "marksman-shoot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var game = new ScriptedGame(dir);
            var output = game.Output;
            Assert.True(game.Run(ScriptedGame.IntoMission1) == 0, output.ToString());

            // the rifle cycles in 1.45 s: a second pull a moment later is refused for a whole second
            Assert.True(game.Run("shoot object Ground\nshoot object Ground\nwait 1.5") == 0, output.ToString());
            var w = WeaponBehavior.Instance!;
            w.bulletsLeft = 0;
            // an empty magazine refuses the pull and the rifle reloads by itself; then the head shot kills
            Assert.True(game.Run("shoot enemy 1 Head\nwait 4\ntap zoom\nwait 0.4\nshoot enemy 1 Head\nexpect field LevelManager.RemainingE 0") == 0, output.ToString());

            var lines = output.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("line ")).ToArray();
            Assert.Equal(new[]
            {
                "line 1: shoot object Ground: missed: struck GroundCollider",
                "line 2: shoot object Ground: not fired: cadence",
                "line 1: shoot enemy 1 Head: not fired: magazine empty",
                "line 5: shoot enemy 1 Head: enemy 1 Head, killed",
            }, lines);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
