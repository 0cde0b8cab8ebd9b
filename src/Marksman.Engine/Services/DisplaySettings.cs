namespace Marksman.Engine;

public enum DisplayMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>
/// The display choices of the settings screen, kept in the preference store with the game's other settings. The
/// window host applies a change at the next frame and the stored choices when it opens; <see cref="Version"/> tells
/// it that something changed.
/// </summary>
public static class DisplaySettings
{
    public const string ModeKey = "DisplayMode", WidthKey = "WindowWidth", HeightKey = "WindowHeight",
        XKey = "WindowX", YKey = "WindowY", MonitorKey = "WindowMonitor",
        FullscreenWidthKey = "FullscreenWidth", FullscreenHeightKey = "FullscreenHeight",
        VSyncKey = "VSync", FrameCapKey = "FrameCap", FovKey = "FieldOfView", UiScaleKey = "InterfaceScale",
        PauseKey = "PauseOnFocusLoss";

    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 640, MinHeight = 360;
    /// <summary>Frame caps offered; 0 = unlimited.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int DefaultFov = 60, MinFov = 50, MaxFov = 100, FovStep = 5;
    /// <summary>Interface scale in percent; every screen is laid out to fill the window at 100.</summary>
    public const int DefaultUiScale = 100, MinUiScale = 60, MaxUiScale = 100, UiScaleStep = 10;
    /// <summary>Sizes offered for the window and for exclusive fullscreen (those that fit the monitor).</summary>
    public static readonly (int w, int h)[] Sizes = { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };

    /// <summary>Goes up by one with every change, so the host re-applies only then.</summary>
    public static int Version => World.CurrentOrNew.ScreenState.displayVersion;

    static void Set(string key, int value)
    {
        if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key) == value) return;
        PlayerPrefs.SetInt(key, value);
        World.CurrentOrNew.ScreenState.displayVersion++;
    }

    public static DisplayMode Mode
    {
        get => PlayerPrefs.GetInt(ModeKey, 0) is int m and >= 0 and <= 2 ? (DisplayMode)m : DisplayMode.Windowed;
        set => Set(ModeKey, (int)value);
    }

    /// <summary>The window's size when windowed (also what it was last left at).</summary>
    public static (int w, int h) WindowSize
    {
        get
        {
            int w = PlayerPrefs.GetInt(WidthKey, DefaultWidth), h = PlayerPrefs.GetInt(HeightKey, DefaultHeight);
            return w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384 ? (w, h) : (DefaultWidth, DefaultHeight);
        }
        set { Set(WidthKey, value.w); Set(HeightKey, value.h); }
    }

    /// <summary>The resolution of exclusive fullscreen; null = the monitor's own.</summary>
    public static (int w, int h)? FullscreenSize
    {
        get
        {
            int w = PlayerPrefs.GetInt(FullscreenWidthKey, 0), h = PlayerPrefs.GetInt(FullscreenHeightKey, 0);
            return w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384 ? (w, h) : null;
        }
        set { Set(FullscreenWidthKey, value?.w ?? 0); Set(FullscreenHeightKey, value?.h ?? 0); }
    }

    /// <summary>Where the window was last left, and on which monitor; null before the first run ended.</summary>
    public static (int x, int y, int monitor)? WindowPlace
    {
        get => PlayerPrefs.HasKey(XKey) && PlayerPrefs.HasKey(YKey)
            ? (PlayerPrefs.GetInt(XKey), PlayerPrefs.GetInt(YKey), Math.Max(0, PlayerPrefs.GetInt(MonitorKey, 0)))
            : null;
        // where the player put the window is no change to apply
        set
        {
            if (value is not { } v) { PlayerPrefs.DeleteKey(XKey); PlayerPrefs.DeleteKey(YKey); PlayerPrefs.DeleteKey(MonitorKey); return; }
            if (PlayerPrefs.GetInt(XKey, int.MinValue) != v.x) PlayerPrefs.SetInt(XKey, v.x);
            if (PlayerPrefs.GetInt(YKey, int.MinValue) != v.y) PlayerPrefs.SetInt(YKey, v.y);
            if (PlayerPrefs.GetInt(MonitorKey, int.MinValue) != v.monitor) PlayerPrefs.SetInt(MonitorKey, v.monitor);
        }
    }

    /// <summary>Records a size the player dragged the window to, without asking the host to apply it again.</summary>
    public static void RememberWindowSize(int w, int h)
    {
        if (w < MinWidth || h < MinHeight) return;
        if (PlayerPrefs.GetInt(WidthKey, 0) != w) PlayerPrefs.SetInt(WidthKey, w);
        if (PlayerPrefs.GetInt(HeightKey, 0) != h) PlayerPrefs.SetInt(HeightKey, h);
    }

    public static bool VSync { get => PlayerPrefs.GetInt(VSyncKey, 1) != 0; set => Set(VSyncKey, value ? 1 : 0); }

    /// <summary>Frames per second at most, 0 = unlimited; null = not chosen (the host then follows the monitor).</summary>
    public static int? FrameCap
    {
        get => PlayerPrefs.HasKey(FrameCapKey) && Array.IndexOf(FrameCaps, PlayerPrefs.GetInt(FrameCapKey)) >= 0 ? PlayerPrefs.GetInt(FrameCapKey) : null;
        set { if (value is int v && Array.IndexOf(FrameCaps, v) >= 0) Set(FrameCapKey, v); }
    }

    /// <summary>The offered cap nearest a monitor's refresh rate, at least 60 (the choice before the player makes one).</summary>
    public static int CapForRefresh(int hz) => hz >= 144 ? 144 : hz >= 120 ? 120 : 60;

    /// <summary>Vertical field of view of the unzoomed view, in degrees.</summary>
    public static int FieldOfView
    {
        get => Math.Clamp(PlayerPrefs.GetInt(FovKey, DefaultFov), MinFov, MaxFov);
        set => Set(FovKey, Math.Clamp(value, MinFov, MaxFov));
    }

    /// <summary>Interface scale in percent.</summary>
    public static int UiScale
    {
        get => Math.Clamp(PlayerPrefs.GetInt(UiScaleKey, DefaultUiScale), MinUiScale, MaxUiScale);
        set => Set(UiScaleKey, Math.Clamp(value, MinUiScale, MaxUiScale));
    }

    public static bool PauseOnFocusLoss { get => PlayerPrefs.GetInt(PauseKey, 1) != 0; set => Set(PauseKey, value ? 1 : 0); }

    /// <summary>The offered sizes that fit a monitor, and the monitor's own when it is none of them.</summary>
    public static List<(int w, int h)> SizesFor(int monitorWidth, int monitorHeight)
    {
        var list = Sizes.Where(s => s.w <= monitorWidth && s.h <= monitorHeight).ToList();
        if (monitorWidth > 0 && monitorHeight > 0 && !list.Contains((monitorWidth, monitorHeight))) list.Add((monitorWidth, monitorHeight));
        if (list.Count == 0) list.Add((DefaultWidth, DefaultHeight));
        return list;
    }
}
