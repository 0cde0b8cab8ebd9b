using System.Runtime.InteropServices;

namespace Marksman.Engine;

/// <summary>
/// What sits at a path before the game opens it: opening a FIFO blocks until someone writes to it, and a link to
/// /dev/zero never ends, so the game's own files are read only when they are regular files of a bounded size.
/// </summary>
public static class PlainFiles
{
    public enum Kind { Missing, Regular, Directory, Fifo, Device, Socket, Other }

    /// <summary>The kind of what the path leads to (links followed).</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (OperatingSystem.IsWindows()) return File.Exists(path) ? Kind.Regular : Kind.Missing;
        try
        {
            // the runtime's own stat (the same on every Unix it runs on): mode at byte 4, S_IF* in the upper bits
            Span<byte> status = stackalloc byte[256];
            if (Stat(path, ref MemoryMarshal.GetReference(status)) != 0)
                return File.Exists(path) || IsDanglingLink(path) ? Kind.Other : Kind.Missing;
            int mode = BitConverter.ToInt32(status[4..8]);
            return (mode & 0xF000) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                0x1000 => Kind.Fifo,
                0x2000 or 0x6000 => Kind.Device,
                0xC000 => Kind.Socket,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without the runtime's helper only the size limit protects the read
            return File.Exists(path) ? Kind.Regular : Kind.Missing;
        }
    }

    static bool IsDanglingLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static string Describe(Kind k) => k switch
    {
        Kind.Directory => "it is a folder",
        Kind.Fifo => "it is a named pipe, not a file",
        Kind.Device => "it is a device, not a file",
        Kind.Socket => "it is a socket, not a file",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// Reads a regular file of at most <paramref name="limit"/> bytes. Returns null with the reason (one phrase)
    /// otherwise; <paramref name="missing"/> tells a file that is not there from one that cannot be read.
    /// </summary>
    public static byte[]? ReadRegular(string path, int limit, out string? why, out bool missing)
    {
        why = null;
        var kind = KindOf(path);
        missing = kind == Kind.Missing;
        if (missing) return null;
        if (kind != Kind.Regular) { why = Describe(kind); return null; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > limit) { why = TooLarge(limit); return null; }
            var buffer = new byte[Math.Min(limit + 1L, fs.Length + 1)];
            int n = 0;
            while (true)
            {
                // a file that grows while it is read still stops at the limit
                if (n == buffer.Length)
                {
                    if (n > limit) break;
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
                }
                int r = fs.Read(buffer, n, buffer.Length - n);
                if (r == 0) break;
                n += r;
            }
            if (n > limit) { why = TooLarge(limit); return null; }
            return n == buffer.Length ? buffer : buffer[..n];
        }
        catch (FileNotFoundException) { missing = true; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"it cannot be read ({e.Message})";
            return null;
        }
    }

    static string TooLarge(int limit) => $"it is larger than {limit / (1024 * 1024)} MB";

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);
}
