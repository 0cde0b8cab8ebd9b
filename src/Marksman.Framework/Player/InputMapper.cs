namespace Marksman.Framework;

/// <summary>
/// The player's controls, read once per frame from keys, mouse, touch, gamepad, the on-screen buttons and
/// scripted holds. Everything else reads these flags instead of devices. It must update before the weapon,
/// so the rig creates it first.
/// </summary>
public sealed class InputMapper : Behaviour
{
    // read by the weapon and the rig
    public bool fireHold, firePress;
    public bool zoomPress;
    public bool reloadPress;
    public bool fireModePress;
    /// <summary>Second fire-mode button (pad up).</summary>
    public bool padUpPress;
    public bool meleePress;
    public bool grenadeHold;
    public bool flashlightPress;
    public bool breathHold;
    public bool crouchPress;
    public bool pausePress;
    /// <summary>Zoom steps asked for by the wheel this frame: positive zooms in.</summary>
    public int zoomStep;
    /// <summary>Pointer movement that turns the view this frame, in pixels (y up).</summary>
    public Vector2 lookDelta;
    /// <summary>Right stick, -1..1 each axis (y up).</summary>
    public Vector2 lookStick;
    /// <summary>Movement input (always zero for the sniper, kept for the motor).</summary>
    public float moveX, moveY;

    /// <summary>Captured-cursor mouse look: left mouse fires, right mouse zooms.</summary>
    public bool mouseLook;
    /// <summary>Ignore the devices (death, pause); scripted holds still count.</summary>
    public bool inputLocked;
    /// <summary>Whether a swipe is being dragged on the free screen area.</summary>
    public bool Dragging => dragMouse || dragFinger >= 0;

    /// <summary>Set by a kill-camera flight that can be skipped now: the next press of any key, button or pad
    /// button (but the pause ones) skips it and does nothing else.</summary>
    public bool skipArmed;
    /// <summary>This frame's press skipped the flight; every press of the frame was swallowed.</summary>
    public bool skipPress;

    const float TriggerThreshold = 0.5f;

    bool dragMouse;
    int dragFinger = -1;
    bool touchFire, touchZoomQueued, touchReloadQueued;
    bool prevFire, prevPadLT, prevPadRT;
    // the fire control that skipped a flight stays off until it is let go, so a held click never becomes a shot
    bool fireBlocked;
    // scripted holds: fire, zoom, reload, firemode, melee, flashlight, breath
    readonly bool[] scripted = new bool[7];
    readonly bool[] scriptedPrev = new bool[7];

    public override void Start()
    {
        mouseLook = LookSettings.MouseLook;
        InputBindings.Load();
    }

    public override void Update() => Poll();

    public override void OnDisable() => ReleaseCursor();
    public override void OnDestroy() => ReleaseCursor();

    static void ReleaseCursor()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    void UpdateCursor(bool devices)
    {
        // mouse look captures the cursor while playing; pause, death and the swipe scheme give it back
        bool capture = mouseLook && devices;
        var want = capture ? CursorLockMode.Locked : CursorLockMode.None;
        if (Cursor.lockState != want) Cursor.lockState = want;
        if (Cursor.visible == capture) Cursor.visible = !capture;
    }

