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
        if (w is null || !DebugLines.Enabled) return;
        w.DebugLines.Add(from, to, color, duration);
    }

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawLine(start, start + dir, Color.white, 0f);
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f) => DrawLine(start, start + dir, color, duration);
}

/// <summary>Debug lines kept for the renderer; drawn only while the debug view is on.</summary>
public sealed class DebugLines
{
    public static bool Enabled;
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

/// <summary>The log file writer; tests and the headless host can read the recent lines.</summary>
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
    public static bool Verbose;
    public static string? FilePath { get; private set; }
    /// <summary>Raised for every line (level, text); tests listen here.</summary>
    public static event Action<string, string>? LineWritten;

    public static void Open(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static void Close()
    {
        lock (gate) { file?.Dispose(); file = null; }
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
                try { file.WriteLine(lineBuffer.AsSpan(0, n)); } catch (IOException) { }
            }
        }
        if (Verbose) Console.WriteLine(Line(now, level, text));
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
        lock (gate) return new string(lineBuffer, 0, Format(ticks, level, text));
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
                lines[i] = new string(lineBuffer, 0, Format(ticks, level, text));
            }
            return lines;
        }
    }
}
