using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>Options of the window host.</summary>
public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string Title = "Veltaro Marksman 3D";
    public bool Uncapped;
    /// <summary>The game's own window: display settings from the preferences (mode, size, place, vsync, frame cap),
    /// applied at once when they change, and the window's size and place remembered. Tests and tools leave it off.</summary>
    public bool UseStoredDisplay;
    /// <summary>With <see cref="UseStoredDisplay"/>: the size was given on the command line, so it wins over the stored one.</summary>
    public bool SizeGiven;
    public int Msaa = -1; // -1: from the quality level
    /// <summary>Under a software GL, show each frame at the start of the next one's drawing (see WindowHost).</summary>
    public bool PipelinedOnSoftwareGl = Environment.GetEnvironmentVariable("MARKSMAN_PIPE") != "0";
}

/// <summary>The window host: a Raylib-cs window, the real clock, raylib input, render passes.</summary>
public sealed unsafe class WindowHost : IEngineHost, IDisposable
{
    public readonly World World;
    readonly RaylibInput input = new();
    public long FramesDrawn;
    /// <summary>Runs each frame before the world frame (scenario runner, benchmark); false stops the loop.</summary>
    public Func<bool>? BeforeFrame;
    /// <summary>Called once, after the first frame was presented.</summary>
    public Action? FirstFrameDrawn;
    /// <summary>Runs when the host is disposed, before any device closes (the game saves there).</summary>
    public Action? Closing;
    /// <summary>Runs on the main thread when the connection to the X display is lost. It should not return: Xlib ends
    /// the process with code 1 after it.</summary>
    public static Action? DisplayLost;
    /// <summary>Whether the game hears of the window losing the focus (scripted input needs no focus).</summary>
    public bool FollowsFocus;

    WindowHost(World world, WindowOptions options) { World = world; this.options = options; }
    readonly WindowOptions options;

    /// <summary>Samples per pixel the window was opened with (0: none), and whether the GL is a software one.</summary>
    public int Multisampling { get; private set; }
    public bool SoftwareGl { get; private set; }

