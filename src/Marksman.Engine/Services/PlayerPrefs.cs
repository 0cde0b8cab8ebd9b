using System.Text;
using System.Text.Json;

namespace Marksman.Engine;

/// <summary>
/// The persistent store of integer preferences of the current world, kept as JSON in the data folder. Saves are
/// atomic (temporary file, flush, rename) and keep the file before them as prefs.json.bak. A damaged file is set
/// aside; the game then loads the .bak, or starts from defaults. A file with a few unreadable values keeps the others
/// (a copy is set aside).
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    public const string BackupName = FileName + ".bak";
    /// <summary>A dozen integers take a few hundred bytes; anything near this is not our file.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    static PreferenceStore S => World.CurrentOrNew.Prefs;

    /// <summary>What went wrong when the file was read: the copy kept aside, and whether the .bak was loaded.</summary>
    public sealed record LoadTrouble(string KeptAs, bool FromBackup);

    /// <summary>Where prefs.json lives; set by the host before the first use (defaults to Application.persistentDataPath).</summary>
    public static string Folder { get => S.Folder; set => S.Folder = value; }
    public static string FilePath => S.FilePath;
    /// <summary>Null when the last save succeeded (or none was needed yet); otherwise where and why it failed.</summary>
    public static string? LastSaveFailure => S.LastSaveFailure;
    /// <summary>The trouble of the last load, handed out once (the menu tells the player); null when there was none.</summary>
    public static LoadTrouble? TakeLoadTrouble() => S.TakeLoadTrouble();
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>A copy of every key and value (scenario tools, tests).</summary>
    public static IReadOnlyDictionary<string, int> Snapshot() => S.Snapshot();
    /// <summary>Writes the store now. Returns false (with one log line) when the folder cannot be written.</summary>
    public static bool Save() => S.Save();
    /// <summary>Saves when something changed since the last save (the application's end); during a replay, the
    /// player's own values kept aside. False when the save failed.</summary>
    public static bool SaveIfDirty() => S.SaveIfDirty();
    /// <summary>True while a replay plays on its own copy of the store.</summary>
    public static bool Sandboxed => S.Sandboxed;
    public static void BeginSandbox(IReadOnlyDictionary<string, int> recorded) => S.BeginSandbox(recorded);
    public static void EndSandbox() => S.EndSandbox();
    /// <summary>Forgets the in-memory state so the next read loads the file again (tests).</summary>
    public static void Reload() => S.Reload();

    /// <summary>Reads a prefs file as the game does at start (setting aside what is damaged, falling back on the
    /// .bak). <paramref name="damaged"/>: something in the file could not be read.</summary>
    public static Dictionary<string, int> Load(string path, out bool damaged) => PreferenceStore.Load(path, out damaged);
}

/// <summary>One world's preferences: the values in memory, their folder and whether they changed since the last save.
/// The lock is for the warm-up and save threads a world starts.</summary>
public sealed class PreferenceStore
{
    const string FileName = PlayerPrefs.FileName;
    const int MaxFileBytes = PlayerPrefs.MaxFileBytes;
    readonly object gate = new();
    readonly ApplicationState app;
    Dictionary<string, int> values = new(StringComparer.Ordinal);
    string? folder;
    bool dirty;
    bool loaded;
    PlayerPrefs.LoadTrouble? loadTrouble;

    public PreferenceStore(ApplicationState app) => this.app = app;

    public string Folder
    {
        get => folder ?? app.persistentDataPath;
        set { lock (gate) { folder = value; aside = null; loaded = false; values = new(StringComparer.Ordinal); loadTrouble = null; LastSaveFailure = null; } }
    }

    public string FilePath => System.IO.Path.Combine(Folder, FileName);

    public string? LastSaveFailure { get; private set; }

