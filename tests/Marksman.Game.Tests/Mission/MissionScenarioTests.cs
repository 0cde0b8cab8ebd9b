using Marksman.Engine.Backends.Headless;
using Marksman.Scenario;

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
        PlayerPrefs.Folder = dir;
        AppState.Reset(); // a quit request left by an earlier test would stop the script at once
        try
        {
            using var host = new HeadlessHost();
            host.World.PropagateExceptions = true;
            GameSetup.Install(host.World);
            host.World.Scenes.LoadScene(0);
            var output = new StringWriter();
            var runner = new ScenarioRunner(new HeadlessScenarioHost(host), file) { Output = output };
            int code = runner.RunText(text);
            Assert.True(code == 0, output.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