    /// <summary>Opens the window or returns null with the reason (no display, no OpenGL 3.3).</summary>
    public static WindowHost? TryOpen(WindowOptions options, out string? reason)
    {
        if (!DisplayProbe.HasDisplay(out reason)) return null;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitLogHook.Install();
        bool stored = options.UseStoredDisplay;
        var flags = ConfigFlags.ResizableWindow;
        if (!stored || DisplaySettings.VSync) flags |= ConfigFlags.VSyncHint;
        // a software rasterizer fills four samples per pixel at four times the cost: the finest levels keep their
        // shadows, reach and lights there and leave out the multisampling
        bool software = DisplayProbe.LikelySoftwareGl();
        int msaa = options.Msaa >= 0 ? options.Msaa : (QualitySettings.GetQualityLevel() >= 4 && !software ? 4 : 0);
        if (software && options.Msaa < 0 && QualitySettings.GetQualityLevel() >= 4) Debug.Log("software GL (no direct rendering): no multisampling");
        if (msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitLogHook.InInit = true;
        var (w, h) = stored && !options.SizeGiven ? DisplaySettings.WindowSize : (options.Width, options.Height);
        InitWindow(Math.Max(1, w), Math.Max(1, h), options.Title);
        InitLogHook.InInit = false;
        if (!IsWindowReady()) { reason = "the window did not open"; return null; }
        DisplayProbe.WatchConnection();
        SetExitKey(KeyboardKey.Null);
        if (MouseButtonHook.Install() is { } why) Debug.Log(why);
        WindowIcon.Apply();
        var world = World.ForNewHost();
        // only the game's own window pauses a mission on focus loss; tests and the bench drive theirs by script
        var host = new WindowHost(world, options)
        {
            pipelined = software && options.PipelinedOnSoftwareGl, Multisampling = msaa >= 4 ? 4 : 0, SoftwareGl = software,
            FollowsFocus = options.UseStoredDisplay,
        };
        if (stored)
        {
            host.PlaceWindow();
            host.modeOverride = options.Fullscreen ? DisplayMode.Borderless : null;
            host.ApplyDisplay();
        }
        else
        {
            SetTargetFPS(options.Uncapped ? 0 : Math.Max(60, GetMonitorRefreshRate(GetCurrentMonitor())));
            if (options.Fullscreen) ToggleBorderlessWindowed();
        }
        world.Input.Source = host.input;
        world.SetService(new RenderPasses());
        world.SetService(new FrameCapture());
        Application.Clipboard = new RaylibClipboard();
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        EngineSetup.Install(world, host);
        return host;
    }

    public bool Windowed => true;

    /// <summary>The window's devices: the world's cameras (order 0), the canvases with the label fonts (100), the sound card.</summary>
    public void InstallDevices(World world)
    {
        var passes = world.GetService<RenderPasses>()!;
        passes.Add(new WorldRenderPass());
        var fonts = UiFonts.Create();
        world.SetService<IUiFontMetrics>(fonts);
        passes.Add(new UiRenderPass(fonts));
        RaylibAudioDevice.Attach(world);
    }

    public bool ShouldClose => WindowShouldClose() || Application.QuitRequested;

    /// <summary>Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> were drawn (0 = no limit).</summary>
    public void Run(long maxFrames = 0)
    {
        while (!ShouldClose && (maxFrames <= 0 || FramesDrawn < maxFrames))
        {
            if (BeforeFrame is not null && !BeforeFrame()) break;
            Step();
        }
    }

    /// <summary>One frame: poll, simulate, draw.</summary>
    public void Step()
    {
        World.MakeCurrent();
        if (options.UseStoredDisplay && DisplaySettings.Version != appliedVersion) { modeOverride = null; ApplyDisplay(); }
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        Screen.fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        int monitor = GetCurrentMonitor();
        Screen.monitorSize = (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        Application.isFocused = !FollowsFocus || IsWindowFocused();
        // raylib's frame time is measured in EndDrawing, which a hidden frame skips
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = lastHidden ? (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastStep, now).TotalSeconds : GetFrameTime();
        lastStep = now;
        input.ScreenHeight = Screen.height;
        bool hidden = IsWindowMinimized() || IsWindowHidden() || GetScreenWidth() <= 0 || GetScreenHeight() <= 0;
        World.Frame(dt, hidden ? null : Draw);
        // read from the frame's input, whose key queue also holds a tap shorter than a frame (a slow frame
        // would miss it with IsKeyPressed)
        if (World.Input.GetKeyDown(KeyCode.F11))
        {
            if (options.UseStoredDisplay)
            {
                DisplaySettings.Mode = CurrentMode() == DisplayMode.Windowed ? DisplayMode.Borderless : DisplayMode.Windowed;
                // applied next frame even when the stored mode already reads so (a --fullscreen run)
                appliedVersion = -1;
            }
            else ToggleFullscreen();
        }
        if (World.Input.GetKeyDown(KeyCode.F3)) World.DebugLines.Enabled = !World.DebugLines.Enabled;
        if (hidden)
        {
            // nothing to see: no drawing, and the loop slows to ten frames a second while the window's events flow
            ShowPending();
            PollInputEvents();
            Thread.Sleep(100);
        }
        else if (options.UseStoredDisplay) RememberPlace();
        lastHidden = hidden;
        FramesDrawn++;
        if (!pipelined && FramesDrawn == 1) FirstFrameDrawn?.Invoke();
    }

    long lastStep = System.Diagnostics.Stopwatch.GetTimestamp();
    bool lastHidden;
    int appliedVersion = -1, framesSinceApply;
    /// <summary>--fullscreen: borderless for this run, until the player picks a mode.</summary>
    DisplayMode? modeOverride;

    static DisplayMode CurrentMode() => IsWindowFullscreen() ? DisplayMode.Fullscreen
        : IsWindowState(ConfigFlags.BorderlessWindowMode) ? DisplayMode.Borderless : DisplayMode.Windowed;

    /// <summary>Puts the window where it was last left, on the same monitor, when that monitor is still there.</summary>
    void PlaceWindow()
    {
        if (DisplaySettings.WindowPlace is not { } place || place.monitor >= GetMonitorCount()) return;
        var mp = GetMonitorPosition(place.monitor);
        int mx = (int)mp.X, my = (int)mp.Y, mw = GetMonitorWidth(place.monitor), mh = GetMonitorHeight(place.monitor);
        int w = GetScreenWidth(), h = GetScreenHeight();
        // the title bar must be reachable: otherwise the window is centred on that monitor
        bool reachable = place.x > mx - w + 64 && place.x < mx + mw - 64 && place.y >= my && place.y < my + mh - 32;
        if (reachable) SetWindowPosition(place.x, place.y);
        else SetWindowPosition(mx + Math.Max(0, (mw - w) / 2), my + Math.Max(0, (mh - h) / 2));
    }

    void RememberPlace()
    {
        // a change the player just made is applied first; a mode change takes a frame or two to settle, and sizes
        // read meanwhile are the fullscreen ones
        if (DisplaySettings.Version != appliedVersion || ++framesSinceApply < 3 || CurrentMode() != DisplayMode.Windowed || (modeOverride ?? DisplaySettings.Mode) != DisplayMode.Windowed) return;
        var pos = GetWindowPosition();
        DisplaySettings.WindowPlace = ((int)pos.X, (int)pos.Y, GetCurrentMonitor());
        DisplaySettings.RememberWindowSize(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Brings the window to the stored display settings: mode, size, vsync and frame cap.</summary>
    void ApplyDisplay()
    {
        appliedVersion = DisplaySettings.Version;
        framesSinceApply = 0;
        var target = modeOverride ?? DisplaySettings.Mode;
        var current = CurrentMode();
        int monitor = GetCurrentMonitor();
        var fsSize = DisplaySettings.FullscreenSize ?? (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        bool resize = target == DisplayMode.Fullscreen && current == DisplayMode.Fullscreen && (GetScreenWidth(), GetScreenHeight()) != fsSize;
        try
        {
            if (current != target || resize)
            {
                if (current == DisplayMode.Fullscreen) ToggleFullscreen();
                else if (current == DisplayMode.Borderless) ToggleBorderlessWindowed();
                if (target == DisplayMode.Borderless) ToggleBorderlessWindowed();
                else if (target == DisplayMode.Fullscreen)
                {
                    // exclusive fullscreen takes the window's size as the monitor's mode
                    SetWindowSize(fsSize.Item1, fsSize.Item2);
                    ToggleFullscreen();
                }
            }
            if (target == DisplayMode.Windowed)
            {
                var (w, h) = options.SizeGiven && appliedOnce == false ? (options.Width, options.Height) : DisplaySettings.WindowSize;
                if ((GetScreenWidth(), GetScreenHeight()) != (w, h)) SetWindowSize(w, h);
            }
        }
        catch (Exception e) { Debug.LogWarning($"display mode {target}: {e.Message}"); }
        appliedOnce = true;
        if (DisplaySettings.VSync) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(options.Uncapped ? 0 : DisplaySettings.FrameCap ?? DisplaySettings.CapForRefresh(GetMonitorRefreshRate(monitor)));
    }
    bool appliedOnce;

    // Under a software GL the buffer swap waits for every pixel of the frame. There a drawn frame is handed over
    // with a flush and shown at the start of the next frame's drawing, so the next frame is simulated while its
    // pixels are filled in (a GPU's frame queue does the same); it shows one frame later.
    bool pipelined, swapPending;

    void ShowPending()
    {
        if (!swapPending) return;
        swapPending = false;
        EndDrawing();
        if (++framesShown == 1) FirstFrameDrawn?.Invoke();
    }
    long framesShown;

    void Draw()
    {
        // what needs no GL is worked out while the frame before is still being filled in (see ShowPending)
        var passes = World.GetService<RenderPasses>();
        if (passes is not null)
            foreach (var p in passes.Passes)
            {
                if (p is not IPreparedRenderPass pp) continue;
                try { pp.Prepare(World); }
                catch (Exception e) { Debug.LogError($"render pass {p.GetType().Name}: {e}"); if (World.PropagateExceptions) throw; }
            }
        ShowPending();
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 22, 30, 255));
        if (passes is not null)
            foreach (var p in passes.Passes)
            {
                try { p.Render(World); }
                catch (Exception e) { Debug.LogError($"render pass {p.GetType().Name}: {e}"); if (World.PropagateExceptions) throw; }
            }
        var cap = World.GetService<FrameCapture>();
        if (cap?.PendingPath is { } path)
        {
            cap.PendingPath = null;
            Rlgl.DrawRenderBatchActive();
            cap.LastOk = SavePng(path, out var err);
            cap.LastError = err;
        }
        if (pipelined)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            swapPending = true;
        }
        else EndDrawing();
    }

    static bool SavePng(string path, out string? error)
    {
        error = null;
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            var img = LoadImageFromScreen();
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            if (!ok) error = "export failed";
            return ok;
        }
        catch (Exception e) { error = e.Message; return false; }
    }

    public void Resize(int w, int h) => SetWindowSize(Math.Max(1, w), Math.Max(1, h));
    public void Minimize() => MinimizeWindow();
    public void Restore() => RestoreWindow();

    public void ToggleFullscreen()
    {
        try { ToggleBorderlessWindowed(); }
        catch (Exception e) { Debug.LogWarning($"fullscreen toggle failed: {e.Message}"); }
    }

    public void Dispose()
    {
        try { Closing?.Invoke(); }
        catch (Exception e) { Debug.LogError($"while closing: {e}"); }
        World.Dispose();
        if (IsWindowReady()) CloseWindow();
    }
}

/// <summary>Finds out, before raylib tries, whether a window can open at all.</summary>
public static unsafe class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>A lost X connection (the server gone) reaches the game instead of Xlib's exit(1) without a save.</summary>
    public static void WatchConnection()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { XSetIOErrorHandler(&OnConnectionLost); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnConnectionLost(IntPtr display)
    {
        try { WindowHost.DisplayLost?.Invoke(); }
        catch { } // nothing may unwind into Xlib
        return 0;
    }

    /// <summary>Whether the GL will most likely be Mesa's software rasterizer: asked for by the environment, or an X
    /// server without direct rendering (a virtual display).</summary>
    public static bool LikelySoftwareGl()
    {
        if (SoftwareByEnvironment(Environment.GetEnvironmentVariable)) return true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = OpenPatiently();
            if (d == IntPtr.Zero) return false;
            try { return XQueryExtension(d, "DRI3", out _, out _, out _) == 0 && XQueryExtension(d, "DRI2", out _, out _, out _) == 0; }
            finally { XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return false; }
    }

    /// <summary>A display that is busy (a loaded machine, many clients starting at once) can refuse a connection now
    /// and take the next one: ask a few times before saying there is none.</summary>
    static IntPtr OpenPatiently()
    {
        var d = XOpenDisplay(IntPtr.Zero);
        for (int attempt = 0; d == IntPtr.Zero && attempt < 3; attempt++)
        {
            Thread.Sleep(150);
            d = XOpenDisplay(IntPtr.Zero);
        }
        return d;
    }

    public static bool SoftwareByEnvironment(Func<string, string?> env)
    {
        string? always = env("LIBGL_ALWAYS_SOFTWARE");
        if (always is not null && (always == "1" || always.Equals("true", StringComparison.OrdinalIgnoreCase))) return true;
        string? driver = env("GALLIUM_DRIVER");
        return driver is not null && (driver.Equals("llvmpipe", StringComparison.OrdinalIgnoreCase) || driver.Equals("softpipe", StringComparison.OrdinalIgnoreCase));
    }

    public static bool HasDisplay(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(w)) { reason = "no display (DISPLAY and WAYLAND_DISPLAY are not set)"; return false; }
        if (string.IsNullOrEmpty(x)) return true;
        try
        {
            var d = OpenPatiently();
            if (d == IntPtr.Zero)
            {
                if (!string.IsNullOrEmpty(w)) return true;
                reason = $"cannot open X display '{x}'";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return true; } // no Xlib: let GLFW decide; the log hook catches failures
    }
}

/// <summary>raylib kills the process when its window or GL context cannot be created; leave cleanly from its log instead.</summary>
static unsafe class InitLogHook
{
    public static volatile bool InInit;
    static bool installed;
    static readonly string[] fatal = { "GLFW: Error: 65542", "GLFW: Error: 65543", "GLFW: Error: 65545", "GLFW: Error: 65550",
                                       "GLFW: Failed to initialize", "PLATFORM: Failed to initialize" };

