/*
 * Checks that the settings screen and the command line both report Application.version after the
 * same product title. The first half runs the menu in a headless host and clicks the Settings
 * button with simulated mouse input; the second starts the game as a child process with --version
 * and reads its exit code and output.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Robustness;

[Collection(ProcessWide.Name)]
public sealed class VersionTests : IDisposable
{
    readonly string prefs = Directory.CreateTempSubdirectory("version").FullName;
    public void Dispose() { PlayerPrefs.Reload(); try { Directory.Delete(prefs, true); } catch (IOException) { } }

    [Fact]
    public void TheSettingsScreenAndTheCommandLineShowTheVersion()
    {
        PlayerPrefs.Folder = prefs;
        using (var host = new HeadlessHost(1))
        {
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.RunFrames(3);
            var settings = UiSystem.FindButton("Settings");
            Assert.NotNull(settings);
            // The press is held over one frame and then released; the two frames after it let the
            // click open the panel before it is looked up.
            host.Input.MoveMouse(settings.Value.screenCenter);
            host.Input.SetMouse(0, true);
            host.RunFrame();
            host.Input.SetMouse(0, false);
            host.RunFrames(2);
            Assert.True(GameObject.Find("SettingsPanel")!.activeInHierarchy);
            var label = UiSystem.FindLabel("Version");
            Assert.NotNull(label);
            Assert.Equal($"Veltaro Marksman 3D {Application.version}", label.text);
        }
        var (code, stdout, _) = Child.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Veltaro Marksman 3D {Application.version}", stdout.Trim());
        // Exactly three dot-separated numbers, with no suffix.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.version);
    }
}
