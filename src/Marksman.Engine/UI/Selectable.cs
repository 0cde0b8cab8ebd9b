using System.Reflection;

namespace Marksman.Engine;

/// <summary>
/// Operations a widget calls: listeners added in code, and bindings by name (target component + operation name)
/// that survive copying the widget with Instantiate (the copy calls the copied target when it was in the tree).
/// A listener that throws is logged and the others still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();
    readonly List<(Component target, string method)> bindings = new();
    [ThreadStatic] static List<Action>? scratch;

    public void AddListener(Action a) { if (a is not null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    /// <summary>Removes the code listeners; bindings by name stay (as scene bindings do).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Binds a parameterless operation of a component by name, resolved once.</summary>
    public void AddBinding(Component target, string method)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        if (FindMethod(target.GetType(), method) is null) throw new ArgumentException($"{target.GetType().Name} has no parameterless operation '{method}'");
        bindings.Add((target, method));
    }

    public void RemoveAllBindings() => bindings.Clear();
    public int GetPersistentEventCount() => bindings.Count;
    public string GetPersistentMethodName(int i) => bindings[i].method;
    public Component GetPersistentTarget(int i) => bindings[i].target;
    public int listenerCount => listeners.Count + bindings.Count;

    public void Invoke()
    {
        foreach (var (target, method) in bindings)
        {
            if (target == null) continue;
            var m = FindMethod(target.GetType(), method);
            if (m is null) continue;
            Guard(() => m.Invoke(target, null), method);
        }
        var copy = scratch ??= new List<Action>();
        copy.Clear(); copy.AddRange(listeners); // listeners may change the list
        for (int i = 0; i < copy.Count; i++) Guard(copy[i], "listener");
        copy.Clear();
    }

    static void Guard(Action a, string what)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { Report(e.InnerException, what); }
        catch (Exception e) { Report(e, what); }
    }

    static void Report(Exception e, string what)
    {
        if (World.CurrentOrNull is { } w) w.ReportException(e, $"UI event {what}");
        else Debug.LogError($"UI event {what}: {e}");
    }

    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();
    static MethodInfo? FindMethod(Type t, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((t, name), out var m)) return m;
            m = MethodCache.FindParameterless(t, name);
            methodCache[(t, name)] = m;
            return m;
        }
    }

    /// <summary>The copy for an Instantiate'd widget: bindings remapped into the copied tree, code listeners not copied.</summary>
    internal UiEvent CloneRemapped(Func<Component, Component> remap)
    {
        var e = (UiEvent)Activator.CreateInstance(GetType())!;
        foreach (var (target, method) in bindings) e.bindings.Add((remap(target), method));
        return e;
    }
}

/// <summary>An event with one argument (value changes of toggles and sliders).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a is not null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var copy = listeners.ToArray();
        foreach (var l in copy)
        {
            try { l(value); }
            catch (Exception e)
            {
                if (World.CurrentOrNull is { } w) w.ReportException(e, "UI value event");
                else Debug.LogError($"UI value event: {e}");
            }
        }
    }
}

/// <summary>Tints of a selectable's states; multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.12f, 1.12f, 1.12f, 1f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f, 1f),
        selectedColor = new Color(1.08f, 1.08f, 1.08f, 1f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}

/// <summary>Base of the widgets that take the pointer and keyboard/pad focus.</summary>
public abstract class Selectable : Behaviour
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool interactableValue = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by state; the Image on the same object when not set.</summary>
    public Graphic? targetGraphic;
    /// <summary>
    /// Labels and pictures inside fade while the widget cannot be pressed. Off for a widget whose "cannot be
    /// pressed" means "this is the one in force" (a chosen setting), which must read as chosen, not as unavailable.
    /// </summary>
    public bool fadeContentWhenDisabled = true;

    [NotCloned] internal bool hovered, pressed, focused;
    [NotCloned] internal Color currentTint = Color.white;
    [NotCloned] internal bool tintInitialised;

    public bool interactable
    {
        get => interactableValue;
        set => interactableValue = value;
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Interactable by its own flag and by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } g && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed && hovered ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : focused ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Gives this widget the keyboard/pad focus.</summary>
    public void Select() { if (World.CurrentOrNull is { } w) w.System<UiSystem>().SetFocus(this); }

    internal Color TargetTint()
    {
        if (transition != Transition.ColorTint) return Color.white;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        };
        return c * (colors.colorMultiplier > 0 ? colors.colorMultiplier : 1f);
    }

    /// <summary>Moves the tint toward the state's colour (unscaled time, so menus fade while the game is paused).</summary>
    internal void StepTint(float dt)
    {
        var target = TargetTint();
        if (!tintInitialised || colors.fadeDuration <= 0) { currentTint = target; tintInitialised = true; }
        else currentTint = Color.Lerp(currentTint, target, Mathf.Clamp01(dt / colors.fadeDuration));
        if (targetGraphic is not null) targetGraphic.tint = currentTint;
    }

    /// <summary>Pointer or submit press finished on this widget.</summary>
    internal abstract void OnSubmit();
    /// <summary>Left/right while focused (sliders step); returns true when consumed.</summary>
    internal virtual bool OnMoveHorizontal(int dir) => false;
    /// <summary>Pointer dragged while pressed (screen pixels).</summary>
    internal virtual void OnDrag(Vector2 screenPoint) { }
    internal virtual void OnPointerDown(Vector2 screenPoint) { }
}