    public static void Install()
    {
        if (installed) return;
        installed = true;
        SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLog(int level, sbyte* fmt, sbyte* args)
    {
        string msg;
        try { msg = Logging.GetLogMessage((IntPtr)fmt, (IntPtr)args); } catch { return; }
        if (level >= (int)TraceLogLevel.Warning) Logger.Write(level >= (int)TraceLogLevel.Error ? "error" : "warn", "raylib: " + msg);
        if (!InInit) return;
        foreach (var f in fatal)
            if (msg.StartsWith(f, StringComparison.Ordinal))
            {
                Logger.Tell($"cannot open a window: {msg.Trim()}; --headless runs without one");
                Logger.Close();
                Environment.Exit(3);
            }
    }
}

sealed class RaylibClipboard : IClipboard
{
    public string Get() => GetClipboardText_() ?? "";
    public void Set(string text) => SetClipboardText(text);
}

/// <summary>Reads raylib's input once per frame into the engine's snapshot.</summary>
sealed class RaylibInput : IInputSource
{
    public int ScreenHeight = 720;
    static readonly (KeyCode code, KeyboardKey key)[] map = BuildMap();
    static readonly Dictionary<KeyboardKey, KeyCode> reverse = map.ToDictionary(m => m.key, m => m.code);

    static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        });
        return list.ToArray();
    }

    public void Poll(InputSnapshot s)
    {
        foreach (var (code, key) in map) s.keys[(int)code] = IsKeyDown(key);
        s.pressedQueue.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (reverse.TryGetValue((KeyboardKey)k, out var c)) s.pressedQueue.Add(c);
        s.textQueue.Clear();
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed()) s.textQueue.Add((char)ch);
        s.mouse[0] = IsMouseButtonDown(MouseButton.Left);
        s.mouse[1] = IsMouseButtonDown(MouseButton.Right);
        s.mouse[2] = IsMouseButtonDown(MouseButton.Middle);
        MouseButtonHook.Drain(s.mousePressed);
        var mp = GetMousePosition();
        s.mousePosition = new Vector2(mp.X, ScreenHeight - mp.Y);
        var md = GetMouseDelta();
        s.mouseDelta = new Vector2(md.X, -md.Y);
        s.wheel = GetMouseWheelMove();
        s.touches.Clear();
        int tc = GetTouchPointCount();
        for (int i = 0; i < tc && i < 10; i++)
        {
            var p = GetTouchPosition(i);
            s.touches.Add(new Touch { fingerId = GetTouchPointId(i), position = new Vector2(p.X, ScreenHeight - p.Y), phase = TouchPhase.Moved });
        }
        s.gamepadConnected = IsGamepadAvailable(0);
        if (s.gamepadConnected)
        {
            s.pad[(int)GamepadButton.A] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceDown);
            s.pad[(int)GamepadButton.B] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceRight);
            s.pad[(int)GamepadButton.X] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceLeft);
            s.pad[(int)GamepadButton.Y] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceUp);
            s.pad[(int)GamepadButton.LeftBumper] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftTrigger1);
            s.pad[(int)GamepadButton.RightBumper] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightTrigger1);
            s.pad[(int)GamepadButton.Back] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleLeft);
            s.pad[(int)GamepadButton.Start] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleRight);
            s.pad[(int)GamepadButton.DpadUp] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceUp);
            s.pad[(int)GamepadButton.DpadDown] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceDown);
            s.pad[(int)GamepadButton.DpadLeft] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceLeft);
            s.pad[(int)GamepadButton.DpadRight] = IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceRight);
            s.axes[(int)GamepadAxis.LeftX] = GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            s.axes[(int)GamepadAxis.LeftY] = -GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            s.axes[(int)GamepadAxis.RightX] = GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            s.axes[(int)GamepadAxis.RightY] = -GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            s.axes[(int)GamepadAxis.LeftTrigger] = (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.axes[(int)GamepadAxis.RightTrigger] = (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        if (Cursor.lockState == CursorLockMode.Locked && !IsCursorHidden()) DisableCursor();
        else if (Cursor.lockState != CursorLockMode.Locked && IsCursorHidden()) EnableCursor();
    }
}
