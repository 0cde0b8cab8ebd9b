/*
 * Steps each display option through its values and writes the result to DisplaySettings. The
 * button methods touch no label: Refresh, called from Update, redraws the whole screen once
 * DisplaySettings.Version or the monitor size differs from the last redraw, so a new option shown
 * here must also change that version. What the size buttons and the size label mean depends on the
 * window mode, so StepSize and Refresh must agree on the modes.
 */
using System.Globalization;

namespace Marksman.Game;

/// <summary>
/// The DISPLAY screen of the settings: window mode, window size or fullscreen resolution, vsync, frame cap, field of
/// view, interface scale and the pause on focus loss. Each choice goes to the preference store at once; the window
/// host applies it at the next frame.
/// </summary>
public class DisplaySettingsScreen : Behaviour
{
    public Text ModeValue = null!;
    public Text SizeLabel = null!;
    public Text SizeValue = null!;
    public Text VSyncValue = null!;
    public Text FrameCapValue = null!;
    public Text FovValue = null!;
    public Text UiScaleValue = null!;
    public Text PauseValue = null!;

    /// <summary>
    /// Version at the last redraw, paired with the monitor size below.
    /// </summary>
    int shownVersion = -1;
    (int, int) shownMonitor;

    public override void OnEnable() => Refresh(force: true);
    public override void Update() => Refresh();

    public void ModeNext() => DisplaySettings.Mode = (DisplayMode)(((int)DisplaySettings.Mode + 1) % 3);
    /// <summary>
    /// Adding 2 modulo 3 steps back by one without going negative, as % would for 0 - 1: mode 0
    /// goes to 2, and 2 goes to 1.
    /// </summary>
    public void ModePrev() => DisplaySettings.Mode = (DisplayMode)(((int)DisplaySettings.Mode + 2) % 3);
    public void SizeNext() => StepSize(+1);
    public void SizePrev() => StepSize(-1);
    public void ToggleVSync() => DisplaySettings.VSync = !DisplaySettings.VSync;
    public void FrameCapNext() => StepCap(+1);
    public void FrameCapPrev() => StepCap(-1);
    public void FovUp() => DisplaySettings.FieldOfView += DisplaySettings.FovStep;
    public void FovDown() => DisplaySettings.FieldOfView -= DisplaySettings.FovStep;
    public void UiScaleUp() => DisplaySettings.UiScale += DisplaySettings.UiScaleStep;
    public void UiScaleDown() => DisplaySettings.UiScale -= DisplaySettings.UiScaleStep;
    public void TogglePause() => DisplaySettings.PauseOnFocusLoss = !DisplaySettings.PauseOnFocusLoss;

    /// <summary>The sizes that fit the monitor; windowed the window's size steps, in exclusive fullscreen the
    /// resolution (the monitor's own first); borderless always fills the monitor.</summary>
    void StepSize(int dir)
    {
        var (mw, mh) = Screen.monitorSize;
        var sizes = DisplaySettings.SizesFor(mw, mh);
        // Borderless has no case, so the size buttons do nothing in that mode.
        switch (DisplaySettings.Mode)
        {
            case DisplayMode.Windowed:
                {
                    // The window's size need not be in the list, so stepping starts from the
                    // closest entry. Unlike the modes, sizes stop at either end instead of
                    // wrapping round.
                    int i = Nearest(sizes, DisplaySettings.WindowSize);
                    DisplaySettings.WindowSize = sizes[Math.Clamp(i + dir, 0, sizes.Count - 1)];
                    break;
                }
            case DisplayMode.Fullscreen:
                {
                    // index 0 is the monitor's own resolution, then the others from the largest down
                    var list = new List<(int w, int h)?> { null };
                    // The monitor's own size is left out because null already stands for it. On a
                    // 1920 x 1080 monitor with 1280 x 720 and 1600 x 900 also on offer, the list
                    // reads null, 1600 x 900, 1280 x 720.
                    list.AddRange(sizes.Where(s => s != (mw, mh)).OrderByDescending(s => s.w * s.h).Select(s => ((int, int)?)s));
                    // A stored resolution that is not in the list gives -1 and is treated as the
                    // monitor's own, so the next step leads to the largest other size.
                    int i = Math.Max(0, list.IndexOf(DisplaySettings.FullscreenSize));
                    DisplaySettings.FullscreenSize = list[Math.Clamp(i + dir, 0, list.Count - 1)];
                    break;
                }
        }
    }

