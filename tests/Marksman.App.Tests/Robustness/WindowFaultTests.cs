/*
 * Checks how the game copes without a display, without sound, and with a window that is resized,
 * minimised and switched to fullscreen again and again. The first two tests launch the game
 * through Game, which changes only the child's environment, and judge the exit code, error output
 * or log. The third steps a WindowHost directly, after handing itself to a child process through
 * WindowIsolation. It also redirects the static preferences folder for the length of the run.
 */
using System.Diagnostics;
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Engine.Tests.Rendering;
using Marksman.Game;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>A window treated roughly, no display at all, and no sound device: the game keeps going.</summary>
public sealed class WindowFaultTests
{
    /// <summary>
    /// Each call gets a fresh data folder, which is returned so the caller can read the log; the
    /// caller then deletes it.
    /// </summary>
    static (int code, string stdout, string stderr, string dir) Game(Action<ProcessStartInfo> env, params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("window-fault").FullName;
        // Both the redirected streams and the edited environment need UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marksman.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        env(psi);
        using var p = Process.Start(psi)!;
        // Error output is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the unread pipe filled
        // up.
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, o, err.Result, dir);
    }

    [Fact]
    public void NoDisplayIsOneLineAndAnExitCode()
    {
        // Both variables go, so neither X11 nor Wayland can be reached. The user should get code 3
        // and a single line pointing to --headless.
        var (code, _, err, dir) = Game(psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }, "--frames", "5");
        Directory.Delete(dir, true);
        Assert.Equal(3, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
    }

    [DisplayFact]
    public void NoSoundDeviceRunsSilent()
    {
        // no sound server and no sound card to fall back on
        (int code, string, string err, string dir) run = default;
        // a virtual display under load now and then drops a new client while the window opens: try again then
        for (int attempt = 0; attempt < 3; attempt++)
        {
            run = Game(psi =>
            {
                psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/pulse";
                psi.Environment["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf";
            }, "--frames", "60");
            // Code 3 is the no-display exit checked above, so only that is retried. The third
            // attempt is kept whatever its code, and the break skips the delete because the log is
            // still needed.
            if (run.code != 3 || attempt == 2) break;
            Directory.Delete(run.dir, true);
            Thread.Sleep(500);
        }
        var (code, _, err, dir) = run;
        Assert.NotNull(dir);
        // The log is read before its folder goes, and the folder goes before the asserts so that a
        // failing one leaves nothing behind.
        string log = File.ReadAllText(Path.Combine(dir, "marksman.log"));
        Directory.Delete(dir, true);
        Assert.True(code == 0, err);
        // Exit code 0 alone is not enough: missing sound must not be logged as an error either.
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void ResizedToOnePixelMinimisedRestoredAndFullscreenFiftyTimes()
    {
        // Outside the child this only launches the same test there by name and returns; the body
        // below runs in the child.
        if (!Rendering.WindowIsolation.InChild) { Rendering.WindowIsolation.Run<WindowFaultTests>(nameof(ResizedToOnePixelMinimisedRestoredAndFullscreenFiftyTimes)); return; }
        string prefs = Directory.CreateTempSubdirectory("window-fault-prefs").FullName;
        // Set before the host opens and the game is installed, so that preferences used during the
        // run belong to this temporary folder.
        PlayerPrefs.Folder = prefs;
        var host = WindowHost.TryOpen(new WindowOptions { Width = 640, Height = 360, Title = "window faults", Uncapped = true }, out var reason);
        Assert.True(host is not null, reason);
        try
        {
            host!.World.PropagateExceptions = true;
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            for (int i = 0; i < 5; i++) host.Step();
            // The smallest size a window can have. The steps after each change let frames run in
            // that state before the next one.
            host.Resize(1, 1);
            for (int i = 0; i < 10; i++) host.Step();
            host.Resize(640, 360);
            for (int i = 0; i < 10; i++) host.Step();
            host.Minimize();
            for (int i = 0; i < 10; i++) host.Step();
            host.Restore();
            for (int i = 0; i < 10; i++) host.Step();
            // Fifty is even, so the window ends in the mode it started in, with two frames run
            // after each switch.
            for (int i = 0; i < 50; i++)
            {
                host.ToggleFullscreen();
                host.Step();
                host.Step();
            }
            for (int i = 0; i < 10; i++) host.Step();
            Assert.Equal(0, host.World.ExceptionCount);
            // Neither the one-pixel size nor the minimised state may leave a zero dimension
            // behind.
            Assert.True(Screen.width > 0 && Screen.height > 0);
            Assert.Equal(GameSetup.MenuSceneName, host.World.Scenes.ActiveScene?.name);
        }
        finally
        {
            Time.timeScale = 1f;
            host?.Dispose();
            PlayerPrefs.Reload();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }
}
