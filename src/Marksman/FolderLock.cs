namespace Marksman;

/// <summary>
/// One game per data folder: two games on one folder would each save their whole store over the other's. The lock
/// is the operating system's lock on an open file (flock; a sharing mode on Windows), so it goes with its process,
/// however that ends, and a stale file never keeps a player out.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "marksman.lock";
    readonly FileStream stream;
    FolderLock(FileStream s) { stream = s; }

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the folder's lock. <see cref="Outcome.Unavailable"/> (with the reason) when the folder takes
    /// no lock file at all, e.g. read-only; the game then runs without one.</summary>
    public static Outcome TryTake(string folder, out FolderLock? taken, out string? why)
    {
        taken = null;
        why = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            taken = new FolderLock(fs);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeld(e)) { return Outcome.HeldByAnother; }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // a read-only folder with the file in it: a read handle locks just as well
            try
            {
                taken = new FolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
                return Outcome.Taken;
            }
            catch (IOException e) when (IsHeld(e)) { return Outcome.HeldByAnother; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return Outcome.Unavailable; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return Outcome.Unavailable; }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35); a sharing or lock violation on Windows
    static bool IsHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}
