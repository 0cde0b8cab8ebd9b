namespace Marksman.Engine;

/// <summary>
/// A small data file kept beside the preferences with the same rules: saves go to a temporary file that is flushed
/// and renamed over the old one (which stays as .bak); a damaged file is set aside as NAME.bad-TIME and the .bak,
/// or nothing, is loaded instead.
/// </summary>
public static class AtomicFile
{
    /// <summary>The file's bytes as the last complete save left them; null for a fresh start. <paramref name="parse"/>
    /// returns false (with the reason) for bytes that are not the file's format.</summary>
    public static T? Read<T>(string path, int limit, TryParse<T> parse) where T : class
    {
        string name = System.IO.Path.GetFileName(path);
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) RemoveStaleTemporaries(dir, name);
        var bytes = PlainFiles.ReadRegular(path, limit, out string? why, out bool missing);
        if (missing) return null;
        if (bytes is not null && parse(bytes, out var value, out why)) return value;
        string bad = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        string kept;
        try { File.Move(path, bad, true); kept = $"kept it as {System.IO.Path.GetFileName(bad)}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"it could not be moved aside ({e.Message})"; }
        var bak = PlainFiles.ReadRegular(path + ".bak", limit, out _, out _);
        if (bak is not null && parse(bak, out var older, out _))
        {
            Debug.LogWarning($"{name} {path} was damaged ({why}); {kept} and loaded the save before it");
            return older;
        }
        Debug.LogWarning($"{name} {path} was damaged ({why}); {kept} and started afresh");
        return null;
    }

    public delegate bool TryParse<T>(byte[] bytes, out T? value, out string? why);

    /// <summary>Writes the bytes so that the file is always either the old save or the new one. False (with one log
    /// line) when the folder cannot be written.</summary>
    public static bool Write(string path, byte[] data)
    {
        string name = System.IO.Path.GetFileName(path);
        string dir = System.IO.Path.GetDirectoryName(path)!;
        string tmp = System.IO.Path.Combine(dir, $".{name}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (PlainFiles.KindOf(path) == PlainFiles.Kind.Regular)
            {
                try { File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true); return true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            Debug.LogError($"cannot save {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Temporary files of saves whose process was killed before the rename; a live process's are left.</summary>
    static void RemoveStaleTemporaries(string dir, string name)
    {
        string[] temps;
        try { temps = Directory.GetFiles(dir, $".{name}.*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps)
        {
            string middle = System.IO.Path.GetFileName(t)[(name.Length + 2)..^4];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || Alive(pid)) continue;
            try { File.Delete(t); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool Alive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; }
    }
}
