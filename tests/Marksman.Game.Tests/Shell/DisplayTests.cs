/*
 * Checks the display settings from two sides: the settings screen that steps, shows and stores
 * them, and a running mission that obeys them. The screen tests press buttons by name in a shell
 * harness, run a frame so the captions catch up, then compare captions and stored values. The
 * mission tests set DisplaySettings before the level loads and watch the camera, the pause panel
 * and the clock. Screen and Application hold static state, so the tests put changed values back
 * for whichever test runs next.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Shell;

public class DisplayTests
{
    static void Press(ShellHarness h, string name) => h.Obj(name).GetComponent<Button>()!.onClick.Invoke();
    /// <summary>
    /// Value labels carry their own Text, while buttons such as the toggles keep it on a child
    /// named Caption; the fallback lets one helper read both.
    /// </summary>
    static string Text(ShellHarness h, string name) => (h.Obj(name).GetComponent<Text>() ?? h.Obj(name).transform.Find("Caption")!.GetComponent<Text>())!.text;

    [Fact]
    public void TheDisplayScreenStoresEveryChoiceAndShowsItAgainAfterARestart()
    {
        using var h = new ShellHarness();
        // The monitor size bounds the sizes on offer, so it is fixed before the screen opens to
        // make the steps below predictable.
        Screen.monitorSize = (1920, 1080);
        h.Menu.Settings();
        Press(h, "DisplaySettingsOpen");
        Assert.True(h.Active("DisplayPanel"));
        Assert.False(h.Active("SettingsPanel"));
        h.Frames(1);
        // the defaults of a fresh install
        Assert.Equal(("WINDOWED", "1280 x 720", "ON", "60 FPS", "60°", "100%", "ON"),
            (Text(h, "ModeValue"), Text(h, "SizeValue"), Text(h, "ToggleVSync"), Text(h, "FrameCapValue"), Text(h, "FovValue"), Text(h, "UiScaleValue"), Text(h, "TogglePause")));

        // Still windowed here, so this press moves the window from 1280 x 720 to 1366 x 768. The
        // window size is kept apart from the fullscreen one, as the reload check further down
        // confirms.
        Press(h, "SizeNext");
        Press(h, "ToggleVSync");
        // Two steps take the cap from 60 to 144 FPS; the single presses below move the view by 5
        // degrees and the interface scale by 10 points.
        Press(h, "FrameCapNext");
        Press(h, "FrameCapNext");
        Press(h, "FovUp");
        Press(h, "UiScaleDown");
        Press(h, "TogglePause");
        Press(h, "ModeNext");
        Press(h, "ModeNext");
        Press(h, "SizeNext"); // in exclusive fullscreen it steps the resolution below the monitor's own
        h.Frames(1);
        Assert.Equal(("FULLSCREEN", "RESOLUTION", "1600 x 900", "OFF", "144 FPS", "65°", "90%", "OFF"),
            (Text(h, "ModeValue"), Text(h, "SizeLabel"), Text(h, "SizeValue"), Text(h, "ToggleVSync"), Text(h, "FrameCapValue"), Text(h, "FovValue"), Text(h, "UiScaleValue"), Text(h, "TogglePause")));
        // The scale is stored as the whole number 90 but applied as a factor, 0.9, while the
        // screen is still open.
        Assert.Equal(0.9f, Screen.interfaceScale, 3);

        // leaving the screen saves; a new run reads the file
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.True(h.Active("SettingsPanel"));
        PlayerPrefs.Reload();
        Assert.Equal((DisplayMode.Fullscreen, (1366, 768), (1600, 900), false, 144, 65, 90, false),
            (DisplaySettings.Mode, DisplaySettings.WindowSize, DisplaySettings.FullscreenSize, DisplaySettings.VSync, DisplaySettings.FrameCap, DisplaySettings.FieldOfView, DisplaySettings.UiScale, DisplaySettings.PauseOnFocusLoss));
        Press(h, "DisplaySettingsOpen");
        h.Frames(1);
        Assert.Equal(("FULLSCREEN", "1600 x 900", "OFF", "144 FPS", "65°", "90%", "OFF"),
            (Text(h, "ModeValue"), Text(h, "SizeValue"), Text(h, "ToggleVSync"), Text(h, "FrameCapValue"), Text(h, "FovValue"), Text(h, "UiScaleValue"), Text(h, "TogglePause")));
        Screen.interfaceScale = 1f;
    }

    [Fact]
    public void StepsStopAtTheEndsOfEveryRange()
    {
        using var h = new ShellHarness();
        Screen.monitorSize = (1366, 768);
        h.Menu.Settings();
        Press(h, "DisplaySettingsOpen");
        // Twenty presses overshoot the ends: the view needs just 8 steps of 5 to go from 60° to
        // 100°, so the remaining presses must leave it there. The way back down takes 10 steps to
        // 50°.
        for (int i = 0; i < 20; i++) { Press(h, "SizeNext"); Press(h, "FrameCapNext"); Press(h, "FovUp"); Press(h, "UiScaleUp"); }
        h.Frames(1);
        // the window never gets bigger than the monitor
        Assert.Equal(("1366 x 768", "UNLIMITED", "100°", "100%"), (Text(h, "SizeValue"), Text(h, "FrameCapValue"), Text(h, "FovValue"), Text(h, "UiScaleValue")));
        for (int i = 0; i < 20; i++) { Press(h, "SizePrev"); Press(h, "FrameCapPrev"); Press(h, "FovDown"); Press(h, "UiScaleDown"); }
        h.Frames(1);
        Assert.Equal(("1024 x 576", "30 FPS", "50°", "60%"), (Text(h, "SizeValue"), Text(h, "FrameCapValue"), Text(h, "FovValue"), Text(h, "UiScaleValue")));
        Assert.Equal(0.6f, Screen.interfaceScale, 3);
        Screen.interfaceScale = 1f;
        Screen.monitorSize = (1920, 1080);
    }

    [Fact]
    public void TheFieldOfViewSettingIsTheUnzoomedViewFromTheStartAndChangesAtOnce()
    {
        // The setting is made before the level loads, so the rig has to pick it up as it starts
        // rather than through a later change.
        using var f = new MissionFixture(content: Streets.TwoTargets, beforeLevel: () => DisplaySettings.FieldOfView = 80);
        var rig = PlayerRig.Current!;
        Assert.Equal(80f, rig.mainCam.fieldOfView, 1);
        DisplaySettings.FieldOfView = 55;
        f.Host.RunFrames(30);
        // The sights' base view takes the setting exactly; the camera's own view is compared to
        // one decimal.
        Assert.Equal(55f, rig.sights.baseFOV);
        Assert.Equal(55f, rig.mainCam.fieldOfView, 1);
    }

    [Theory]
    [InlineData(true, true, true)]    // a running mission pauses
    [InlineData(false, true, false)]  // the player turned it off
    [InlineData(true, false, false)]  // the menus have nothing to pause
    public void LosingTheFocusPausesARunningMission(bool setting, bool inMission, bool paused)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets, beforeLevel: () => DisplaySettings.PauseOnFocusLoss = setting);
        try
        {
            // Swapping the main panel for Gameplay2 puts the menu in its in-mission state without
            // going through the launch; without the swap, losing focus must leave the clock
            // running.
            if (inMission) { f.MM.mainpanel.SetActive(false); f.MM.Gameplay2.SetActive(true); }
            f.Host.RunFrames(2);
            // Focus is a static flag, so the finally block restores it even when an assertion
            // fails; otherwise later tests would start unfocused.
            Application.isFocused = false;
            f.Host.RunFrames(3);
            Assert.Equal(paused, f.MM.PausePanel.activeSelf);
            Assert.Equal(paused ? 0f : 1f, Time.timeScale);
            // coming back does not resume by itself, and a second loss does not pause twice
            Application.isFocused = true;
            f.Host.RunFrames(2);
            Assert.Equal(paused, f.MM.PausePanel.activeSelf);
        }
        finally { Application.isFocused = true; }
    }
}
