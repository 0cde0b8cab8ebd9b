namespace Marksman.Framework;

public enum CuePalette { Standard = 0, Protanopia = 1, Deuteranopia = 2, Tritanopia = 3 }
public enum MotionLevel { Full = 0, Reduced = 1, Off = 2 }
public enum CaptionSize { Small = 0, Medium = 1, Large = 2 }
public enum CaptionBackground { None = 0, Shaded = 1, Solid = 2 }
public enum TextSize { Normal = 0, Large = 1, Largest = 2 }

/// <summary>What a cue marks: a target to shoot, a target already hit, a civilian not to shoot.</summary>
public enum CueKind { None, Target, Wounded, Civilian }

/// <summary>The colours of the cues in one palette. Each cue also has a shape of its own, so none relies on colour.</summary>
public readonly record struct CueColours(Color Target, Color Wounded, Color Civilian);

/// <summary>
/// The accessibility and comfort choices: the cue palette, captions, text size, high-contrast panels and how much
/// the weapon and the view move. Kept in the preference store under keys of our own; a damaged value reads as the
/// default, and the defaults leave the game as it always was.
/// </summary>
public static class Accessibility
{
    public const string PaletteKey = "CuePalette", CaptionsKey = "Captions", CaptionSizeKey = "CaptionSize",
        CaptionBackgroundKey = "CaptionBackground", TextSizeKey = "TextSize", ContrastKey = "HighContrast",
        BobKey = "WeaponBob", KickKey = "ViewKick", ShakeKey = "ScreenShake";

    static int Read(string key, int fallback, int max) => PlayerPrefs.GetInt(key, fallback) is var v && v >= 0 && v <= max ? v : fallback;

    public static CuePalette Palette { get => (CuePalette)Read(PaletteKey, 0, 3); set => PlayerPrefs.SetInt(PaletteKey, (int)value); }
    public static bool Captions { get => Read(CaptionsKey, 0, 1) == 1; set => PlayerPrefs.SetInt(CaptionsKey, value ? 1 : 0); }
    public static CaptionSize CaptionSize { get => (CaptionSize)Read(CaptionSizeKey, 1, 2); set => PlayerPrefs.SetInt(CaptionSizeKey, (int)value); }
    public static CaptionBackground CaptionBackground { get => (CaptionBackground)Read(CaptionBackgroundKey, 1, 2); set => PlayerPrefs.SetInt(CaptionBackgroundKey, (int)value); }
    public static TextSize TextSize { get => (TextSize)Read(TextSizeKey, 0, 2); set => PlayerPrefs.SetInt(TextSizeKey, (int)value); }
    public static bool HighContrast { get => Read(ContrastKey, 0, 1) == 1; set => PlayerPrefs.SetInt(ContrastKey, value ? 1 : 0); }
    public static MotionLevel WeaponBob { get => (MotionLevel)Read(BobKey, 0, 2); set => PlayerPrefs.SetInt(BobKey, (int)value); }
    public static MotionLevel ViewKick { get => (MotionLevel)Read(KickKey, 0, 2); set => PlayerPrefs.SetInt(KickKey, (int)value); }
    public static MotionLevel ScreenShake { get => (MotionLevel)Read(ShakeKey, 0, 2); set => PlayerPrefs.SetInt(ShakeKey, (int)value); }

    /// <summary>How much of a motion is kept.</summary>
    public static float Factor(MotionLevel m) => m switch { MotionLevel.Full => 1f, MotionLevel.Reduced => 0.4f, _ => 0f };

    /// <summary>How much larger text is drawn where its box has room.</summary>
    public static float TextScale(TextSize s) => s switch { TextSize.Large => 1.25f, TextSize.Largest => 1.5f, _ => 1f };

    /// <summary>The caption text size in pixels of the reference canvas.</summary>
    public static int CaptionPixels(CaptionSize s) => s switch { CaptionSize.Small => 18, CaptionSize.Large => 32, _ => 24 };

    /// <summary>The standard cues are the game's own red and blue; the others keep the three apart for players who
    /// cannot tell red from green (protanopia, deuteranopia) or blue from yellow (tritanopia).</summary>
    public static CueColours Colours(CuePalette p) => p switch
    {
        CuePalette.Protanopia => new(Color.Hex(0xFFB000), Color.Hex(0xF2F2F2), Color.Hex(0x3D9BFF)),
        CuePalette.Deuteranopia => new(Color.Hex(0xFF8C1A), Color.Hex(0xF2F2F2), Color.Hex(0x3D9BFF)),
        CuePalette.Tritanopia => new(Color.Hex(0xFF3355), Color.Hex(0xF2F2F2), Color.Hex(0x33E0D0)),
        _ => new(PlayerVitals.ReticleTargetColor, new Color(1f, 0.78f, 0.15f), PlayerVitals.ReticleCivilianColor),
    };

    public static CueColours CurrentColours => Colours(Palette);

    public static Color ColourOf(CueKind k, CueColours c) => k switch
    {
        CueKind.Target => c.Target,
        CueKind.Wounded => c.Wounded,
        CueKind.Civilian => c.Civilian,
        _ => Color.white,
    };

    public static string Name(CuePalette p) => p switch
    {
        CuePalette.Protanopia => "PROTANOPIA",
        CuePalette.Deuteranopia => "DEUTERANOPIA",
        CuePalette.Tritanopia => "TRITANOPIA",
        _ => "STANDARD",
    };

    public static string Name(MotionLevel m) => m switch { MotionLevel.Reduced => "REDUCED", MotionLevel.Off => "OFF", _ => "FULL" };
    public static string Name(CaptionSize s) => s switch { CaptionSize.Small => "SMALL", CaptionSize.Large => "LARGE", _ => "MEDIUM" };
    public static string Name(CaptionBackground b) => b switch { CaptionBackground.None => "NONE", CaptionBackground.Solid => "SOLID", _ => "SHADED" };
    public static string Name(TextSize s) => s switch { TextSize.Large => "LARGE", TextSize.Largest => "LARGEST", _ => "NORMAL" };
}
