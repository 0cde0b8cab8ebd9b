using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.App.Tests.Input;

/// <summary>The quick-tap hooks without a window system: messages from a fake source, a fake procedure behind ours.</summary>
public unsafe class MouseButtonHookTests
{
    const uint Down = 0x0201, Up = 0x0202, RightDown = 0x0204, RightUp = 0x0205, MiddleDown = 0x0207, SideDown = 0x020B, SideUp = 0x020C, Move = 0x0200;

    static readonly List<(nint prev, nint hwnd, uint msg, nint w, nint l)> handedOn = new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    static nint FakeCallWindowProc(nint prev, nint hwnd, uint msg, nint w, nint l)
    {
        handedOn.Add((prev, hwnd, msg, w, l));
        return (nint)msg + 1;
    }

    static nint Send(uint msg, nint w = 0, nint l = 0)
    {
        var proc = (delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)WindowProcHook.Procedure;
        return proc(0x1234, msg, w, l);
    }

    static nint Side(int which, int keys = 0) => (nint)((which << 16) | keys);

    [Theory]
    [InlineData(0x0201u, 0L, 0)] // left down
    [InlineData(0x0203u, 0L, 0)] // left double click
    [InlineData(0x0204u, 0L, 1)]
    [InlineData(0x0206u, 0L, 1)]
    [InlineData(0x0207u, 0L, 2)]
    [InlineData(0x0209u, 0L, 2)]
    [InlineData(0x020Bu, 0x10000L, 3)] // back
    [InlineData(0x020Bu, 0x20020L, 4)] // forward, with a held key in the low word
    [InlineData(0x020Du, 0x20000L, 4)]
    [InlineData(0x020Bu, 0x30000L, -1)] // no such side button
    [InlineData(0x020Bu, 0x0L, -1)]
    [InlineData(0x0202u, 0L, -1)] // releases, moves and the wheel press nothing
    [InlineData(0x0205u, 0L, -1)]
    [InlineData(0x0200u, 0L, -1)]
    [InlineData(0x020Au, 0x780000L, -1)]
    [InlineData(0x0021u, 0x0201L, -1)] // WM_MOUSEACTIVATE carries a button message in lParam, not a press
    public void Messages_name_the_button_they_press(uint msg, long wParam, int button)
    {
        Assert.Equal(button, WindowProcHook.ButtonOf(msg, (nint)wParam));
    }

    [Fact]
    public void A_press_released_before_the_frame_polls_is_kept_and_every_message_is_handed_on()
    {
        var queue = new MouseButtonQueue();
        handedOn.Clear();
        WindowProcHook.Attach(queue, 0x5678, &FakeCallWindowProc);
        var frame = new bool[3];

        // frame 1: a tap of the left button and of the right, both let go before the poll
        Send(Down, 1, 0x00640032); Send(Up, 0, 0x00640032); Send(Move); Send(RightDown, 2); Send(RightUp);
        queue.Drain(frame);
        Assert.Equal(new[] { true, true, false }, frame);
        // frame 2: nothing new, even though the taps were in the last frame
        queue.Drain(frame);
        Assert.Equal(new[] { false, false, false }, frame);
        // frame 3: two taps of the middle button count as one press for this frame; side buttons find no room here
        Send(MiddleDown); Send(0x0208); Send(MiddleDown); Send(SideDown, Side(1)); Send(SideUp, Side(1));
        queue.Drain(frame);
        Assert.Equal(new[] { false, false, true }, frame);

        var wide = new bool[MouseButtonQueue.Buttons + 2];
        Send(SideDown, Side(2));
        queue.Drain(wide);
        Assert.Equal(new[] { false, false, false, false, true, false, false }, wide);

        // the old procedure saw every message, unchanged and in order, and its answer came back
        Assert.Equal(11, handedOn.Count);
        Assert.All(handedOn, m => Assert.Equal((nint)0x5678, m.prev));
        Assert.All(handedOn, m => Assert.Equal((nint)0x1234, m.hwnd));
        Assert.Equal(new uint[] { Down, Up, Move, RightDown, RightUp, MiddleDown, 0x0208, MiddleDown, SideDown, SideUp, SideDown }, handedOn.Select(m => m.msg));
        Assert.Equal((nint)0x00640032, handedOn[0].l);
        Assert.Equal((nint)(Move + 1), Send(Move));
    }

    [Fact]
    public void Installing_on_no_window_says_why_and_leaves_the_queue_alone()
    {
        var queue = new MouseButtonQueue();
        queue.Press(0);
        Assert.NotNull(WindowProcHook.Install(0, queue));
        var frame = new bool[3];
        queue.Drain(frame);
        Assert.True(frame[0]);
    }

    [Fact]
    public void The_linux_library_names_the_window_calls_in_its_symbol_table()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        var found = ElfSymbols.Read(lib, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        Assert.NotNull(found);
        Assert.All(found!, v => Assert.NotEqual(0UL, v));
        Assert.Null(ElfSymbols.Read(lib, "GetWindowHandle", "noSuchFunctionAnywhere"));
    }

    [Fact]
    public void A_damaged_library_file_reads_as_no_symbol_table()
    {
        var dir = Directory.CreateTempSubdirectory("marksman-elf");
        try
        {
            var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
            var whole = File.ReadAllBytes(lib);
            var cases = new List<byte[]> { Array.Empty<byte>(), whole[..63], whole[..(whole.Length / 2)] };
            var wrongClass = (byte[])whole.Clone(); wrongClass[4] = 1; cases.Add(wrongClass);
            var farTable = (byte[])whole.Clone(); BitConverter.GetBytes(ulong.MaxValue - 8).CopyTo(farTable, 0x28); cases.Add(farTable);
            foreach (var bytes in cases)
            {
                var path = Path.Combine(dir.FullName, "lib.so");
                File.WriteAllBytes(path, bytes);
                Assert.Null(ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback"));
            }
        }
        finally { dir.Delete(true); }
    }
}
