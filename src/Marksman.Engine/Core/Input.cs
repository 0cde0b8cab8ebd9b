namespace Marksman.Engine;

/// <summary>Keys the game can read (mapped to the window backend's codes there).</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    KeypadEnter, Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadPlus, KeypadMinus,
    Count,
}

public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count }
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>What an input source reports for one frame (raw device state).</summary>
public sealed class InputSnapshot
{
    public readonly bool[] keys = new bool[(int)KeyCode.Count];
    public readonly bool[] mouse = new bool[3];
    /// <summary>Pointer in screen pixels, origin bottom-left.</summary>
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public float wheel;
    public readonly List<Touch> touches = new();
    public bool gamepadConnected;
    public readonly bool[] pad = new bool[(int)GamepadButton.Count];
    public readonly float[] axes = new float[(int)GamepadAxis.Count];
    /// <summary>Key presses queued by the device this frame (fast taps that a state poll would miss).</summary>
    public readonly List<KeyCode> pressedQueue = new();
    public readonly List<char> textQueue = new();
    /// <summary>Mouse buttons pressed since the last poll, even when they were released again before it (quick taps).</summary>
    public readonly bool[] mousePressed = new bool[3];
}

/// <summary>Called at the start of every frame after the input poll and before a pending scene load applies. It may
/// read the frame's real time and input (recording) or replace them (playing back).</summary>
public interface IFrameTap
{
    float FrameStarting(World world, float realDt, InputSnapshot input);
}

/// <summary>Decides, each frame of the host, how many frames the world runs, and stands around the drawing of the
/// picture (a viewer's own camera in place of the game's, put back after).</summary>
public interface IFramePacer
{
    int FramesFor(World world, float realDt);
    void Drawing(bool begin);
}

/// <summary>Fills the snapshot for the coming frame: the window backend or an injected (scripted) source.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot into);
}

/// <summary>Scripted input for the headless host, tests and scenarios. Set states; they hold until changed.</summary>
public sealed class InjectedInput : IInputSource
{
    public readonly InputSnapshot State = new();
    readonly List<KeyCode> taps = new();
    readonly bool[] clicks = new bool[3];
    float wheelPending;
    Vector2 deltaPending;

    public void SetKey(KeyCode k, bool down) => State.keys[(int)k] = down;
    public void TapKey(KeyCode k) => taps.Add(k);
    public void SetMouse(int button, bool down) { if (down && !State.mouse[button]) clicks[button] = true; State.mouse[button] = down; }
    /// <summary>A press and release that both fall before the next frame polls.</summary>
    public void ClickMouse(int button) { clicks[button] = true; State.mouse[button] = false; }
    public void MoveMouse(Vector2 pos) { deltaPending += pos - State.mousePosition; State.mousePosition = pos; }
    public void Wheel(float d) => wheelPending += d;
    public void SetPad(GamepadButton b, bool down) { State.gamepadConnected = true; State.pad[(int)b] = down; }
    public void SetAxis(GamepadAxis a, float v) { State.gamepadConnected = true; State.axes[(int)a] = v; }

    public void Poll(InputSnapshot into)
    {
        Array.Copy(State.keys, into.keys, into.keys.Length);
        Array.Copy(State.mouse, into.mouse, into.mouse.Length);
        Array.Copy(State.pad, into.pad, into.pad.Length);
        Array.Copy(State.axes, into.axes, into.axes.Length);
        into.gamepadConnected = State.gamepadConnected;
        into.mousePosition = State.mousePosition;
        into.mouseDelta = deltaPending; deltaPending = Vector2.Zero;
        into.wheel = wheelPending; wheelPending = 0f;
        into.touches.Clear(); into.touches.AddRange(State.touches);
        into.pressedQueue.Clear(); into.pressedQueue.AddRange(taps); taps.Clear();
        into.textQueue.Clear();
        Array.Copy(clicks, into.mousePressed, into.mousePressed.Length); Array.Clear(clicks);
    }
}

/// <summary>Input state of the current and previous frame; read once per frame from the source.</summary>
public sealed class InputState
{
    public IInputSource? Source;
    InputSnapshot cur = new(), prev = new();
    readonly bool[] tappedThisFrame = new bool[(int)KeyCode.Count];
    // a button reads as held in the frame it was pressed, even when it was let go before the poll
    readonly bool[] mouseHeld = new bool[3], mouseHeldBefore = new bool[3];
    readonly bool[] mouseTapped = new bool[3];
    /// <summary>Set by the UI when the pointer press of this frame was taken by a widget.</summary>
    public bool PointerOverUI;
    /// <summary>Whether the pointer is a script's (which points where it says even with the cursor captured) rather
    /// than a device's; null: as the source is. A replay plays with what its recording had.</summary>
    public bool? ScriptedPointer;

    internal void BeginFrame()
    {
        (prev, cur) = (cur, prev);
        Array.Clear(tappedThisFrame);
        Array.Copy(mouseHeld, mouseHeldBefore, mouseHeld.Length);
        if (Source is null) { Array.Clear(cur.keys); Array.Clear(cur.mouse); Array.Clear(cur.mousePressed); cur.mouseDelta = default; cur.wheel = 0; cur.pressedQueue.Clear(); }
        else Source.Poll(cur);
        Derive();
    }

