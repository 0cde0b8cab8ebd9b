/*
 * Drives the accessibility screen through a menu harness and checks the stored choices, the labels
 * that show them and the clue colours in mission texts. Each test builds its own ShellHarness,
 * passing a callback when preferences must be stored beforehand, and works the menu by calling its
 * methods or invoking button handlers by object name. Results are read from the labels and from
 * the Accessibility properties, in one test after the preferences are reloaded from disk.
 */
using Marksman.Framework;
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>
/// The ACCESSIBILITY screen: each choice is kept across a restart and shown again; a damaged value reads as the
/// default; the briefing's clue colours follow the palette.
/// </summary>
public class AccessibilityTests
{
    /// <summary>
    /// Invokes the click handlers directly, without pointer input, so the button's position or
    /// anything drawn over it plays no part.
    /// </summary>
    static void Press(ShellHarness h, string name) => h.Obj(name).GetComponent<Button>()!.onClick.Invoke();
    /// <summary>
    /// Some names are those of a label and others those of a button, so the text is taken from the
    /// object itself or else from a child: PaletteValue next to ToggleContrast, for example.
    /// </summary>
    static string Shown(ShellHarness h, string label) => h.Obj(label).GetComponent<Text>()?.text ?? h.Obj(label).GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// Goes by way of the settings and display screens, because going back later must lead to the
    /// display screen.
    /// </summary>
    static void OpenScreen(ShellHarness h)
    {
        h.Menu.Settings();
        h.Menu.DisplaySettingsOpen();
        h.Menu.AccessibilityOpen();
        h.Frames(1);
    }

    /// <summary>
    /// Out-of-range numbers must fall back to the default and not to the nearest valid choice: a
    /// caption size of -3 shows MEDIUM although 0 is SMALL, and a caption background of 3 shows
    /// SHADED although 2 is SOLID.
    /// </summary>
    [Theory]
    // key, stored value (null: absent), the label of the screen that shows it, what it shows
    [InlineData(Accessibility.PaletteKey, null, "PaletteValue", "STANDARD")]
    [InlineData(Accessibility.PaletteKey, 2, "PaletteValue", "DEUTERANOPIA")]
    [InlineData(Accessibility.PaletteKey, 4, "PaletteValue", "STANDARD")]
    [InlineData(Accessibility.PaletteKey, -1, "PaletteValue", "STANDARD")]
    [InlineData(Accessibility.TextSizeKey, 2, "TextSizeValue", "LARGEST")]
    [InlineData(Accessibility.TextSizeKey, 3, "TextSizeValue", "NORMAL")]
    [InlineData(Accessibility.ContrastKey, 1, "ToggleContrast", "ON")]
    [InlineData(Accessibility.ContrastKey, 2, "ToggleContrast", "OFF")]
    [InlineData(Accessibility.BobKey, 1, "WeaponBob", "REDUCED")]
    [InlineData(Accessibility.KickKey, 2, "ViewKick", "OFF")]
    [InlineData(Accessibility.ShakeKey, 9, "ScreenShake", "FULL")]
    [InlineData(Accessibility.CaptionsKey, null, "ToggleCaptions", "OFF")]
    [InlineData(Accessibility.CaptionsKey, 1, "ToggleCaptions", "ON")]
    [InlineData(Accessibility.CaptionsKey, int.MaxValue, "ToggleCaptions", "OFF")]
    [InlineData(Accessibility.CaptionSizeKey, 0, "CaptionSize", "SMALL")]
    [InlineData(Accessibility.CaptionSizeKey, -3, "CaptionSize", "MEDIUM")]
    [InlineData(Accessibility.CaptionBackgroundKey, 2, "CaptionBackground", "SOLID")]
    [InlineData(Accessibility.CaptionBackgroundKey, 3, "CaptionBackground", "SHADED")]
    public void TheScreenShowsWhatIsStoredAndADamagedValueAsTheDefault(string key, int? stored, string label, string shown)
    {
        // A null fails the type pattern, so nothing is written and the key stays absent.
        using var h = new ShellHarness(() => { if (stored is int v) PlayerPrefs.SetInt(key, v); });
        OpenScreen(h);
        Assert.Equal(shown, Shown(h, label));
    }

