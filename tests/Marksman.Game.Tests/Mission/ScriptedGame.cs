using Marksman.Engine.Backends.Headless;
using Marksman.Scenario;

namespace Marksman.Game.Tests.Mission;

/// <summary>A fresh game on the headless host, from the loader, driven by scenario lines.</summary>
sealed class ScriptedGame : IDisposable
{
    /// <summary>From the menu into the first mission with the scope raised.</summary>
    public const string IntoMission1 = """
        wait 3
        press Missionmenu
        wait 0.2
        press LevelStartBtn
        press startClick
        wait 3.5
        tap zoom
        wait 0.4

        """;

    public readonly HeadlessHost Host;
    public readonly StringWriter Output = new();
    readonly ScenarioRunner runner;

    public ScriptedGame(string dataDir, string file = "t.scenario")
    {
        PlayerPrefs.Folder = dataDir;
        Host = new HeadlessHost();
        Host.World.PropagateExceptions = true;
        GameSetup.Install(Host.World);
        Host.World.Scenes.LoadScene(0);
        runner = new ScenarioRunner(new HeadlessScenarioHost(Host), file) { Output = Output };
    }

    /// <summary>Runs the lines and returns the script's exit code.</summary>
    public int Run(string text) => runner.RunText(text);

    public void Dispose() => Host.Dispose();
}
