/*
 * Shows the look settings and key bindings as labels, and writes each button press straight to
 * LookSettings or InputBindings. Refresh compares the stored values with those last shown and
 * rewrites only the labels that differ, so it can run from Update. BeginRebind opens a key
 * capture, which Update ends on the next key down, and OnDisable or ResetKeys drops. During a
 * capture, waiting and the static Capturing flag are set and cleared together. ControlsHint prints
 * a reminder from the same settings and shares KeyName, so both name a key alike.
 */
using System.Globalization;
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The controls part of the settings screen: aiming mode, look sensitivity (plain and scoped), inverted look and
/// the key bindings. Values live in the preference store through the framework's settings.
/// </summary>
public class ControlsSettings : Behaviour
{
    /// <summary>Actions the player can rebind, in screen order.</summary>
    public static readonly InputAction[] Rebindable =
    {
        InputAction.Fire, InputAction.Zoom, InputAction.Reload, InputAction.Breath, InputAction.FireMode,
        InputAction.Melee, InputAction.Flashlight, InputAction.Crouch, InputAction.Grenade, InputAction.Pause,
    };

    /// <summary>True while a key button waits for the new key (Esc then cancels instead of leaving the screen).</summary>
    public static bool Capturing { get => World.CurrentOrNull?.State<ClassWide>().Capturing ?? false; private set => World.Current.State<ClassWide>().Capturing = value; }
    /// <summary>
    /// Kept in the world's state instead of a static field, so the flag belongs to the current
    /// world; with no world the getter answers false.
    /// </summary>
    sealed class ClassWide { public bool Capturing; }

    public Text MouseLookValue = null!;
    public Text SensitivityValue = null!;
    public Text ScopedValue = null!;
    public Text InvertValue = null!;
    public Text[] KeyLabels = Array.Empty<Text>();

    /// <summary>
    /// The action whose key is being captured, or null when no capture is open.
    /// </summary>
    InputAction? waiting;
    /// <summary>
    /// Percent texts already built, keyed by whole percent, so a value seen before allocates no new
    /// string.
    /// </summary>
    readonly Dictionary<int, string> percentTexts = new();
    /// <summary>
    /// -1 means nothing shown yet; the two switches are stored as 0 or 1, so it never matches them.
    /// </summary>
    int shownSens = -1, shownScoped = -1, shownMouse = -1, shownInvert = -1;
    /// <summary>
    /// Indexed by the action's enum value, not by its row on the screen.
    /// </summary>
    readonly KeyCode[] shownKeys = new KeyCode[(int)InputAction.Count];

    public override void OnEnable() { Refresh(force: true); }

    public override void OnDisable()
    {
        // Leaving mid-capture has to drop it, or the next visit would bind the first key pressed
        // and Capturing would stay true meanwhile.
        waiting = null;
        Capturing = false;
    }

    public void ToggleMouseLook() { LookSettings.MouseLook = !LookSettings.MouseLook; Refresh(); }
    public void ToggleInvertY() { LookSettings.InvertY = !LookSettings.InvertY; Refresh(); }
    public void SensitivityUp() { LookSettings.Sensitivity = Step(LookSettings.Sensitivity, +1); Refresh(); }
    public void SensitivityDown() { LookSettings.Sensitivity = Step(LookSettings.Sensitivity, -1); Refresh(); }
    public void ScopedUp() { LookSettings.ScopedSensitivity = Step(LookSettings.ScopedSensitivity, +1); Refresh(); }
    public void ScopedDown() { LookSettings.ScopedSensitivity = Step(LookSettings.ScopedSensitivity, -1); Refresh(); }

    public void ResetKeys()
    {
        InputBindings.ResetToDefaults();
        waiting = null;
        Capturing = false;
        Refresh(force: true);
    }

    /// <summary>The next key pressed becomes the action's key; Esc cancels.</summary>
    public void BeginRebind(InputAction action)
    {
        waiting = action;
        Capturing = true;
        // An action without a row or label can still be captured; it just shows no prompt.
        int i = Array.IndexOf(Rebindable, action);
        if (i >= 0 && i < KeyLabels.Length) KeyLabels[i].text = "PRESS A KEY";
    }

    /// <summary>
    /// Rounds to a whole tenth before stepping, so float error does not build up over many presses,
    /// and keeps the result within 0.2 to 3. For example 1.04 stepped up rounds to 1.0 and gives
    /// 1.1, while 3 stepped up stays 3.
    /// </summary>
    static float Step(float value, int dir) => Mathf.Clamp(MathF.Round(value * 10f) / 10f + dir * 0.1f, 0.2f, 3f);