    /// <summary>Reads every source for this frame.</summary>
    public void Poll()
    {
        var s = World.Current.Input;
        bool devices = !inputLocked && Time.timeScale > 0f;
        var b = InputBindings.Current;

        bool fire = false, zoom = false, reload = false, mode = false, melee = false, light = false, breath = false;
        lookDelta = Vector2.Zero;
        lookStick = Vector2.Zero;
        zoomStep = 0;
        pausePress = s.GetKeyDown(b.Key(InputAction.Pause)) || s.GetKeyDown(KeyCode.P) || s.GetPadDown(GamepadButton.Start);

        UpdateCursor(devices);
        bool rtDown = s.gamepadConnected && s.GetAxis(GamepadAxis.RightTrigger) > TriggerThreshold;
        skipPress = skipArmed && devices && !pausePress && IsSkipPress(s, rtDown && !prevPadRT);
        prevPadRT = rtDown;
        if (devices)
        {
            fire = s.GetKey(b.Key(InputAction.Fire)) || touchFire;
            zoom = s.GetKeyDown(b.Key(InputAction.Zoom)) || touchZoomQueued;
            reload = s.GetKeyDown(b.Key(InputAction.Reload)) || touchReloadQueued || s.GetPadDown(GamepadButton.X);
            mode = s.GetKeyDown(b.Key(InputAction.FireMode));
            melee = s.GetKeyDown(b.Key(InputAction.Melee));
            light = s.GetKeyDown(b.Key(InputAction.Flashlight));
            breath = s.GetKey(b.Key(InputAction.Breath)) || s.GetKey(KeyCode.RightShift);
            grenadeHold = s.GetKey(b.Key(InputAction.Grenade));
            crouchPress = s.GetKeyDown(b.Key(InputAction.Crouch));
            padUpPress = s.GetPadDown(GamepadButton.DpadUp);

            if (s.mouseWheel > 0.01f) zoomStep = 1; else if (s.mouseWheel < -0.01f) zoomStep = -1;
            // keys step the zoom like the wheel, for touchpads and players without one
            if (s.GetKeyDown(KeyCode.Equals) || s.GetKeyDown(KeyCode.KeypadPlus)) zoomStep = 1;
            else if (s.GetKeyDown(KeyCode.Minus) || s.GetKeyDown(KeyCode.KeypadMinus)) zoomStep = -1;

            if (mouseLook)
            {
                fire |= s.GetMouseButton(0);
                zoom |= s.GetMouseButtonDown(1);
                lookDelta = s.mouseDelta;
                dragMouse = false;
            }
            else
            {
                // swipe: a press that the UI did not take starts a drag; the drag turns the view until release.
                // The movement of the press frame came before the press (a tap somewhere new on a touch screen, a
                // quick move and click at a low frame rate), so the drag counts movement from the next frame on.
                if (!s.GetMouseButton(0)) dragMouse = false;
                else if (dragMouse) lookDelta += s.mouseDelta;
                if (s.GetMouseButtonDown(0) && !s.PointerOverUI) dragMouse = true;
                dragFinger = TrackFinger(s);
            }

            if (s.gamepadConnected)
            {
                bool ltDown = s.GetAxis(GamepadAxis.LeftTrigger) > TriggerThreshold;
                fire |= rtDown;
                zoom |= ltDown && !prevPadLT;
                prevPadLT = ltDown;
                var stick = new Vector2(s.GetAxis(GamepadAxis.RightX), -s.GetAxis(GamepadAxis.RightY));
                if (stick.LengthSquared() > 0.02f) lookStick = stick;
            }
        }
        else
        {
            dragMouse = false; dragFinger = -1;
            grenadeHold = false; crouchPress = false; padUpPress = false;
        }
        touchZoomQueued = false; touchReloadQueued = false;
        if (skipPress)
        {
            fireBlocked = true;
            zoom = reload = mode = melee = light = false;
            crouchPress = padUpPress = false;
            zoomStep = 0;
            dragMouse = false;
        }
        if (fireBlocked)
        {
            if (!fire) fireBlocked = false;
            fire = false;
        }

        // scripted holds behave like held buttons; presses are their rising edges
        fire |= scripted[0];
        zoom |= scripted[1] && !scriptedPrev[1];
        reload |= scripted[2] && !scriptedPrev[2];
        mode |= scripted[3] && !scriptedPrev[3];
        melee |= scripted[4] && !scriptedPrev[4];
        light |= scripted[5] && !scriptedPrev[5];
        breath |= scripted[6];
        Array.Copy(scripted, scriptedPrev, scripted.Length);

        firePress = fire && !prevFire;
        prevFire = fire;
        fireHold = fire;
        zoomPress = zoom;
        reloadPress = reload;
        fireModePress = mode;
        meleePress = melee;
        flashlightPress = light;
        breathHold = breath;
    }

    /// <summary>A press that skips a flight: any key, mouse button, pad button or trigger pulled this frame, a
    /// finger put down (the pause controls are left to pause; the caller tests them).</summary>
    public static bool IsSkipPress(InputState s, bool triggerPulled)
    {
        if (s.anyKeyDown || triggerPulled) return true;
        for (int m = 0; m < 3; m++) if (s.GetMouseButtonDown(m)) return true;
        if (s.gamepadConnected)
            for (var p = (GamepadButton)0; p < GamepadButton.Count; p++)
                if (p != GamepadButton.Start && s.GetPadDown(p)) return true;
        foreach (var t in s.touches) if (t.phase == TouchPhase.Began) return true;
        return false;
    }

