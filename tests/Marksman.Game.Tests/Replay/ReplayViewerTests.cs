using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Replay;

/// <summary>WATCH REPLAY on an end screen, driven by the devices as a player in the window would.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("replay-viewer").FullName;
    readonly HeadlessHost host;

    public ReplayViewerTests()
    {
        PlayerPrefs.Folder = folder;
        PlayerPrefs.SetInt("Tutorial", 1);
        PlayerPrefs.SetInt(LookSettings.MouseLookKey, 1);
        host = new HeadlessHost(21);
        GameSetup.Install(host.World);
        host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
        host.RunFrames(3);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Plays mission 1 through the devices up to its complete screen, in a window drawing 30 frames a second
    /// (the viewer's host below draws 60: a recorded frame lasts two of its frames at 1×).</summary>
    ReplayFile PlayToTheEnd()
    {
        var mm = MainManager.Instance!;
        mm.Levelno = 0;
        mm.ShowLaunch();
        host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
        var recorder = AttemptRecorder.Of(host.World)!;
        var player = new InputPlayer(host);
        bool started = false;
        for (int f = 0; f < 60 * 60 && !(started && !recorder.Recording); f++)
        {
            player.BeforeFrame();
            host.World.Frame(1f / 30f);
            started |= recorder.Recording;
        }
        host.Input.SetKey(KeyCode.Space, false);
        host.RunFrames(3);
        Assert.True(mm.CompletePanel.activeSelf, "mission 1 was won");
        return recorder.LastReplay!;
    }

    void Tap(KeyCode k) => host.Input.TapKey(k);

    [Fact]
    public void TheReplayPausesChangesSpeedTurnsAFreeCameraAndClosesBackToTheCompleteScreen()
    {
        var recorded = PlayToTheEnd();
        var mm = MainManager.Instance!;
        string figures = mm.ResultFigures!.text;
        int coins = mm.Coins, storedCoins = PlayerPrefs.GetInt("Coins");
        var stats = File.ReadAllBytes(MissionStats.PathIn(folder));

        mm.WatchReplay();
        var v = ReplayViewer.Current!;
        Assert.NotNull(v);
        host.RunFrame(); // applies the mission's scene
        int f0 = v.Playback.Frame;
        double s0 = v.Playback.Seconds;
        host.RunFrames(20);
        Assert.Equal(f0 + 10, v.Playback.Frame);
        Assert.Equal(s0 + 10 / 30.0, v.Playback.Seconds, 4);

        Tap(KeyCode.Space);
        host.RunFrames(10);
        int paused = v.Playback.Frame;
        Assert.True(v.Paused);
        host.RunFrames(10);
        Assert.Equal(paused, v.Playback.Frame);

        Tap(KeyCode.Space);
        Tap(KeyCode.Alpha3);
        host.RunFrame();
        host.RunFrames(5);
        Assert.Equal(4f, v.Speed);
        Assert.Equal(paused + 12, v.Playback.Frame);

        Tap(KeyCode.Alpha1);
        host.RunFrame();
        int slow = v.Playback.Frame;
        host.RunFrames(80);
        Assert.Equal(slow + 10, v.Playback.Frame);

        // the free camera circles the player while the picture is drawn; the game's camera is back after
        Vector3? drawnFrom = null;
        host.OnRender = () => drawnFrom = Camera.main!.transform.position;
        Tap(KeyCode.C);
        host.RunFrame();
        var eye = host.World.GetService<IPlayerControls>()!.ViewOrigin;
        Assert.True(v.FreeCamera);
        Assert.True(Vector3.Distance(v.CameraPosition, drawnFrom!.Value) < 1e-3f, $"drawn from {drawnFrom}, the free camera at {v.CameraPosition}");
        Assert.Equal(v.OrbitDistance, Vector3.Distance(drawnFrom!.Value, eye), 2);
        Assert.True(Vector3.Distance(Camera.main!.transform.position, eye) < 1f, "the game's camera is back at the player's eyes");
        // a drag turns it, the wheel brings it nearer; TAB circles the target instead
        float yaw = v.OrbitYaw, distance = v.OrbitDistance;
        host.Input.SetMouse(0, true);
        host.RunFrame();
        host.Input.MoveMouse(host.Input.State.mousePosition + new Vector2(50, 0));
        host.Input.Wheel(2);
        host.RunFrame();
        host.Input.SetMouse(0, false);
        Assert.NotEqual(yaw, v.OrbitYaw);
        Assert.True(v.OrbitDistance < distance);
        Tap(KeyCode.Tab);
        host.RunFrame();
        Assert.True(v.OnTarget);
        Assert.True(Vector3.Distance(v.Focus(), eye) > 10f, "the target stands away from the player");
        host.OnRender = null;

        // to the end at 4x: it ends as the attempt did, and holds there
        Tap(KeyCode.Alpha3);
        host.RunUntil(() => v.Playback.Outcome is not null, 60 * 60, "the replay's end");
        Assert.Null(v.Playback.Outcome!.DifferenceFrom(recorded.Outcome));
        int end = v.Playback.Frame;
        host.RunFrames(5);
        Assert.Equal(end, v.Playback.Frame);

        // ESC held down for a few frames, as a person presses it: the end screen must not take it as its own back key
        host.Input.SetKey(KeyCode.Escape, true);
        host.RunFrames(3);
        Assert.True(v.Closed);
        Assert.Same(v, host.World.Pacer);
        host.Input.SetKey(KeyCode.Escape, false);
        host.RunFrames(3);
        Assert.Null(ReplayViewer.Current);
        Assert.Equal(GameSetup.MenuSceneName, host.World.Scenes.ActiveScene!.name);
        Assert.True(mm.CompletePanel.activeSelf);
        Assert.False(mm.FailedPanel.activeSelf);
        Assert.Equal(figures, mm.ResultFigures!.text);
        Assert.Equal((coins, storedCoins), (mm.Coins, PlayerPrefs.GetInt("Coins")));
        Assert.Equal(stats, File.ReadAllBytes(MissionStats.PathIn(folder)));
        // no replay of the replay was kept
        Assert.Single(Directory.GetFiles(Path.Combine(folder, AttemptRecorder.FolderName)));
        // and the game goes on: its keys reach the shell again
        Assert.Same(AttemptRecorder.Of(host.World), host.World.FrameTap);
        Assert.Null(host.World.Pacer);
    }
}
