using Marksman.Engine.Backends.Headless;
using Marksman.Scenario;

namespace Marksman.Game.Tests.Shell;

/// <summary>Runs the shell's scenario scripts on the headless host from a fresh data folder, as the executable would.</summary>
public class ShellScenarioTests
{
    public static IEnumerable<object[]> Scripts() =>
        System.IO.Directory.GetFiles(ScenarioFolder(), "shell-*.scenario").OrderBy(f => f).Select(f => new object[] { System.IO.Path.GetFileName(f) });

    static string ScenarioFolder()
    {
        for (var d = new System.IO.DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = System.IO.Path.Combine(d.FullName, "tests", "scenarios");
            if (System.IO.Directory.Exists(s)) return s;
        }
        throw new InvalidOperationException("tests/scenarios not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScenarioPasses(string file)
    {
        string path = System.IO.Path.Combine(ScenarioFolder(), file);
        string text = System.IO.File.ReadAllText(path);
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marksman-scenario-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        PlayerPrefs.Folder = dir;
        // "# flags: --developer" on a line of its own starts the game in developer mode
        Application.developerMode = text.Split('\n').Any(l => l.Trim() == "# flags: --developer");
        // the level a headless game starts at, whatever a test before left
        QualitySettings.SetQualityLevel(3, false);
        try
        {
            using var host = new HeadlessHost();
            host.World.PropagateExceptions = true;
            GameSetup.Install(host.World);
            host.World.Scenes.LoadScene(0);
            var output = new System.IO.StringWriter();
            var runner = new ScenarioRunner(new HeadlessScenarioHost(host), file) { Output = output };
            int code = runner.RunText(text);
            Assert.True(code == 0, output.ToString());
        }
        finally
        {
            Application.developerMode = false;
            try { System.IO.Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
