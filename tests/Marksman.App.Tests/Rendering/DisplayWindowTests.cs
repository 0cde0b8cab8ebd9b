/*
 * Runs a real window against preferences kept in a temporary folder and compares what raylib
 * reports with what DisplaySettings holds. Settings flow both ways: a changed setting reaches the
 * window within a few steps, and a window moved or resized from outside is written back. A second
 * test counts render passes to show that a hidden window skips drawing while frames still advance.
 * Each test runs its body only inside an isolated child.
 */
using Marksman.Engine.Backends.RaylibHost;
using Raylib_cs;

namespace Marksman.Engine.Tests.Rendering;

/// <summary>The game's window takes its display settings from the preferences at start and when they change, and
/// remembers where the player left it.</summary>
public class DisplayWindowTests
{
    sealed class CountingPass : IRenderPass
    {
        public int Order => 1000;
        /// <summary>
        /// Goes up once per Render call, so a step that draws nothing leaves it as it was.
        /// </summary>
        public int Frames;
        public void Render(World world) => Frames++;
    }

    /// <summary>
    /// The folder is set before the window opens, because UseStoredDisplay makes it start from the
    /// stored preferences. The caller owns the host and must dispose it.
    /// </summary>
    static WindowHost OpenStored(string folder)
    {
        PlayerPrefs.Folder = folder;
        var host = WindowHost.TryOpen(new WindowOptions { Title = "display test", UseStoredDisplay = true }, out var reason);
        Assert.True(host is not null, reason);
        return host;
    }

    static void Steps(WindowHost host, int n) { for (int i = 0; i < n; i++) host.Step(); }

    [DisplayFact]
    public void StoredSettingsApplyAtStartAndEveryChangeAtOnce()
    {
        // Outside the child, the test only passes its own name to WindowIsolation.Run and returns;
        // the rest runs where InChild is true.
        if (!WindowIsolation.InChild) { WindowIsolation.Run<DisplayWindowTests>(nameof(StoredSettingsApplyAtStartAndEveryChangeAtOnce)); return; }
        string folder = Directory.CreateTempSubdirectory("display-window").FullName;
        PlayerPrefs.Folder = folder;
        DisplaySettings.WindowSize = (800, 600);
        DisplaySettings.WindowPlace = (100, 60, 0);
        DisplaySettings.VSync = false;
        DisplaySettings.FrameCap = 30;
        // Saved and then reloaded, so the window starts from what was stored.
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        using (var host = OpenStored(folder))
        {
            Steps(host, 3);
            Assert.Equal((800, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            var pos = Raylib.GetWindowPosition();
            Assert.Equal((100, 60), ((int)pos.X, (int)pos.Y));
            Assert.False(Raylib.IsWindowState(ConfigFlags.VSyncHint));

            // Taken before the mode changes: it gives the size the borderless window must fill,
            // and later the monitor expected in WindowPlace.
            int monitor = Raylib.GetCurrentMonitor();
            DisplaySettings.Mode = DisplayMode.Borderless;
            Steps(host, 3);
            Assert.True(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.True(Screen.fullScreen);

            DisplaySettings.Mode = DisplayMode.Windowed;
            DisplaySettings.VSync = true;
            Steps(host, 3);
            Assert.False(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            Assert.Equal((800, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.True(Raylib.IsWindowState(ConfigFlags.VSyncHint));
            // the borderless frames did not overwrite the window's own size
            Assert.Equal((800, 600), DisplaySettings.WindowSize);

            DisplaySettings.WindowSize = (1024, 576);
            Steps(host, 3);
            Assert.Equal((1024, 576), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

            // the player moves and resizes the window: remembered, and nothing is applied back
            int version = DisplaySettings.Version;
            // Goes straight to raylib, past DisplaySettings, as a player's drag would.
            Raylib.SetWindowPosition(220, 130);
            Raylib.SetWindowSize(900, 500);
            Steps(host, 6);
            Assert.Equal(((int, int, int)?)(220, 130, monitor), DisplaySettings.WindowPlace);
            Assert.Equal((900, 500), DisplaySettings.WindowSize);
            // An unchanged version shows that writing the new place and size back did not count as
            // a settings change.
            Assert.Equal(version, DisplaySettings.Version);
        }
        PlayerPrefs.Reload();
        Directory.Delete(folder, true);
    }

    [DisplayFact]
    public void AHiddenWindowDrawsNothingAndTheGameGoesOn()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<DisplayWindowTests>(nameof(AHiddenWindowDrawsNothingAndTheGameGoesOn)); return; }
        string folder = Directory.CreateTempSubdirectory("display-hidden").FullName;
        using (var host = OpenStored(folder))
        {
            var pass = new CountingPass();
            host.World.GetService<RenderPasses>()!.Add(pass);
            Steps(host, 3);
            Assert.Equal(3, pass.Frames);
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            int frame = Time.frameCount;
            Steps(host, 3);
            // Still 3 after three more steps, while the frame count below goes up by 3; two
            // visible steps then bring it to 5.
            Assert.Equal(3, pass.Frames);
            Assert.Equal(frame + 3, Time.frameCount);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Steps(host, 2);
            Assert.Equal(5, pass.Frames);
        }
        PlayerPrefs.Reload();
        Directory.Delete(folder, true);
    }
}
