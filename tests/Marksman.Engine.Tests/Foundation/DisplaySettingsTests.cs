/*
 * Checks the display choices that DisplaySettings keeps through PlayerPrefs: their defaults, their
 * survival of a restart, and what they read as when the stored number is out of range. xUnit
 * builds a new instance for each test case, so each one starts with PlayerPrefs pointed at its own
 * empty temp folder. Further tests follow the Version counter, which moves on a player's choice
 * but not when the window reports its own place or size. The last two check plain calculations on
 * a monitor's size and refresh rate.
 */
namespace Marksman.Engine.Tests.Foundation;

public sealed class DisplaySettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("display").FullName;
    public DisplaySettingsTests() { PlayerPrefs.Folder = dir; }
    /// <summary>
    /// Reload comes first so that values held in memory don't carry over into the next test. A
    /// folder that can't be deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose() { PlayerPrefs.Reload(); try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Stands in for quitting and starting again: Save writes the file, then Reload makes later
    /// reads depend on what was written.
    /// </summary>
    static void Restart() { Assert.True(PlayerPrefs.Save()); PlayerPrefs.Reload(); }

    [Fact]
    public void FreshDefaultsAndEveryChoiceSurvivesARestart()
    {
        // The casts give the null entries the same tuple type as the properties, which
        // Assert.Equal needs. Null means no choice was made, which is different from a stored 0.
        Assert.Equal((DisplayMode.Windowed, (1280, 720), ((int, int)?)null, ((int, int, int)?)null, true, (int?)null, 60, 100, true),
            (DisplaySettings.Mode, DisplaySettings.WindowSize, DisplaySettings.FullscreenSize, DisplaySettings.WindowPlace, DisplaySettings.VSync,
             DisplaySettings.FrameCap, DisplaySettings.FieldOfView, DisplaySettings.UiScale, DisplaySettings.PauseOnFocusLoss));
        DisplaySettings.Mode = DisplayMode.Fullscreen;
        DisplaySettings.WindowSize = (1600, 900);
        DisplaySettings.FullscreenSize = (1920, 1080);
        DisplaySettings.WindowPlace = (-1500, 40, 1); // a monitor left of the first
        DisplaySettings.VSync = false;
        // 0 is a real choice and must come back as 0, not as the null of an unset cap.
        DisplaySettings.FrameCap = 0;
        DisplaySettings.FieldOfView = 75;
        DisplaySettings.UiScale = 80;
        DisplaySettings.PauseOnFocusLoss = false;
        Restart();
        Assert.Equal((DisplayMode.Fullscreen, (1600, 900), ((int, int)?)(1920, 1080), ((int, int, int)?)(-1500, 40, 1), false, (int?)0, 75, 80, false),
            (DisplaySettings.Mode, DisplaySettings.WindowSize, DisplaySettings.FullscreenSize, DisplaySettings.WindowPlace, DisplaySettings.VSync,
             DisplaySettings.FrameCap, DisplaySettings.FieldOfView, DisplaySettings.UiScale, DisplaySettings.PauseOnFocusLoss));
    }

    // a hand-edited or damaged file never gives a window too small to use, an unknown mode or an odd frame cap
    [Theory]
    [InlineData("DisplayMode", 7, "Windowed")]
    [InlineData("DisplayMode", -1, "Windowed")]
    [InlineData("WindowWidth", 12, "1280x720")]
    [InlineData("WindowHeight", 100000, "1280x720")]
    [InlineData("FullscreenWidth", 200, "monitor")]
    [InlineData("FrameCap", 75, "monitor")]
    [InlineData("FrameCap", -5, "monitor")]
    [InlineData("FieldOfView", 170, "100")]
    [InlineData("FieldOfView", 0, "50")]
    [InlineData("InterfaceScale", 400, "100")]
    [InlineData("InterfaceScale", 10, "60")]
    public void OutOfRangeValuesReadAsSafeOnes(string key, int value, string expected)
    {
        // The height is stored first so that in the FullscreenWidth case the width of 200 is the
        // one bad half of the pair.
        PlayerPrefs.SetInt("FullscreenHeight", 1080);
        PlayerPrefs.SetInt(key, value);
        // Two kinds of repair show here. Field of view and interface scale go to the nearest limit
        // (170 reads as 100, 0 as 50, and a scale of 10 as 60), while the others drop the value
        // for the default or for the monitor's own.
        string got = key switch
        {
            "DisplayMode" => DisplaySettings.Mode.ToString(),
            "WindowWidth" or "WindowHeight" => $"{DisplaySettings.WindowSize.w}x{DisplaySettings.WindowSize.h}",
            "FullscreenWidth" => DisplaySettings.FullscreenSize?.ToString() ?? "monitor",
            "FrameCap" => DisplaySettings.FrameCap?.ToString() ?? "monitor",
            "FieldOfView" => DisplaySettings.FieldOfView.ToString(),
            _ => DisplaySettings.UiScale.ToString(),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void OnlyAChoiceAsksTheWindowToApplyAgain()
    {
        // Set before Version is read, so that the same assignment below is certain to change
        // nothing.
        DisplaySettings.VSync = true;
        int v = DisplaySettings.Version;
        DisplaySettings.VSync = true;            // the same value
        DisplaySettings.WindowPlace = (10, 20, 0); // where the player dragged the window
        DisplaySettings.RememberWindowSize(1500, 800);
        Assert.Equal(v, DisplaySettings.Version);
        Assert.Equal((1500, 800), DisplaySettings.WindowSize);
        DisplaySettings.RememberWindowSize(200, 100); // a window shrunk to nothing is not remembered
        Assert.Equal((1500, 800), DisplaySettings.WindowSize);
        DisplaySettings.VSync = false;
        Assert.Equal(v + 1, DisplaySettings.Version);
    }

    [Theory]
    [InlineData(1920, 1080, "1024x576 1280x720 1366x768 1600x900 1920x1080")]
    [InlineData(1280, 1024, "1024x576 1280x720 1280x1024")]  // the monitor's own size is offered too
    [InlineData(800, 600, "800x600")]                         // smaller than every size: its own alone
    public void SizesOfferedFitTheMonitor(int w, int h, string expected)
    {
        // For 1280x1024 the list stops at 1280x720, since 1366 is too wide, and the monitor's own
        // size is added last. 1920x1080 is both a listed size and the monitor's own, yet appears
        // once.
        Assert.Equal(expected, string.Join(' ', DisplaySettings.SizesFor(w, h).Select(s => $"{s.w}x{s.h}")));
    }

    /// <summary>
    /// The cap is the highest step not above the refresh rate, and never under 60: 165 gives 144,
    /// 75 gives 60, and an unknown rate of 0 also gives 60.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(59, 60)]
    [InlineData(75, 60)]
    [InlineData(120, 120)]
    [InlineData(165, 144)]
    public void BeforeAChoiceTheCapFollowsTheMonitor(int hz, int cap) => Assert.Equal(cap, DisplaySettings.CapForRefresh(hz));
}
