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
    static readonly Queue<string> recent = new();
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
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{level}] {text}";
        lock (gate)
        {
            recent.Enqueue(line);
            while (recent.Count > 200) recent.Dequeue();
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        if (Verbose) Console.WriteLine(line);
        LineWritten?.Invoke(level, text);
    }

    public static string[] RecentLines(int n)
    {
        lock (gate) return recent.Skip(Math.Max(0, recent.Count - n)).ToArray();
    }
}
