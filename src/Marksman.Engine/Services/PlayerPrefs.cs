using System.Text;
using System.Text.Json;

namespace Marksman.Engine;

/// <summary>
/// The persistent store of integer preferences, kept as JSON in the data folder. Saves are atomic (temporary file,
/// flush, rename); a damaged file is set aside and the game starts from defaults.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    static readonly object gate = new();
    static Dictionary<string, int> values = new(StringComparer.Ordinal);
    static string? folder;
    static bool dirty;
    static bool loaded;

    /// <summary>Where prefs.json lives; set by the host before the first use (defaults to Application.persistentDataPath).</summary>
    public static string Folder
    {
        get => folder ?? Application.persistentDataPath;
        set { lock (gate) { folder = value; loaded = false; values.Clear(); } }
    }

    public static string FilePath => System.IO.Path.Combine(Folder, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { EnsureLoaded(); values[key] = value; dirty = true; }
    }

    public static bool HasKey(string key)
    {
        lock (gate) { EnsureLoaded(); return values.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { EnsureLoaded(); dirty |= values.Remove(key); }
    }

    public static void DeleteAll()
    {
        lock (gate) { EnsureLoaded(); values.Clear(); dirty = true; }
    }

    /// <summary>A copy of every key and value (scenario tools, tests).</summary>
    public static IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (gate) { EnsureLoaded(); return new Dictionary<string, int>(values, StringComparer.Ordinal); }
    }

    /// <summary>Writes the store now. Returns false (with one log line) when the folder cannot be written.</summary>
    public static bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            try
            {
                WriteAtomically(FilePath, Serialize(values));
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"cannot save preferences to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Saves when something changed since the last save (the application's end).</summary>
    public static void SaveIfDirty()
    {
        bool d; lock (gate) d = dirty && loaded;
        if (d) Save();
    }

    /// <summary>Forgets the in-memory state so the next read loads the file again (tests).</summary>
    public static void Reload()
    {
        lock (gate) { loaded = false; values.Clear(); dirty = false; }
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        values = Load(FilePath, out _);
    }

    /// <summary>Reads a prefs file. A damaged one is moved aside as prefs.json.bad-&lt;UTC stamp&gt; and defaults are used.</summary>
    public static Dictionary<string, int> Load(string path, out bool damaged)
    {
        damaged = false;
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        string? dir = System.IO.Path.GetDirectoryName(path);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot create the data folder {dir}: {e.Message}; progress will not be kept");
            return result;
        }
        if (Directory.Exists(path))
        {
            damaged = true;
            SetAside(path, "it is a folder");
            return result;
        }
        if (!File.Exists(path)) return result;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damaged = true;
            SetAside(path, $"it cannot be read ({e.Message})");
            return result;
        }
        if (TryParse(bytes, result, out string? why)) return result;
        result.Clear();
        damaged = true;
        SetAside(path, why!);
        return result;
    }

    static bool TryParse(byte[] bytes, Dictionary<string, int> into, out string? why)
    {
        why = null;
        if (bytes.Length == 0) { why = "it is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "it is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    why = $"the value of \"{p.Name}\" is not a 32-bit integer";
                    return false;
                }
                into[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e) { why = $"it is not valid JSON ({e.Message.Split('.')[0]})"; return false; }
        // a key that is not valid UTF-8 only fails when its name is read
        catch (InvalidOperationException) { why = "it is not valid UTF-8"; return false; }
    }

    static void SetAside(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        string bad = path + ".bad-" + stamp;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, bad); else File.Move(path, bad, true);
            Debug.LogWarning($"preferences file {path} was damaged ({why}); kept it as {System.IO.Path.GetFileName(bad)} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"preferences file {path} was damaged ({why}) and could not be moved aside ({e.Message}); starting from defaults");
        }
    }

    static byte[] Serialize(Dictionary<string, int> v)
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var kv in v.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(kv.Key)).Append(": ").Append(kv.Value);
            sb.Append(++i < v.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Temporary file in the same folder, flushed to disk, then renamed over the old one.</summary>
    static void WriteAtomically(string path, byte[] data)
    {
        string dir = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) SetAside(path, "it is a folder");
        string tmp = System.IO.Path.Combine(dir, $".{FileName}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            fs.Write(data);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
