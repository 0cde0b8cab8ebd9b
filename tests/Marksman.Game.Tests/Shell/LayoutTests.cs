/*
 * Opens the shell's screens one by one and asks UiSystem.FindButton whether named controls are
 * found, clickable, covered and inside the window. Open turns a screen name from the test data
 * into the menu calls that reach it, and both theories go through it before letting ten frames
 * run. The first theory uses the harness's default window, the second crosses window sizes with
 * screens from WindowsAndScreens. The two facts check the reverse: controls that are locked,
 * unbought or behind the loading panel must not be pressable.
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>Every control of a screen can be pressed where it is drawn, and nothing of a hidden screen can.</summary>
public class LayoutTests
{
    /// <summary>
    /// A name without a case opens nothing and leaves the main menu up, as "main" does, so the
    /// names in the test data must match these cases exactly.
    /// </summary>
    static void Open(MainManager m, string screen)
    {
        switch (screen)
        {
            case "main": break;
            case "settings": m.Settings(); break;
            case "display": m.Settings(); m.DisplaySettingsOpen(); break;
            // Nested screens are reached through their parents, in the order a player would open
            // them.
            case "accessibility": m.Settings(); m.DisplaySettingsOpen(); m.AccessibilityOpen(); break;
            // The questions are not asked by themselves here, since no FirstStartPolicy is set, so
            // the screen is told to ask.
            case "first start": m.FirstStartPanel!.GetComponentInParent<FirstStartScreen>()!.Ask(); break;
            case "shop": m.Weaponmenu(); break;
            case "missions": m.Missionmenu(); break;
            case "briefing": m.Missionmenu(); m.StartLevel(); break;
            case "quit": m.QuitCall(); break;
            // No mission is started in these tests, so Gameplay2 is switched on by hand before the
            // panel that belongs over it.
            case "pause": m.Gameplay2.SetActive(true); m.PauseGame(); break;
            case "complete": m.Gameplay2.SetActive(true); m.CompleteGame(); break;
            case "failed": m.Gameplay2.SetActive(true); m.FailedGame(); break;
            case "mission": m.mainpanel.SetActive(false); m.Gameplay2.SetActive(true); break;
        }
    }

    /// <summary>
    /// The button of a setting's current choice cannot be pressed, so the rows leave it out:
    /// "settings" names fastest and fantastic but not good, and SoundOff but not SoundOn.
    /// </summary>
    [Theory]
    [InlineData("main", "Missionmenu Weaponmenu Settings MoreGames ShareGame QuitCall PrivacyPolicy")]
    [InlineData("settings", "SoundOff fastest fantastic DifficultyRecruit DifficultyElite ToggleMouseLook SensitivityDown SensitivityUp ScopedDown ScopedUp ToggleInvertY KeyFire KeyPause ResetKeys BackSettings DisplaySettingsOpen")]
    [InlineData("display", "ModePrev ModeNext SizePrev SizeNext ToggleVSync FrameCapPrev FrameCapNext FovDown FovUp UiScaleDown UiScaleUp TogglePause BackDisplay AccessibilityOpen")]
    [InlineData("accessibility", "PalettePrev PaletteNext TextSizePrev TextSizeNext ToggleContrast WeaponBob ViewKick ScreenShake ToggleCaptions CaptionSize CaptionBackground ResetFirstStart BackAccessibility")]
    [InlineData("first start", "FirstRecruit FirstElite FirstMouseLook FirstInvertOn FirstKillCameraFirstTime FirstKillCameraOff FirstCaptionsOn FirstStartSkip FirstStartPlay")]
    [InlineData("shop", "weapon1 GunUnlock1 GunUnlock2 GunUnlock3 GunUnlock4 GunUnlock5 WeaponBack LevelClick")]
    [InlineData("missions", "Levelno1 Levelno2 Levelno3 LevelStartBtn MissionBack")]
    [InlineData("briefing", "startClick BriefingBack")]
    [InlineData("quit", "QuitYes QuitNo Trailbuck Pitrush")]
    [InlineData("pause", "Resume RestartGame HomeGame")]
    [InlineData("complete", "NextGame RestartGame HomeGame")]
    [InlineData("failed", "RestartGame HomeGame")]
    [InlineData("mission", "Pause")]
    public void EveryControlOfAScreenCanBePressed(string screen, string buttons)
    {
        // GOOD drawn, so GOOD is the marked one
        QualitySettings.SetQualityLevel(3, false);
        // The stored level opens mission slots 1 to 3, which the "missions" row presses; it must
        // be in the store before the menu loads.
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 3));
        Open(h.Menu, screen);
        // The quit row also names Trailbuck and Pitrush, so the ads panel is switched on by hand
        // for it.
        if (screen == "quit") Adverts_ShowPanel(h);
        h.Frames(10);
        foreach (var name in buttons.Split(' '))
        {
            // Null means no such button was found, which is reported apart from a button that is
            // there but disabled or covered.
            var info = UiSystem.FindButton(name);
            Assert.True(info is not null, $"{name} is shown on {screen}");
            Assert.True(info!.Value.clickable, $"{name} on {screen}: interactable {info.Value.interactable}, covered {info.Value.covered}");
        }
    }

    /// <summary>
    /// Seven windows times eleven screens give 77 cases, each a width, a height, a screen name for
    /// Open and a list of button names split at spaces.
    /// </summary>
    public static IEnumerable<object[]> WindowsAndScreens()
    {
        // The shapes run from 4:3 (800x600) through 16:9 to wider than 21:9 (2560x1080).
        var windows = new[] { (1280, 720), (1920, 1080), (900, 700), (1440, 900), (1024, 768), (2560, 1080), (800, 600) };
        var screens = new[]
        {
            ("main", "Missionmenu Weaponmenu Settings QuitCall PrivacyPolicy"),
            ("settings", "SoundOff fantastic DifficultyRecruit DifficultyElite ToggleMouseLook ScopedUp KeyPause ResetKeys BackSettings DisplaySettingsOpen"),
            ("display", "ModePrev SizeNext ToggleVSync FrameCapNext FovUp UiScaleDown TogglePause BackDisplay AccessibilityOpen"),
            ("accessibility", "PalettePrev PaletteNext TextSizeNext ToggleContrast ScreenShake ToggleCaptions CaptionBackground ResetFirstStart BackAccessibility"),
            ("first start", "FirstRecruit FirstElite FirstMouseLook FirstInvertOn FirstKillCameraOff FirstCaptionsOn FirstStartSkip FirstStartPlay"),
            ("shop", "weapon1 GunUnlock2 GunUnlock5 WeaponBack LevelClick"),
            ("missions", "Levelno1 Levelno7 Levelno22 LevelStartBtn MissionBack"),
            ("briefing", "startClick BriefingBack"),
            ("pause", "Resume RestartGame HomeGame"),
            ("complete", "NextGame RestartGame HomeGame"),
            ("mission", "Pause"),
        };
        foreach (var (w, hgt) in windows)
            foreach (var (screen, buttons) in screens)
                yield return new object[] { w, hgt, screen, buttons };
    }

    /// <summary>A window of another shape than 16:9 shows every control whole and pressable, none cut off.</summary>
    [Theory]
    [MemberData(nameof(WindowsAndScreens))]
    public void EveryControlIsWhollyOnScreenInAnyWindowShape(int width, int height, string screen, string buttons)
    {
        // GOOD drawn, whatever a test before left: the chosen quality's own button is not pressable
        QualitySettings.SetQualityLevel(3, false);
        // Level 23 opens the slots up to 23, so Levelno22 in the "missions" row is pressable; with
        // level 3 it would be locked.
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 23), width: width, height: height);
        Open(h.Menu, screen);
        h.Frames(10);
        foreach (var name in buttons.Split(' '))
        {
            var info = UiSystem.FindButton(name);
            Assert.True(info is not null, $"{name} is shown on {screen}");
            var r = info!.Value.screenRect;
            // Half a pixel of slack absorbs rounding in the layout: at width 800 a right edge of
            // 800.5 passes and 801 fails.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                $"{name} on {screen} at {width}x{height}: {r.xMin:0},{r.yMin:0}..{r.xMax:0},{r.yMax:0}");
            Assert.True(info.Value.clickable, $"{name} on {screen} at {width}x{height} can be pressed");
        }
    }

    static void Adverts_ShowPanel(ShellHarness h) => h.Obj("AdsPanel").SetActive(true);

    [Fact]
    public void LockedSlotsAndUnboughtRiflesCannotBePressed()
    {
        // With level 3 stored, slot 4 is the first locked one and slot 26 the last.
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 3));
        h.Menu.Missionmenu();
        h.Frames(2);
        Assert.False(UiSystem.FindButton("Levelno4")!.Value.clickable);
        Assert.False(UiSystem.FindButton("Levelno26")!.Value.clickable);
        // The mission panel is closed first, so that weapon2 is judged on its own screen and not
        // for lying behind another.
        h.Menu.MissionBack();
        h.Menu.Weaponmenu();
        h.Frames(2);
        Assert.False(UiSystem.FindButton("weapon2")!.Value.clickable);
    }

    [Fact]
    public void ScreensBehindTheLoadingCoverCannotBePressed()
    {
        using var h = new ShellHarness();
        h.Menu.loadingPanel.SetActive(true);
        h.Frames(1);
        // The test asks for covered, not just for unclickable: the button stays in place and the
        // panel over it is what takes the press.
        Assert.True(UiSystem.FindButton("Missionmenu")!.Value.covered);
    }
}