    public PlayerPrefs.LoadTrouble? TakeLoadTrouble()
    {
        lock (gate) { EnsureLoaded(); var t = loadTrouble; loadTrouble = null; return t; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) { EnsureLoaded(); return values.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { EnsureLoaded(); values[key] = value; dirty = true; }
    }

    public bool HasKey(string key)
    {
        lock (gate) { EnsureLoaded(); return values.ContainsKey(key); }
    }

    public void DeleteKey(string key)
    {
        lock (gate) { EnsureLoaded(); dirty |= values.Remove(key); }
    }

    public void DeleteAll()
    {
        lock (gate) { EnsureLoaded(); values.Clear(); dirty = true; }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (gate) { EnsureLoaded(); return new Dictionary<string, int>(values, StringComparer.Ordinal); }
    }

    // a replay plays on a copy of the store it recorded; the player's own values wait here untouched
    Dictionary<string, int>? aside;
    bool asideDirty, asideLoaded;

    public bool Sandboxed { get { lock (gate) return aside is not null; } }

    /// <summary>Plays on a copy of <paramref name="recorded"/> from now on: reads and writes reach only the copy; the
    /// copy is never saved, and the end of the game saves the player's own values as they were.</summary>
    public void BeginSandbox(IReadOnlyDictionary<string, int> recorded)
    {
        lock (gate)
        {
            if (aside is null) { aside = values; asideDirty = dirty; asideLoaded = loaded; }
            values = new Dictionary<string, int>(recorded, StringComparer.Ordinal);
            dirty = false;
            loaded = true;
        }
    }

    /// <summary>Back to the player's own store, as it was.</summary>
    public void EndSandbox()
    {
        lock (gate)
        {
            if (aside is null) return;
            values = aside; dirty = asideDirty; loaded = asideLoaded;
            aside = null;
        }
    }

    public bool Save()
    {
        lock (gate)
        {
            // the replay's copy is never kept
            if (aside is not null) return true;
            EnsureLoaded();
            try
            {
                WriteAtomically(FilePath, Serialize(values));
                dirty = false;
                LastSaveFailure = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LastSaveFailure = $"cannot save to {FilePath}: {e.Message}";
                Debug.LogError($"cannot save preferences to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    public bool SaveIfDirty()
    {
        lock (gate)
        {
            if (aside is null) { if (!(dirty && loaded)) return true; }
            else
            {
                if (!(asideDirty && asideLoaded)) return true;
                try { WriteAtomically(FilePath, Serialize(aside)); asideDirty = false; LastSaveFailure = null; return true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LastSaveFailure = $"cannot save to {FilePath}: {e.Message}";
                    Debug.LogError($"cannot save preferences to {FilePath}: {e.Message}");
                    return false;
                }
            }
        }
        return Save();
    }

    public void Reload()
    {
        lock (gate) { aside = null; loaded = false; values = new(StringComparer.Ordinal); dirty = false; loadTrouble = null; LastSaveFailure = null; }
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        values = Read(FilePath, out loadTrouble);
    }

    internal static Dictionary<string, int> Load(string path, out bool damaged)
    {
        var v = Read(path, out var trouble);
        damaged = trouble is not null;
        return v;
    }

    static Dictionary<string, int> Read(string path, out PlayerPrefs.LoadTrouble? trouble)
    {
        trouble = null;
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        string? dir = System.IO.Path.GetDirectoryName(path);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot create the data folder {dir}: {e.Message}; progress will not be kept");
            return result;
        }
        if (!string.IsNullOrEmpty(dir)) RemoveStaleTemporaries(dir);
        var bytes = PlainFiles.ReadRegular(path, MaxFileBytes, out string? why, out bool missing);
        // no file at all is a fresh start (or a player who deleted it on purpose): the .bak is not brought back then
        if (missing) return result;
        var unread = new List<string>();
        if (bytes is not null && TryParse(bytes, result, unread, out why))
        {
            if (unread.Count == 0) return result;
            string? copy = CopyAside(path);
            string keys = string.Join(", ", unread.Select(k => JsonSerializer.Serialize(k)));
            Debug.LogWarning(copy is null
                ? $"preferences file {path}: the values of {keys} could not be read and were left out (no copy could be kept)"
                : $"preferences file {path}: the values of {keys} could not be read and were left out; kept a copy as {copy}");
            trouble = new PlayerPrefs.LoadTrouble(copy ?? FileName, false);
            return result;
        }
        result.Clear();
        string? aside = SetAside(path, out string? moveError);
        string kept = aside is null ? $"it could not be moved aside ({moveError})" : $"kept it as {aside}";
        string bakPath = path + ".bak";
        var fromBak = new Dictionary<string, int>(StringComparer.Ordinal);
        var bak = PlainFiles.ReadRegular(bakPath, MaxFileBytes, out _, out _);
        if (bak is not null && TryParse(bak, fromBak, new List<string>(), out _))
        {
            Debug.LogWarning($"preferences file {path} was damaged ({why}); {kept} and loaded the save before it, {System.IO.Path.GetFileName(bakPath)}");
            trouble = new PlayerPrefs.LoadTrouble(aside ?? FileName, true);
            return fromBak;
        }
        Debug.LogWarning($"preferences file {path} was damaged ({why}); {kept} and started from defaults");
        trouble = new PlayerPrefs.LoadTrouble(aside ?? FileName, false);
        return result;
    }

    /// <summary>Parses the JSON object; a value that is not a 32-bit integer is left out and named in
    /// <paramref name="unread"/>. False (with the reason) when the file as a whole is not such an object.</summary>
    static bool TryParse(byte[] bytes, Dictionary<string, int> into, List<string> unread, out string? why)
    {
        why = null;
        // editors on Windows start UTF-8 files with a byte-order mark
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        if (json.Length == 0) { why = "it is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "it is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) { into[p.Name] = v; unread.Remove(p.Name); }
                else if (!unread.Contains(p.Name)) unread.Add(p.Name);
            }
            return true;
        }
        catch (JsonException e) { why = $"it is not valid JSON ({e.Message.Split('.')[0]})"; return false; }
        // a key that is not valid UTF-8 only fails when its name is read
        catch (InvalidOperationException) { why = "it is not valid UTF-8"; return false; }
    }

    static string BadName(string path) => path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");

    /// <summary>Moves the damaged entry aside (whatever it is: a file, a folder, a pipe, a link); returns the new
    /// file name, or null with the reason.</summary>
    static string? SetAside(string path, out string? error)
    {
        error = null;
        string bad = BadName(path);
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, bad); else File.Move(path, bad, true);
            return System.IO.Path.GetFileName(bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A copy of a partly readable file: it stays in place and is rewritten by the next save.</summary>
    static string? CopyAside(string path)
    {
        string bad = BadName(path);
        try { File.Copy(path, bad, true); return System.IO.Path.GetFileName(bad); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Temporary files of saves whose process was killed before the rename; a live process's are left.</summary>
    static void RemoveStaleTemporaries(string dir)
    {
        string[] temps;
        try { temps = Directory.GetFiles(dir, $".{FileName}.*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps)
        {
            string name = System.IO.Path.GetFileName(t);
            string middle = name[(FileName.Length + 2)..^4];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || ProcessIsAlive(pid)) continue;
            try { File.Delete(t); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool ProcessIsAlive(int pid)
    {
        try { using var p = global::System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; } // there, but not ours to look at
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
        var kind = PlainFiles.KindOf(path);
        if (kind is not (PlainFiles.Kind.Regular or PlainFiles.Kind.Missing))
        {
            string? aside = SetAside(path, out string? error);
            Debug.LogWarning(aside is null ? $"preferences file {path}: {PlainFiles.Describe(kind)} and it could not be moved aside ({error})"
                                           : $"preferences file {path}: {PlainFiles.Describe(kind)}; kept it as {aside}");
            kind = PlainFiles.Kind.Missing;
        }
        string tmp = System.IO.Path.Combine(dir, $".{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            // the file before becomes the .bak by a second link, so prefs.json itself is never missing
            if (kind == PlainFiles.Kind.Regular)
            {
                try { File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true); return; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"cannot keep the save before as {System.IO.Path.GetFileName(path)}.bak: {e.Message}");
                }
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
