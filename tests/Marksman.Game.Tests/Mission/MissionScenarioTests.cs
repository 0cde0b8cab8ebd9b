/*
 * Runs each mission script found on disk as a test case of its own. Scripts hands xunit bare file
 * names, in sorted order, and ScenarioPasses joins them to the folder again, so test names don't
 * depend on where the checkout lies. A run passes when ScriptedGame returns exit code 0; otherwise
 * its output becomes the failure message.
 */
namespace Marksman.Game.Tests.Mission;

/// <summary>Runs the mission scenario scripts on the headless host from a fresh data folder.</summary>
public sealed class MissionScenarioTests
{
    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(ScenarioFolder(), "mission-*.scenario").OrderBy(f => f).Select(f => new object[] { Path.GetFileName(f) });

    static string ScenarioFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "tests", "scenarios");
            if (Directory.Exists(s)) return s;
        }
        throw new InvalidOperationException("tests/scenarios not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScenarioPasses(string file)
    {
        string text = File.ReadAllText(Path.Combine(ScenarioFolder(), file));
        string dir = Path.Combine(Path.GetTempPath(), "marksman-scenario-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The using ends with the try block, so the game is disposed before finally deletes
            // its data folder.
            using var game = new ScriptedGame(dir, file);
            int code = game.Run(text);
            Assert.True(code == 0, game.Output.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
