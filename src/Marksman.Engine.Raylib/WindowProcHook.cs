using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// The quick-tap hook for Windows, where raylib's library keeps its window-system calls to itself: the window's
/// procedure is replaced by ours, which notes each button press and hands every message on to the one it replaced.
/// </summary>
static unsafe class WindowProcHook
{
    const int GWLP_WNDPROC = -4;
    const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONDBLCLK = 0x0203, WM_RBUTTONDOWN = 0x0204, WM_RBUTTONDBLCLK = 0x0206,
        WM_MBUTTONDOWN = 0x0207, WM_MBUTTONDBLCLK = 0x0209, WM_XBUTTONDOWN = 0x020B, WM_XBUTTONDBLCLK = 0x020D;

    static MouseButtonQueue? queue;
    static nint previous;
    // CallWindowProcW; a test puts a fake here to see what is handed on
    internal static delegate* unmanaged[Stdcall]<nint, nint, uint, nint, nint, nint> callNext;

    /// <summary>The button a message presses (0 left, 1 right, 2 middle, 3 back, 4 forward), or -1.</summary>
    public static int ButtonOf(uint message, nint wParam) => message switch
    {
        WM_LBUTTONDOWN or WM_LBUTTONDBLCLK => 0,
        WM_RBUTTONDOWN or WM_RBUTTONDBLCLK => 1,
        WM_MBUTTONDOWN or WM_MBUTTONDBLCLK => 2,
        // the high word of wParam names the side button
        WM_XBUTTONDOWN or WM_XBUTTONDBLCLK => ((int)((long)wParam >> 16) & 0xFFFF) switch { 1 => 3, 2 => 4, _ => -1 },
        _ => -1,
    };

    /// <summary>Puts our procedure in front of the window's; returns why it could not, or null.</summary>
    public static string? Install(nint hwnd, MouseButtonQueue into)
    {
        if (hwnd == 0) return "quick mouse taps: no window to watch";
        var ours = (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc;
        // the same window again (a second start in one process) is already ours
        if (GetProc(hwnd) == ours) { queue = into; return null; }
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryGetExport(user32, "CallWindowProcW", out var call))
            return "quick mouse taps: the window system's calls were not found";
        callNext = (delegate* unmanaged[Stdcall]<nint, nint, uint, nint, nint, nint>)call;
        queue = into;
        into.Clear();
        Marshal.SetLastPInvokeError(0);
        var old = SetProc(hwnd, ours);
        if (old == 0) return "quick mouse taps: the window's procedure could not be replaced (error " + Marshal.GetLastPInvokeError() + ")";
        previous = old;
        return null;
    }

    /// <summary>For tests: routes our procedure as if it had replaced <paramref name="old"/>, without a window.</summary>
    internal static void Attach(MouseButtonQueue into, nint old, delegate* unmanaged[Stdcall]<nint, nint, uint, nint, nint, nint> next)
    {
        queue = into; previous = old; callNext = next;
    }

    internal static nint Procedure => (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc;

    // runs inside the window system's message dispatch, on the main thread
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    static nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam)
    {
        int button = ButtonOf(message, wParam);
        if (button >= 0) queue?.Press(button);
        return callNext(previous, hwnd, message, wParam, lParam);
    }

    // SetWindowLongPtrW is a macro over SetWindowLongW in a 32-bit user32; the W form keeps the window's text Unicode
    static nint GetProc(nint hwnd) => Environment.Is64BitProcess ? GetWindowLongPtrW(hwnd, GWLP_WNDPROC) : GetWindowLongW(hwnd, GWLP_WNDPROC);
    static nint SetProc(nint hwnd, nint proc) => Environment.Is64BitProcess ? SetWindowLongPtrW(hwnd, GWLP_WNDPROC, proc) : SetWindowLongW(hwnd, GWLP_WNDPROC, (int)proc);

    [DllImport("user32.dll", SetLastError = true)] static extern nint GetWindowLongPtrW(nint hwnd, int index);
    [DllImport("user32.dll", SetLastError = true)] static extern nint SetWindowLongPtrW(nint hwnd, int index, nint value);
    [DllImport("user32.dll", SetLastError = true)] static extern int GetWindowLongW(nint hwnd, int index);
    [DllImport("user32.dll", SetLastError = true)] static extern int SetWindowLongW(nint hwnd, int index, int value);
}
