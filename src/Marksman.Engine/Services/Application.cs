namespace Marksman.Engine;

/// <summary>Application services of the current world: quitting, outside links, folders, version.</summary>
public static class Application
{
    static ApplicationState S => World.CurrentOrNew.App;

    public static string version { get => S.version; set => S.version = value; }
    public static bool isQuitting => S.isQuitting;
    /// <summary>Developer tools are on (--developer): e.g. the Delete key's progress reset in the menu.</summary>
    public static bool developerMode { get => S.developerMode; set => S.developerMode = value; }
    /// <summary>The seed the host gave the game's random numbers (crash reports).</summary>
    public static int seed { get => S.seed; set => S.seed = value; }
    /// <summary>Per-user data folder (preferences).</summary>
    public static string persistentDataPath { get => S.persistentDataPath; set => S.persistentDataPath = value; }
    /// <summary>Logs and crash reports.</summary>
    public static string stateDataPath { get => S.stateDataPath; set => S.stateDataPath = value; }
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }
    /// <summary>The host asks the window to close when this is set.</summary>
    public static bool QuitRequested => S.QuitRequested;
    /// <summary>Opens links; replaced by tests with a recorder.</summary>
    public static IUrlOpener UrlOpener { get => S.UrlOpener; set => S.UrlOpener = value; }

    public static void Quit() => S.QuitRequested = true;

    /// <summary>Called once by the host when the application ends.</summary>
    public static void NotifyQuitting() => S.NotifyQuitting();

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
        get => S.Clipboard?.Get() ?? S.clipboardFallback;
        set { S.clipboardFallback = value; S.Clipboard?.Set(value); }
    }
    public static IClipboard? Clipboard { get => S.Clipboard; set => S.Clipboard = value; }

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    /// <summary>Whether the game's window has the keyboard focus (the host sets it every frame; always true headless
    /// unless a test says otherwise).</summary>
    public static bool isFocused { get => S.isFocused; set => S.isFocused = value; }
}

/// <summary>What <see cref="Application"/> reads and writes, kept by one world.</summary>
public sealed class ApplicationState
{
    public string version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public bool isQuitting { get; private set; }
    public bool developerMode;
    public int seed = 1;
    public string persistentDataPath = AppFolders.DefaultDataDir();
    public string stateDataPath = AppFolders.DefaultStateDir();
    public event Action? Quitting;
    public bool QuitRequested;
    public IUrlOpener UrlOpener = new SystemUrlOpener();
    internal string clipboardFallback = "";
    public IClipboard? Clipboard;
    public int targetFrameRate = -1;
    public bool isFocused = true;

    public void NotifyQuitting()
    {
        if (isQuitting) return;
        isQuitting = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogError($"while quitting: {e.Message}"); }
    }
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

/// <summary>Graphics quality 0 (fastest) .. 5 (fantastic) of the current world; the renderer reads it every frame.</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
    static QualityState S => World.CurrentOrNew.Quality;
    public static event Action<int>? Changed { add => S.Changed += value; remove => S.Changed -= value; }
    public static int GetQualityLevel() => S.level;

    /// <summary>The 3D view is drawn at this share of the window's size and stretched to it (the interface stays at
    /// full size): fewer pixels for a slow machine to fill. 1 (off) unless chosen; kept within 0.5 to 1.</summary>
    public static float renderScale
    {
        get => S.scale;
        set => S.scale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.Set(Math.Clamp(index, 0, names.Length - 1));
}

/// <summary>What <see cref="QualitySettings"/> reads and writes, kept by one world.</summary>
public sealed class QualityState
{
    internal int level = 3;
    internal float scale = 1f;
    public event Action<int>? Changed;

    internal void Set(int l)
    {
        if (l == level) return;
        level = l;
        Changed?.Invoke(l);
    }
}