    public override void Update()
    {
        if (waiting is { } action)
        {
            var input = World.Current.Input;
            // If several keys go down in the same frame, the one with the lowest code wins.
            // Counting starts at 1, so code 0 is not taken as a key.
            for (int k = 1; k < (int)KeyCode.Count; k++)
            {
                var key = (KeyCode)k;
                if (!input.GetKeyDown(key)) continue;
                // Esc leaves the binding alone, except for Pause, which may itself be bound to
                // Esc.
                if (key != KeyCode.Escape || action == InputAction.Pause) InputBindings.Rebind(action, key);
                waiting = null;
                Capturing = false;
                // Forced because BeginRebind changed the label without touching shownKeys: after a
                // cancel the key is the same, and a plain refresh would leave the prompt standing.
                Refresh(force: true);
                return;
            }
            return;
        }
        Refresh();
    }

    void Refresh(bool force = false)
    {
        // Forgetting what was shown makes the comparisons below differ, so labels are written
        // again even where the setting did not change.
        if (force) { shownSens = shownScoped = shownMouse = shownInvert = -1; Array.Fill(shownKeys, KeyCode.None); }
        int sens = Mathf.RoundToInt(LookSettings.Sensitivity * 100f);
        // The value counts as shown only once there is a label to hold it, so a label assigned
        // later still gets its text.
        if (sens != shownSens && SensitivityValue) { shownSens = sens; SensitivityValue.text = Percent(sens); }
        int scoped = Mathf.RoundToInt(LookSettings.ScopedSensitivity * 100f);
        if (scoped != shownScoped && ScopedValue) { shownScoped = scoped; ScopedValue.text = Percent(scoped); }
        int mouse = LookSettings.MouseLook ? 1 : 0;
        if (mouse != shownMouse && MouseLookValue) { shownMouse = mouse; MouseLookValue.text = mouse == 1 ? "MOUSE LOOK" : "DRAG TO AIM"; }
        int invert = LookSettings.InvertY ? 1 : 0;
        if (invert != shownInvert && InvertValue) { shownInvert = invert; InvertValue.text = invert == 1 ? "ON" : "OFF"; }
        // The look labels above keep following their settings during a capture, but the key rows
        // wait so the prompt is not overwritten.
        if (waiting is not null) return;
        var b = InputBindings.Current;
        for (int i = 0; i < Rebindable.Length && i < KeyLabels.Length; i++)
        {
            var key = b.Key(Rebindable[i]);
            if (shownKeys[(int)Rebindable[i]] == key) continue;
            shownKeys[(int)Rebindable[i]] = key;
            KeyLabels[i].text = KeyName(key);
        }
    }

    string Percent(int v)
    {
        if (!percentTexts.TryGetValue(v, out var s)) percentTexts[v] = s = v.ToString(CultureInfo.InvariantCulture) + "%";
        return s;
    }

    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Fire => "Fire",
        InputAction.Zoom => "Scope",
        InputAction.Reload => "Reload",
        InputAction.Breath => "Hold breath",
        InputAction.FireMode => "Fire mode",
        InputAction.Melee => "Melee",
        InputAction.Flashlight => "Flashlight",
        InputAction.Crouch => "Crouch",
        InputAction.Grenade => "Grenade",
        InputAction.Pause => "Pause",
        _ => a.ToString(),
    };

    /// <summary>
    /// Digit keys are named by their distance from Alpha0, so Alpha7 reads "7"; this needs the ten
    /// digit codes to be consecutive. Keys without a case use their enum name in capitals.
    /// </summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.Space => "SPACE",
        KeyCode.Return => "ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.LeftShift => "L SHIFT",
        KeyCode.RightShift => "R SHIFT",
        KeyCode.LeftControl => "L CTRL",
        KeyCode.RightControl => "R CTRL",
        KeyCode.LeftAlt => "L ALT",
        KeyCode.RightAlt => "R ALT",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}

/// <summary>The briefing's reminder of the controls, written from the current aiming mode and key bindings.</summary>
public class ControlsHint : Behaviour
{
    public Text label = null!;

    /// <summary>
    /// Built once per enable, so a changed binding or aiming mode appears when the hint is next
    /// enabled.
    /// </summary>
    public override void OnEnable()
    {
        var b = InputBindings.Current;
        string aim = LookSettings.MouseLook ? "Mouse: aim   Left button: fire   Right button: scope   Wheel or + -: zoom" : "Drag across the screen: aim   On-screen buttons: fire, scope, reload   Wheel or + -: zoom";
        label.text = aim + "\nFire: " + ControlsSettings.KeyName(b.Key(InputAction.Fire))
            + "   Scope: " + ControlsSettings.KeyName(b.Key(InputAction.Zoom))
            + "   Reload: " + ControlsSettings.KeyName(b.Key(InputAction.Reload))
            + "   Steady: " + ControlsSettings.KeyName(b.Key(InputAction.Breath))
            + "   Pause: " + ControlsSettings.KeyName(b.Key(InputAction.Pause));
    }
}