    int TrackFinger(InputState s)
    {
        var touches = s.touches;
        int id = dragFinger;
        bool found = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // each finger is tested on its own, so a thumb held on FIRE does not block a swipe with another
            if (id < 0 && t.phase == TouchPhase.Began && !World.Current.System<UiSystem>().IsPointerOverUI(t.position)) id = t.fingerId;
            if (t.fingerId != id) continue;
            if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) return -1;
            found = true;
            if (t.phase == TouchPhase.Moved) lookDelta += t.deltaPosition;
        }
        return found ? id : -1;
    }

    // ---- on-screen buttons ----

    /// <summary>FIRE button held or released.</summary>
    public void TouchFire(bool down) => touchFire = down;
    /// <summary>ZOOM button pressed: read as a zoom press on the next poll.</summary>
    public void TouchZoom() => touchZoomQueued = true;
    /// <summary>RELOAD button pressed.</summary>
    public void TouchReload() => touchReloadQueued = true;

    // ---- scripted holds ----

    /// <summary>Holds or releases a control by name (fire, zoom, reload, firemode, melee, flashlight, breath).</summary>
    public bool SetScripted(string control, bool held)
    {
        int i = control switch
        {
            "fire" => 0,
            "zoom" => 1,
            "reload" => 2,
            "firemode" => 3,
            "melee" => 4,
            "flashlight" => 5,
            "breath" => 6,
            _ => -1,
        };
        if (i < 0) return false;
        scripted[i] = held;
        return true;
    }

    /// <summary>Clears all scripted holds (a new scene, a new script).</summary>
    public void ClearScripted() { Array.Clear(scripted); Array.Clear(scriptedPrev); }
}

public enum InputAction { Fire, Zoom, Reload, FireMode, Melee, Flashlight, Breath, Crouch, Pause, Grenade, Count }

/// <summary>Rebindable keys, saved in the preference store as "Key" + action name = key code.</summary>
public sealed class InputBindings
{
    static readonly KeyCode[] defaults =
    {
        KeyCode.Space, KeyCode.Z, KeyCode.R, KeyCode.B, KeyCode.V, KeyCode.F, KeyCode.LeftShift, KeyCode.C, KeyCode.Escape, KeyCode.G,
    };

    readonly KeyCode[] keys = (KeyCode[])defaults.Clone();

    /// <summary>Bindings loaded for the current world.</summary>
    public static InputBindings Current
    {
        get
        {
            var w = World.Current;
            var b = w.GetService<InputBindings>();
            if (b is null) { b = new InputBindings(); b.ReadPrefs(); w.SetService(b); }
            return b;
        }
    }

    public static string PrefKey(InputAction a) => "Key" + a;
    public static KeyCode Default(InputAction a) => defaults[(int)a];

    public KeyCode Key(InputAction a) => keys[(int)a];

    /// <summary>Re-reads the saved bindings into the current world's set.</summary>
    public static void Load() => Current.ReadPrefs();

    void ReadPrefs()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            int v = PlayerPrefs.GetInt(PrefKey((InputAction)i), (int)defaults[i]);
            // a damaged or foreign value falls back to the default key
            keys[i] = v > (int)KeyCode.None && v < (int)KeyCode.Count ? (KeyCode)v : defaults[i];
        }
    }

    /// <summary>Binds an action to a key and saves it. A key already used by another action swaps with it.</summary>
    public static void Rebind(InputAction action, KeyCode key)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count || action >= InputAction.Count) return;
        var b = Current;
        var old = b.keys[(int)action];
        for (int i = 0; i < b.keys.Length; i++)
            if (i != (int)action && b.keys[i] == key) { b.keys[i] = old; PlayerPrefs.SetInt(PrefKey((InputAction)i), (int)old); }
        b.keys[(int)action] = key;
        PlayerPrefs.SetInt(PrefKey(action), (int)key);
        PlayerPrefs.Save();
    }

    /// <summary>Back to the default keys, saved.</summary>
    public static void ResetToDefaults()
    {
        var b = Current;
        for (int i = 0; i < b.keys.Length; i++)
        {
            b.keys[i] = defaults[i];
            PlayerPrefs.DeleteKey(PrefKey((InputAction)i));
        }
        PlayerPrefs.Save();
    }
}