/// <summary>A button: calls its onClick operations when a press that started on it is released on it.</summary>
public sealed class Button : Selectable, IClonedComponent
{
    public sealed class ButtonClickedEvent : UiEvent { }

    /// <summary>Played on every click of any button of the current world (the audio side sets it).</summary>
    public static Action? ClickSound
    {
        get => World.CurrentOrNull?.State<Sounds>().click;
        set => World.Current.State<Sounds>().click = value;
    }

    sealed class Sounds { public Action? click; }

    [NotCloned] ButtonClickedEvent onClickValue = new();
    public ButtonClickedEvent onClick { get => onClickValue; set => onClickValue = value ?? new ButtonClickedEvent(); }

    void IClonedComponent.OnCloned(Component source, Func<Component, Component> remap)
    {
        if (source is Button src) onClickValue = (ButtonClickedEvent)src.onClickValue.CloneRemapped(remap);
    }

    internal override void OnSubmit() => Press();

    /// <summary>Clicks the button if it is active and interactable (the click sound, then the operations).</summary>
    public bool Press()
    {
        if (!IsActive() || !IsInteractable()) return false;
        try { ClickSound?.Invoke(); } catch (Exception e) { Debug.LogWarning($"click sound: {e.Message}"); }
        onClickValue.Invoke();
        return true;
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    bool isOnValue = true;
    public Graphic? graphic;
    [NotCloned] public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOnValue == value) { ApplyGraphic(); return; }
        isOnValue = value;
        ApplyGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ApplyGraphic() { if (graphic is not null) graphic.enabled = isOnValue; }

    public override void Start() => ApplyGraphic();

    internal override void OnSubmit()
    {
        if (!IsActive() || !IsInteractable()) return;
        try { Button.ClickSound?.Invoke(); } catch (Exception e) { Debug.LogWarning($"click sound: {e.Message}"); }
        isOn = !isOn;
    }
}

/// <summary>A value between min and max set by dragging along the bar or with left/right when focused.</summary>
public sealed class Slider : Selectable
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public float minValue = 0f, maxValue = 1f;
    public bool wholeNumbers;
    public Direction direction = Direction.LeftToRight;
    /// <summary>Stretched from the left to the value (anchorMax.x = normalized value).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value (anchors at the normalized value).</summary>
    public RectTransform? handleRect;
    [NotCloned] public UiEvent<float> onValueChanged = new();
    float valueField;

    public float value
    {
        get => Clamp(valueField);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == valueField) { UpdateVisuals(); return; }
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void Start() { valueField = Clamp(valueField); UpdateVisuals(); }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        if (reverse) n = 1 - n;
        if (fillRect is not null)
        {
            if (vertical) { fillRect.anchorMin = new Vector2(0, reverse ? n : 0); fillRect.anchorMax = new Vector2(1, reverse ? 1 : n); }
            else { fillRect.anchorMin = new Vector2(reverse ? n : 0, 0); fillRect.anchorMax = new Vector2(reverse ? 1 : n, 1); }
        }
        if (handleRect is not null)
        {
            if (vertical) { handleRect.anchorMin = new Vector2(0, n); handleRect.anchorMax = new Vector2(1, n); }
            else { handleRect.anchorMin = new Vector2(n, 0); handleRect.anchorMax = new Vector2(n, 1); }
        }
    }

    internal override void OnSubmit() { }

    internal override bool OnMoveHorizontal(int dir)
    {
        if (!IsInteractable()) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.05f;
        value += dir * step * (direction == Direction.RightToLeft ? -1 : 1);
        return true;
    }

    internal override void OnPointerDown(Vector2 p) => OnDrag(p);

    internal override void OnDrag(Vector2 p)
    {
        if (!IsInteractable()) return;
        var r = rectTransform.screenRect;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        float n = vertical ? (r.height > 0 ? (p.Y - r.y) / r.height : 0) : (r.width > 0 ? (p.X - r.x) / r.width : 0);
        if (direction is Direction.RightToLeft or Direction.TopToBottom) n = 1 - n;
        normalizedValue = n;
    }
}