    [Fact]
    public void EveryChoiceIsStoredAtOnceAndSurvivesARestart()
    {
        using var h = new ShellHarness();
        OpenScreen(h);
        // Three steps from STANDARD reach Tritanopia, the last palette, so the single step after
        // the reload has to wrap round to STANDARD.
        Press(h, "PaletteNext");
        Press(h, "PaletteNext");
        Press(h, "PaletteNext");
        Press(h, "TextSizeNext");
        Press(h, "ToggleContrast");
        Press(h, "WeaponBob");
        // Two presses take the kick from full through reduced to off, while the bob and the shake
        // get one press each and stop at reduced.
        Press(h, "ViewKick");
        Press(h, "ViewKick");
        Press(h, "ScreenShake");
        Press(h, "ToggleCaptions");
        Press(h, "CaptionSize");
        Press(h, "CaptionBackground");
        // read back from the file, as the next run does
        PlayerPrefs.Reload();
        Assert.Equal(CuePalette.Tritanopia, Accessibility.Palette);
        Assert.Equal(TextSize.Large, Accessibility.TextSize);
        Assert.True(Accessibility.HighContrast);
        Assert.Equal(MotionLevel.Reduced, Accessibility.WeaponBob);
        Assert.Equal(MotionLevel.Off, Accessibility.ViewKick);
        Assert.Equal(MotionLevel.Reduced, Accessibility.ScreenShake);
        Assert.True(Accessibility.Captions);
        Assert.Equal(CaptionSize.Large, Accessibility.CaptionSize);
        Assert.Equal(CaptionBackground.Solid, Accessibility.CaptionBackground);
        // round the steps go back to the start; the text size stops at its ends
        Press(h, "PaletteNext");
        Press(h, "TextSizeNext");
        Press(h, "TextSizeNext");
        Press(h, "TextSizePrev");
        Press(h, "TextSizePrev");
        Press(h, "TextSizePrev");
        Assert.Equal(CuePalette.Standard, Accessibility.Palette);
        Assert.Equal(TextSize.Normal, Accessibility.TextSize);
        // The label is read a frame after the presses, unlike the stored values, which are checked
        // at once.
        h.Frames(1);
        Assert.Equal("STANDARD", Shown(h, "PaletteValue"));
        // Esc leaves the screen for the DISPLAY screen it was opened from
        h.Menu.GoBack();
        Assert.False(h.Active("AccessibilityPanel"));
        Assert.True(h.Active("DisplayPanel"));
    }

    [Theory]
    [InlineData(CuePalette.Standard, "<color=red> GREY SUV</color>")]
    [InlineData(CuePalette.Protanopia, "<color=#FFB000> GREY SUV</color>")]
    [InlineData(CuePalette.Tritanopia, "<color=#FF3355> GREY SUV</color>")]
    public void TheBriefingsClueWordsTakeThePalettesColour(CuePalette palette, string clue)
    {
        // Level 9 unlocks missions 2 and 6, whose texts are read below, and the palette is stored
        // along with it.
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("level", 9); Accessibility.Palette = palette; });
        h.Menu.Missionmenu();
        h.Menu.Levelno2();
        // Mission 2 carries its red clue both in the mission panel's detail and in the gameplay
        // objective, so both must be recoloured.
        Assert.Contains(clue, h.Menu.MissionDetail.text, StringComparison.Ordinal);
        Assert.Contains(clue, h.Menu.TargetGameplay.text, StringComparison.Ordinal);
        // the blue clue of the other label set takes the civilian colour
        h.Menu.Levelno6();
        // The standard palette keeps the named colour tag; the others replace it with a hex colour
        // of their own.
        string blue = palette == CuePalette.Standard ? "<color=blue>" : "<color=#" + (palette == CuePalette.Protanopia ? "3D9BFF" : "33E0D0") + ">";
        Assert.Contains(blue + "BLACK CAP", h.Menu.TargetGameplay.text, StringComparison.Ordinal);
        // Only the standard palette leaves the catalogue's text untouched. The list is zero-based,
        // so index 5 is mission 6.
        if (palette == CuePalette.Standard) Assert.Equal(MissionCatalogue.Missions[5].Objective, h.Menu.TargetGameplay.text);
    }
}
