using System.Text;

namespace Marksman.Engine;

/// <summary>Debug log and debug lines. Log lines go to the log file and, with --verbose, to the console.</summary>
public static class Debug
{
    public static void Log(object? message) => Logger.Write("info", message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Logger.Write("warn", message?.ToString() ?? "null");
    public static void LogError(object? message) => Logger.Write("error", message?.ToString() ?? "null");
    public static void LogException(Exception e) => Logger.Write("error", e.ToString());

    public static void DrawLine(Vector3 from, Vector3 to) => DrawLine(from, to, Color.white, 0f);
    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var w = World.CurrentOrNull;
        if (w is null || !w.DebugLines.Enabled) return;
        w.DebugLines.Add(from, to, color, duration);
    }

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawLine(start, start + dir, Color.white, 0f);
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f) => DrawLine(start, start + dir, color, duration);
}

/// <summary>Debug lines kept for the renderer; drawn only while the debug view is on.</summary>
public sealed class DebugLines
{
    /// <summary>The debug view of this world is on (F3 in the window).</summary>
    public bool Enabled;
    public struct Line { public Vector3 a, b; public Color color; public float until; }
    readonly List<Line> lines = new();
    public IReadOnlyList<Line> Lines => lines;

    public void Add(Vector3 a, Vector3 b, Color c, float duration)
    {
        if (lines.Count > 4096) return;
        lines.Add(new Line { a = a, b = b, color = c, until = Time.unscaledTime + duration });
    }

    /// <summary>Called after rendering: lines whose time is over go.</summary>
    public void Expire(float now)
    {
        // a plain loop: a capturing lambda here allocated every frame
        int keep = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].until > now) lines[keep++] = lines[i];
        if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
    }
}

/// <summary>
/// The log file writer; tests and the headless host can read the recent lines. A log that cannot be written is
/// dropped with one line on the console: the game never stops for its log. At start the game keeps the logs of the
/// last few runs (marksman.log.1 ..) and each run's log is capped.
/// </summary>
public static class Logger
{
    static readonly object gate = new();
    static StreamWriter? file;
    // the recent lines are kept as their parts and put together only when asked for: a line logged every shot
    // must not cost a string
    const int Kept = 200;
    static readonly (long ticks, string level, string text)[] recent = new (long, string, string)[Kept];
    static int recentNext, recentCount;
    static char[] lineBuffer = new char[256];
    static long written;
    /// <summary>Earlier runs kept beside the current log.</summary>
    public const int KeptRuns = 4;
    /// <summary>Characters one run writes to its log at most (a mission logging in a loop must not fill the disk).</summary>
    public static long MaxRunChars = 8L * 1024 * 1024;
    public static bool Verbose;
    public static string? FilePath { get; private set; }
    /// <summary>Raised for every line (level, text); tests listen here.</summary>
    public static event Action<string, string>? LineWritten;

    /// <summary>Opens the log for appending. With <paramref name="rotate"/> the last runs' logs move one place down
    /// first (marksman.log becomes marksman.log.1 ...).</summary>
    public static void Open(string path, bool rotate = false)
    {
        lock (gate)
        {
            Drop();
            written = 0;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                var kind = PlainFiles.KindOf(path);
                // a pipe blocks the game until someone reads it; a device such as /dev/null is the player's choice
                if (kind is not (PlainFiles.Kind.Missing or PlainFiles.Kind.Regular or PlainFiles.Kind.Device))
                    throw new IOException(PlainFiles.Describe(kind));
                if (rotate && kind == PlainFiles.Kind.Regular) Rotate(path);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                Tell($"warning: cannot write the log file {path}: {e.Message}");
            }
        }
    }

    static void Rotate(string path)
    {
        try
        {
            for (int i = KeptRuns - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", true);
            File.Move(path, path + ".1", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the old log then grows on: still better than none
            Tell($"warning: cannot keep the last log aside ({e.Message})");
        }
    }

    public static void Close()
    {
        lock (gate) Drop();
    }

    /// <summary>Closes the file; what it cannot take any more is lost (a full disk), never the game.</summary>
    static void Drop()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    /// <summary>One line on the console; a console that is gone (a closed terminal) is ignored.</summary>
    public static void Tell(string line)
    {
        // the one place outside the executable that writes to the terminal: the executable's own lines go through it
#pragma warning disable RS0030
        try { Console.Error.WriteLine(line); }
#pragma warning restore RS0030
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static void Write(string level, string text)
    {
        long now = DateTime.UtcNow.Ticks;
        lock (gate)
        {
            recent[recentNext] = (now, level, text);
            recentNext = (recentNext + 1) % Kept;
            recentCount = Math.Min(recentCount + 1, Kept);
            if (file is not null)
            {
                int n = Format(now, level, text);
                try
                {
                    written += n + 1;
                    if (written <= MaxRunChars) file.WriteLine(lineBuffer.AsSpan(0, n));
                    else
                    {
                        file.WriteLine($"[warn] the log of this run reached {MaxRunChars / (1024 * 1024)} MB; later lines are not written");
                        Drop();
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    string? p = FilePath;
                    Drop();
                    Tell($"warning: the log file {p} cannot be written ({e.Message}); the game goes on without it");
                }
            }
        }
        if (Verbose)
        {
            // --verbose: the log as it is written, on the terminal
#pragma warning disable RS0030
            try { Console.WriteLine(Line(now, level, text)); }
#pragma warning restore RS0030
            catch (Exception e) when (e is IOException or ObjectDisposedException) { Verbose = false; }
        }
        LineWritten?.Invoke(level, text);
    }

    /// <summary>Puts the line together in the shared buffer (under the gate) and returns its length.</summary>
    static int Format(long ticks, string level, string text)
    {
        int need = 24 + 3 + level.Length + 1 + text.Length;
        if (lineBuffer.Length < need) lineBuffer = new char[Math.Max(need, lineBuffer.Length * 2)];
        var span = lineBuffer.AsSpan();
        new DateTime(ticks, DateTimeKind.Utc).TryFormat(span, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        span[n++] = ' ';
        span[n++] = '[';
        level.AsSpan().CopyTo(span[n..]); n += level.Length;
        span[n++] = ']';
        span[n++] = ' ';
        text.AsSpan().CopyTo(span[n..]); n += text.Length;
        return n;
    }

    static string Line(long ticks, string level, string text)
    {
        // the length first: formatting a long line replaces the buffer
        lock (gate) { int n = Format(ticks, level, text); return new string(lineBuffer, 0, n); }
    }

    public static string[] RecentLines(int n)
    {
        lock (gate)
        {
            n = Math.Clamp(n, 0, recentCount);
            var lines = new string[n];
            for (int i = 0; i < n; i++)
            {
                var (ticks, level, text) = recent[((recentNext - n + i) % Kept + Kept) % Kept];
                int length = Format(ticks, level, text);
                lines[i] = new string(lineBuffer, 0, length);
            }
            return lines;
        }
    }
}
