namespace Marksman.Engine;

/// <summary>Application services: quitting, outside links, folders, version.</summary>
public static class Application
{
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public static bool isQuitting { get; private set; }
    /// <summary>Developer tools are on (--developer): e.g. the Delete key's progress reset in the menu.</summary>
    public static bool developerMode { get; set; }
    /// <summary>The seed the host gave the game's random numbers (crash reports).</summary>
    public static int seed { get; set; } = 1;
    /// <summary>Per-user data folder (preferences).</summary>
    public static string persistentDataPath { get; set; } = AppFolders.DefaultDataDir();
    /// <summary>Logs and crash reports.</summary>
    public static string stateDataPath { get; set; } = AppFolders.DefaultStateDir();
    public static event Action? Quitting;
    /// <summary>The host asks the window to close when this is set.</summary>
    public static bool QuitRequested { get; private set; }
    /// <summary>Opens links; replaced by tests with a recorder.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    public static void Quit()
    {
        QuitRequested = true;
    }

    /// <summary>Called once by the host when the application ends.</summary>
    public static void NotifyQuitting()
    {
        if (isQuitting) return;
        isQuitting = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogError($"while quitting: {e.Message}"); }
    }

    internal static void ResetForTests() { QuitRequested = false; isQuitting = false; }

    /// <summary>Opens an absolute http(s) address in the system browser; anything else is refused with a log line.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"refused to open '{url}': only absolute http and https addresses are opened");
            return false;
        }
        return UrlOpener.Open(uri.AbsoluteUri);
    }

    public static string clipboard
    {
        get => Clipboard?.Get() ?? clipboardFallback;
        set { clipboardFallback = value; Clipboard?.Set(value); }
    }
    static string clipboardFallback = "";
    public static IClipboard? Clipboard { get; set; }

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>Whether the game's window has the keyboard focus (the host sets it every frame; always true headless
    /// unless a test says otherwise).</summary>
    public static bool isFocused { get; set; } = true;
}

public enum RuntimePlatform { Linux, Windows, MacOS }

public interface IUrlOpener { bool Open(string absoluteUrl); }
public interface IClipboard { string Get(); void Set(string text); }

/// <summary>Opens a link with the desktop's opener, the address as one argument and no shell in between.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string absoluteUrl)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new global::System.Diagnostics.ProcessStartInfo("rundll32", "url.dll,FileProtocolHandler") { UseShellExecute = false }
                : new global::System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) psi.Arguments += " " + absoluteUrl; else psi.ArgumentList.Add(absoluteUrl);
            psi.RedirectStandardError = true; psi.RedirectStandardOutput = true;
            using var p = global::System.Diagnostics.Process.Start(psi);
            Debug.Log($"opened {absoluteUrl}");
            return p is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"cannot open {absoluteUrl}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Recording opener for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string absoluteUrl) { Opened.Add(absoluteUrl); return true; }
}

/// <summary>The usual per-user folders.</summary>
public static class AppFolders
{
    public const string AppName = "veltaro-marksman-3d";

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows()) return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Application Support", AppName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return System.IO.Path.Combine(string.IsNullOrEmpty(xdg) ? System.IO.Path.Combine(home, ".local", "share") : xdg, AppName);
    }

    public static string DefaultStateDir()
    {
        if (OperatingSystem.IsWindows()) return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Logs", AppName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        return System.IO.Path.Combine(string.IsNullOrEmpty(xdg) ? System.IO.Path.Combine(home, ".local", "state") : xdg, AppName);
    }
}

/// <summary>Graphics quality 0 (fastest) .. 5 (fantastic); the renderer reads it every frame.</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
    static int level = 3;
    public static event Action<int>? Changed;
    public static int GetQualityLevel() => level;

    /// <summary>The 3D view is drawn at this share of the window's size and stretched to it (the interface stays at
    /// full size): fewer pixels for a slow machine to fill. 1 (off) unless chosen; kept within 0.5 to 1.</summary>
    public static float renderScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }
    static float scale = 1f;
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int l = Math.Clamp(index, 0, names.Length - 1);
        if (l == level) return;
        level = l;
        Changed?.Invoke(l);
    }
}
