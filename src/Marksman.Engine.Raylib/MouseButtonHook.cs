using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Catches mouse-button presses as the window system delivers them. raylib only keeps each button's state at the
/// last poll, so a press released before the next frame (a touchpad tap, a quick click) leaves no trace there.
/// On Linux we put our own button callback in front of raylib's on its window: it notes the press, then hands the
/// event on. raylib's native library does not export the window-system calls, so they are found in its symbol table,
/// which the Linux build ships. On Windows the window's procedure is wrapped instead (<see cref="WindowProcHook"/>).
/// Elsewhere, or when anything does not match, presses are read from the polled state alone.
/// </summary>
static unsafe class MouseButtonHook
{
    static readonly MouseButtonQueue pressed = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> next;
    // a later window of the same process (the window tests open several) gets its own hook
    static nint hookedWindow;

    /// <summary>Installs the hook on the current window; returns why it could not, or null.</summary>
    public static string? Install()
    {
        if (OperatingSystem.IsWindows())
        {
            try { return WindowProcHook.Install((nint)Raylib_cs.Raylib.GetWindowHandle(), pressed); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return "quick mouse taps: " + e.Message; }
        }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return "quick mouse taps are read from the polled state only on this system";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
                return "quick mouse taps: raylib's library was not found";
            const string anchor = "GetWindowHandle";
            var anchorAddress = NativeLibrary.GetExport(lib, anchor);
            var path = LibraryPath(anchorAddress);
            if (path is null) return "quick mouse taps: raylib's library file was not found";
            var symbols = ElfSymbols.Read(path, anchor, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols is null) return "quick mouse taps: raylib's library carries no usable symbol table";
            nint bias = anchorAddress - (nint)symbols[0];
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)symbols[1]);
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[2]);
            nint window = currentContext();
            if (window == 0) return "quick mouse taps: no window to watch";
            if (window == hookedWindow) return null;
            var previous = setCallback(window, &OnButton);
            if (previous == null) { setCallback(window, null); return "quick mouse taps: raylib's own button handler was not found"; }
            next = previous;
            hookedWindow = window;
            pressed.Clear();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return "quick mouse taps: " + e.Message;
        }
    }

    /// <summary>Buttons pressed since the last call (a press released again before it counts too).</summary>
    public static void Drain(bool[] into) => pressed.Drain(into);

    // runs inside raylib's event poll, on the main thread
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1) pressed.Press(button);
        next(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint fname, fbase, sname, saddr; }

    [DllImport("libc.so.6")] static extern int dladdr(nint address, out DlInfo info);

    static string? LibraryPath(nint address)
    {
        if (dladdr(address, out var info) == 0 || info.fname == 0) return null;
        return Marshal.PtrToStringUTF8(info.fname);
    }
}

/// <summary>Reads function addresses from the static symbol table of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    /// <summary>The values of the named function symbols, in order; null when the file has no such table or lacks one of them.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        if (shentsize < 64 || !Within(f, shoff, (ulong)(shentsize * shnum))) return null;
        var found = new ulong[names.Length];
        int left = names.Length;
        for (int s = 0; s < shnum && left > 0; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (BitConverter.ToUInt32(f, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(f, sh + 0x18), size = BitConverter.ToUInt64(f, sh + 0x20), entsize = BitConverter.ToUInt64(f, sh + 0x38);
            int link = (int)BitConverter.ToUInt32(f, sh + 0x28);
            if (entsize < 24 || !Within(f, off, size) || link >= shnum) return null;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = BitConverter.ToUInt64(f, strSh + 0x18), strSize = BitConverter.ToUInt64(f, strSh + 0x20);
            if (!Within(f, strOff, strSize)) return null;
            for (ulong e = off; e + entsize <= off + size && left > 0; e += entsize)
            {
                if ((f[e + 4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BitConverter.ToUInt64(f, (int)e + 8);
                ulong nameAt = strOff + BitConverter.ToUInt32(f, (int)e);
                if (value == 0 || nameAt >= strOff + strSize) continue;
                int end = Array.IndexOf(f, (byte)0, (int)nameAt, (int)(strOff + strSize - nameAt));
                if (end < 0) continue;
                for (int n = 0; n < names.Length; n++)
                {
                    if (found[n] != 0 || end - (int)nameAt != names[n].Length) continue;
                    if (Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt) != names[n]) continue;
                    found[n] = value; left--;
                }
            }
        }
        return left == 0 ? found : null;
    }

    // a damaged offset near the top of the range must not wrap round into the file
    static bool Within(byte[] f, ulong offset, ulong length) => offset <= (ulong)f.Length && length <= (ulong)f.Length - offset;
}