    /// <summary>
    /// Closest by pixel count, not by shape; on a tie the earlier entry stays. For 1300 x 700
    /// (910,000 pixels), 1280 x 720 is 11,600 away and 1600 x 900 is 530,000 away, so the first
    /// wins.
    /// </summary>
    static int Nearest(List<(int w, int h)> sizes, (int w, int h) size)
    {
        int best = 0;
        for (int i = 1; i < sizes.Count; i++)
            if (Math.Abs(sizes[i].w * sizes[i].h - size.w * size.h) < Math.Abs(sizes[best].w * sizes[best].h - size.w * size.h)) best = i;
        return best;
    }

    static void StepCap(int dir)
    {
        var caps = DisplaySettings.FrameCaps;
        // With no cap stored, stepping starts from the default that CapForRefresh gives. A cap
        // missing from the list yields -1, and then either direction lands on the first entry.
        int i = Array.IndexOf(caps, DisplaySettings.FrameCap ?? DisplaySettings.CapForRefresh(0));
        DisplaySettings.FrameCap = caps[Math.Clamp(i + dir, 0, caps.Length - 1)];
    }

    void Refresh(bool force = false)
    {
        // The monitor size is compared separately because it can change without any setting being
        // touched, and the size texts depend on it.
        if (!force && shownVersion == DisplaySettings.Version && shownMonitor == Screen.monitorSize) return;
        shownVersion = DisplaySettings.Version;
        shownMonitor = Screen.monitorSize;
        var mode = DisplaySettings.Mode;
        ModeValue.text = ModeName(mode);
        var (mw, mh) = Screen.monitorSize;
        switch (mode)
        {
            case DisplayMode.Windowed:
                SizeLabel.text = "WINDOW SIZE";
                SizeValue.text = SizeText(DisplaySettings.WindowSize);
                break;
            case DisplayMode.Borderless:
                SizeLabel.text = "RESOLUTION";
                SizeValue.text = SizeText((mw, mh)) + " (MONITOR)";
                break;
            default:
                SizeLabel.text = "RESOLUTION";
                // Null means the monitor's own resolution, so its current size is shown and marked
                // as such.
                SizeValue.text = DisplaySettings.FullscreenSize is { } fs ? SizeText(fs) : SizeText((mw, mh)) + " (MONITOR)";
                break;
        }
        VSyncValue.text = DisplaySettings.VSync ? "ON" : "OFF";
        // The same fallback as in StepCap, so the number shown is the one the buttons step from; 0
        // stands for no limit.
        int cap = DisplaySettings.FrameCap ?? DisplaySettings.CapForRefresh(0);
        FrameCapValue.text = cap == 0 ? "UNLIMITED" : cap.ToString(CultureInfo.InvariantCulture) + " FPS";
        FovValue.text = DisplaySettings.FieldOfView.ToString(CultureInfo.InvariantCulture) + "°";
        UiScaleValue.text = DisplaySettings.UiScale.ToString(CultureInfo.InvariantCulture) + "%";
        PauseValue.text = DisplaySettings.PauseOnFocusLoss ? "ON" : "OFF";
    }

    public static string ModeName(DisplayMode m) => m switch
    {
        DisplayMode.Borderless => "BORDERLESS",
        DisplayMode.Fullscreen => "FULLSCREEN",
        _ => "WINDOWED",
    };

    static string SizeText((int w, int h) s) => s.w.ToString(CultureInfo.InvariantCulture) + " x " + s.h.ToString(CultureInfo.InvariantCulture);
}