    void Derive()
    {
        Array.Clear(tappedThisFrame);
        foreach (var k in cur.pressedQueue) if (k > KeyCode.None && k < KeyCode.Count) tappedThisFrame[(int)k] = true;
        for (int b = 0; b < mouseHeld.Length; b++)
        {
            // a press the poll saw begin is a press even when the source did not queue it
            mouseTapped[b] = cur.mousePressed[b] || (cur.mouse[b] && !prev.mouse[b]);
            mouseHeld[b] = cur.mouse[b] || mouseTapped[b];
        }
    }

    /// <summary>Hands the polled frame to the tap, which may rewrite it; returns the frame time it chose.</summary>
    internal float Tapped(IFrameTap tap, World world, float realDt)
    {
        float dt = tap.FrameStarting(world, realDt, cur);
        Derive();
        return dt;
    }

    public InputSnapshot Current => cur;
    /// <summary>The frame before's input, which this frame's presses are told from.</summary>
    public InputSnapshot Previous => prev;

    /// <summary>Makes the frame before read as holding what <paramref name="held"/> holds (keys, buttons, pad): a
    /// replay's first frame then tells presses from holds as the recorded game did. Call it from a frame tap.</summary>
    public void HoldBefore(InputSnapshot held)
    {
        Array.Copy(held.keys, prev.keys, prev.keys.Length);
        Array.Copy(held.mouse, prev.mouse, prev.mouse.Length);
        Array.Copy(held.pad, prev.pad, prev.pad.Length);
        Array.Copy(held.mouse, mouseHeldBefore, mouseHeldBefore.Length);
    }
    public bool GetKey(KeyCode k) => cur.keys[(int)k] || tappedThisFrame[(int)k];
    public bool GetKeyDown(KeyCode k) => (cur.keys[(int)k] && !prev.keys[(int)k]) || tappedThisFrame[(int)k];
    public bool GetKeyUp(KeyCode k) => !cur.keys[(int)k] && prev.keys[(int)k];
    public bool GetMouseButton(int b) => mouseHeld[b];
    public bool GetMouseButtonDown(int b) => mouseTapped[b];
    public bool GetMouseButtonUp(int b) => !mouseHeld[b] && mouseHeldBefore[b];
    public Vector2 mousePosition => cur.mousePosition;
    public Vector2 mouseDelta => cur.mouseDelta;
    public float mouseWheel => cur.wheel;
    public IReadOnlyList<Touch> touches => cur.touches;
    public bool gamepadConnected => cur.gamepadConnected;
    public bool GetPad(GamepadButton b) => cur.pad[(int)b];
    public bool GetPadDown(GamepadButton b) => cur.pad[(int)b] && !prev.pad[(int)b];
    public float GetAxis(GamepadAxis a) => cur.axes[(int)a];
    public IReadOnlyList<char> typed => cur.textQueue;
    public IReadOnlyList<KeyCode> pressedKeys => cur.pressedQueue;
    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < (int)KeyCode.Count; i++) if (cur.keys[i] && !prev.keys[i]) return true;
            return cur.pressedQueue.Count > 0 || GetMouseButtonDown(0);
        }
    }
}

/// <summary>Game-facing input, read from the current world's state.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static float mouseScrollDelta => S.mouseWheel;
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int i) => S.touches[i];
    public static bool anyKeyDown => S.anyKeyDown;
}

/// <summary>Window size of the current world, kept by its host.</summary>
public static class Screen
{
    static ScreenState S => World.CurrentOrNew.ScreenState;
    public static int width { get => S.width; internal set => S.width = value; }
    public static int height { get => S.height; internal set => S.height = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static float dpi => 96f;
    public static void SetSize(int w, int h) { var s = S; s.width = Math.Max(1, w); s.height = Math.Max(1, h); }
    /// <summary>The resolution of the monitor the window is on (the settings screen offers sizes that fit it).</summary>
    public static (int width, int height) monitorSize { get => S.monitorSize; set => S.monitorSize = value; }
    /// <summary>The player's interface scale (1 = layouts fill the window); the game sets it from its settings.</summary>
    public static float interfaceScale { get => S.uiScale; set => S.uiScale = Math.Clamp(value, 0.25f, 4f); }
}

/// <summary>What <see cref="Screen"/> and <see cref="Cursor"/> read and write, kept by one world.</summary>
public sealed class ScreenState
{
    public int width = 1280, height = 720;
    public bool fullScreen;
    public (int width, int height) monitorSize = (1920, 1080);
    internal float uiScale = 1f;
    public CursorLockMode lockState;
    public bool cursorVisible = true;
    /// <summary>Goes up by one with every change of the display settings, so the host re-applies only then.</summary>
    internal int displayVersion;
}

public enum CursorLockMode { None, Locked, Confined }

public static class Cursor
{
    public static CursorLockMode lockState { get => World.CurrentOrNew.ScreenState.lockState; set => World.CurrentOrNew.ScreenState.lockState = value; }
    public static bool visible { get => World.CurrentOrNew.ScreenState.cursorVisible; set => World.CurrentOrNew.ScreenState.cursorVisible = value; }
}
