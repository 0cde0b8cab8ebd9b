using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Catches mouse-button presses as the window system delivers them. raylib only keeps each button's state at the
/// last poll, so a press released before the next frame (a touchpad tap, a quick click) leaves no trace there.
/// On Linux and macOS we put our own button callback in front of raylib's on its window: it notes the press, then hands the
/// event on. raylib's native library does not export the window-system calls, so they are found in its symbol table,
/// which the Linux build ships; the macOS build keeps them as local symbols, found the same way once the file is checked
/// against the loaded image (<see cref="MachOSymbols"/>). On Windows the window's procedure is wrapped instead
/// (<see cref="WindowProcHook"/>).
/// Elsewhere, or when anything does not match, presses are read from the polled state alone.
/// </summary>
static unsafe class MouseButtonHook
{
    static readonly MouseButtonQueue pressed = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> next;
    // a later window of the same process (the window tests open several) gets its own hook
    static nint hookedWindow;

    /// <summary>How this system's window events are reached.</summary>
    public enum Route { None, WindowProc, Elf, MachO }

    public static Route RouteFor(OSPlatform os, Architecture arch)
    {
        if (os == OSPlatform.Windows) return Route.WindowProc;
        if (os == OSPlatform.Linux && arch is Architecture.X64 or Architecture.Arm64) return Route.Elf;
        if (os == OSPlatform.OSX && arch is Architecture.X64 or Architecture.Arm64) return Route.MachO;
        return Route.None;
    }

    static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsLinux() ? OSPlatform.Linux
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Create("other");

    /// <summary>Installs the hook on the current window; returns why it could not, or null.</summary>
    public static string? Install()
    {
        var route = RouteFor(CurrentOs(), RuntimeInformation.ProcessArchitecture);
        if (route == Route.WindowProc)
        {
            try { return WindowProcHook.Install((nint)Raylib_cs.Raylib.GetWindowHandle(), pressed); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return "quick mouse taps: " + e.Message; }
        }
        if (route == Route.None) return "quick mouse taps are read from the polled state only on this system";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
                return "quick mouse taps: raylib's library was not found";
            const string anchor = "GetWindowHandle";
            var anchorAddress = NativeLibrary.GetExport(lib, anchor);
            var calls = route == Route.Elf ? FromElf(anchor, anchorAddress, out var why) : FromMachO(anchor, anchorAddress, out why);
            if (calls is null) return "quick mouse taps: " + why;
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)calls[0];
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)calls[1];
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

    // the Linux library ships its full symbol table: the load bias follows from the exported anchor
    static nint[]? FromElf(string anchor, nint anchorAddress, out string? why)
    {
        var path = LibraryPath(anchorAddress, linux: true, out _);
        if (path is null) { why = "raylib's library file was not found"; return null; }
        var symbols = ElfSymbols.Read(path, anchor, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols is null) { why = "raylib's library carries no usable symbol table"; return null; }
        nint bias = anchorAddress - (nint)symbols[0];
        why = null;
        return new[] { bias + (nint)symbols[1], bias + (nint)symbols[2] };
    }

    // the macOS library keeps the calls as local symbols: found in the very file the loader mapped, checked against
    // the mapped image before anything is called
    static nint[]? FromMachO(string anchor, nint anchorAddress, out string? why)
    {
        var path = LibraryPath(anchorAddress, linux: false, out var loadedBase);
        if (path is null || loadedBase == 0) { why = "raylib's library file was not found"; return null; }
        uint cpu = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MachOSymbols.CpuArm64 : MachOSymbols.CpuX64;
        var (image, readWhy) = MachOSymbols.Read(File.ReadAllBytes(path), cpu, anchor, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (image is null) { why = readWhy; return null; }
        // the header and load commands lie at the image's start, inside its mapped code segment
        var header = new ReadOnlySpan<byte>((void*)loadedBase, 32 + (int)image.CommandBytes);
        var (addresses, locateWhy) = MachOSymbols.Locate(image, loadedBase, header, anchorAddress);
        if (addresses is null) { why = locateWhy; return null; }
        why = null;
        return addresses[1..];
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

    [DllImport("libc.so.6", EntryPoint = "dladdr")] static extern int DlAddrLinux(nint address, out DlInfo info);
    [DllImport("/usr/lib/libSystem.dylib", EntryPoint = "dladdr")] static extern int DlAddrMac(nint address, out DlInfo info);

    // the file the loader mapped the address from, and where it mapped that file's image
    static string? LibraryPath(nint address, bool linux, out nint imageBase)
    {
        imageBase = 0;
        DlInfo info;
        if ((linux ? DlAddrLinux(address, out info) : DlAddrMac(address, out info)) == 0 || info.fname == 0) return null;
        imageBase = info.fbase;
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
