namespace Marksman.Engine;

/// <summary>What a tool needs to press a button through the normal pointer path.</summary>
public readonly record struct UiButtonInfo(Button button, Vector2 screenCenter, bool interactable, bool covered, Rect screenRect = default)
{
    /// <summary>A press at the centre reaches the button and it would click.</summary>
    public bool clickable => interactable && !covered;
}

/// <summary>
/// The UI event system and layout of one world, created when the first canvas is enabled. Each frame, before the
/// Updates, it lays out the canvases and delivers pointer presses (mouse and touches) and keyboard/pad focus;
/// before rendering it lays out again and steps the colour transitions. The topmost raycast target under a
/// pointer takes its press; a press clicks only when it is released over the widget it started on.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>The player's text size: labels are drawn up to this many times larger where their boxes have room.</summary>
    public float TextScale = 1f;

    /// <summary>Glyph metrics for layout: the current world's font (the window backend registers it as a world
    /// service), else an approximation. Per world, so a closed window's font is never asked after its GL context.</summary>
    public static IUiFontMetrics Metrics => World.CurrentOrNull?.GetService<IUiFontMetrics>() ?? ApproximateFontMetrics.Instance;

    internal struct Item
    {
        public Graphic graphic;
        public Rect rect;       // screen pixels, bottom-left origin
        public float alpha;     // canvas-group alpha
        public bool blocks;     // raycasts reach it
        public bool clipped;
        public Rect clip;
        public float scale;     // canvas scale factor (pixels per canvas unit)
        public bool dimmed;     // inside a non-interactable selectable
        public int canvasSlot;
    }

    internal struct SelectableEntry { public Selectable s; public Rect rect; }

    struct Pointer
    {
        public int id;          // -1 mouse, else touch finger id
        public bool active;     // held down
        public bool seen;
        public Vector2 pos;
        public Selectable? pressTarget;
        public bool startedOnUI;
        public bool overUI;
    }

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    internal readonly List<Item> items = new(256);
    internal readonly List<SelectableEntry> selectables = new(64);
    Pointer mouse = new() { id = -1 };
    readonly Pointer[] touches = new Pointer[10];
    Selectable? hovered;
    Selectable? focus;
    bool keyboardMode;
    float stickRepeat;
    int lastStickDir;

    /// <summary>True while the focus ring should show (focus moved by keys or pad since the last pointer move).</summary>
    public bool FocusVisible => keyboardMode && focus is not null && focus.isActiveAndEnabled;
    public Selectable? Focused => focus;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    public void SceneUnloaded()
    {
        canvases.RemoveAll(c => c == null);
        if (focus == null) focus = null;
        if (hovered == null) hovered = null;
    }

    // ---- frame hooks ----

    public void BeforeUpdate()
    {
        Layout();
        var input = World.Current.Input;
        bool anyTouch = HandleTouches(input);
        // a locked cursor drives the view: the device pointer sits at the screen centre (under the crosshair)
        // and the arrows belong to the game; a scripted pointer (scenarios, tests) still points where it says
        bool locked = Cursor.lockState == CursorLockMode.Locked;
        if (!anyTouch) HandleMouse(input, locked && !(input.ScriptedPointer ?? input.Source is InjectedInput));
        input.PointerOverUI = anyTouch ? TouchOverUI() : mouse.active ? mouse.startedOnUI : mouse.overUI;
        if (!locked) HandleNavigation(input);
    }

    public void BeforeRender()
    {
        Layout();
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++) selectables[i].s.StepTint(dt);
    }

    /// <summary>Whether the drawing leaves out the canvas an item was laid out from.</summary>
    public bool HiddenInPicture(int canvasSlot) => (uint)canvasSlot < (uint)sorted.Count && sorted[canvasSlot].hiddenInPicture;

    // ---- layout ----

    /// <summary>Lays out every visible canvas into the draw list (draw order: canvases by sorting order, then hierarchy).</summary>
    public void Layout()
    {
        items.Clear();
        selectables.Clear();
        sorted.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--) if (canvases[i] == null) canvases.RemoveAt(i);
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.renderMode == RenderMode.ScreenSpaceOverlay && c.isRootCanvas) sorted.Add(c);
        // stable insertion sort by sorting order (creation order among equals), no allocation
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i]; int j = i - 1;
            while (j >= 0 && Later(sorted[j], x)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        for (int ci = 0; ci < sorted.Count; ci++)
        {
            var c = sorted[ci];
            var map = c.LayOutRoot();
            Visit(c.transform, map, 1f, true, false, default, false, c.scaleFactor, ci, true);
        }
    }

    static bool Later(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.creationIndex > b.creationIndex;

    void Visit(Transform t, in UiMap map, float alpha, bool blocks, bool clipped, Rect clip, bool dimmed, float scale, int slot, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        Selectable? sel = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask2D m when m.enabled:
                    {
                        var r = map.ScreenRect;
                        float pad = m.padding * scale;
                        r = new Rect(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
                        clip = clipped ? Rect.Intersect(clip, r) : r;
                        clipped = true;
                        break;
                    }
                case Selectable s when s.enabled:
                    sel = s;
                    break;
            }
        }
        if (alpha <= 0f && !blocks) return;
        var screen = map.ScreenRect;
        if (float.IsNaN(screen.x) || float.IsNaN(screen.y) || float.IsNaN(screen.width) || float.IsNaN(screen.height)) return; // a NaN position from game code
        if (sel is not null)
        {
            selectables.Add(new SelectableEntry { s = sel, rect = screen });
            if (!sel.IsInteractable() && sel.fadeContentWhenDisabled) dimmed = true;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
            {
                g.dimmed = dimmed && (sel is null || g != sel.targetGraphic);
                items.Add(new Item { graphic = g, rect = screen, alpha = alpha, blocks = blocks, clipped = clipped, clip = clip, scale = scale, dimmed = g.dimmed, canvasSlot = slot });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.gameObject.activeSelf || ch.IsDestroyed) continue;
            var cm = UiLayout.Child(ch, map);
            Visit(ch, cm, alpha, blocks, clipped, clip, dimmed, scale, slot, false);
        }
        _ = isRoot;
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast target under a screen point (bottom-left pixels), or null.</summary>
    public Graphic? Raycast(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.blocks || !it.graphic.raycastTarget) continue;
            if (!it.rect.Contains(p)) continue;
            if (it.clipped && !it.clip.Contains(p)) continue;
            return it.graphic;
        }
        return null;
    }

    /// <summary>True when a raycast target of an active canvas lies under the point.</summary>
    public bool IsPointerOverUI(Vector2 p) => Raycast(p) is not null;

    /// <summary>The widget that takes a press on this graphic: the first enabled selectable up the hierarchy.</summary>
    static Selectable? HandlerOf(Graphic? g)
    {
        if (g is null) return null;
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.enabled) return s;
            if (t.GetComponent<Canvas>() is { } c && c.isRootCanvas) break;
        }
        return null;
    }

    // ---- pointers ----

    void HandleMouse(InputState input, bool locked)
    {
        var pos = locked ? new Vector2(Math.Max(1, Screen.width) * 0.5f, Math.Max(1, Screen.height) * 0.5f) : input.mousePosition;
        if (input.mouseDelta != Vector2.Zero || input.GetMouseButtonDown(0)) keyboardMode = false;
        // a new press while the last one still reads as held (taps in two frames running): end that one first
        if (mouse.active && input.GetMouseButtonDown(0)) Step(ref mouse, pos, false, true);
        Step(ref mouse, pos, input.GetMouseButton(0), true);
    }

    bool HandleTouches(InputState input)
    {
        var list = input.touches;
        bool any = false;
        for (int i = 0; i < touches.Length; i++) touches[i].seen = false;
        for (int i = 0; i < list.Count; i++)
        {
            var tc = list[i];
            bool down = tc.phase != TouchPhase.Ended && tc.phase != TouchPhase.Canceled;
            int slot = SlotOf(tc.fingerId);
            if (slot < 0) continue;
            touches[slot].seen = true;
            any = true;
            keyboardMode = false;
            Step(ref touches[slot], tc.position, down, false);
        }
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].active && !touches[i].seen) { Step(ref touches[i], touches[i].pos, false, false); any = true; }
        return any;
    }

    int SlotOf(int finger)
    {
        int free = -1;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].active && touches[i].id == finger) return i;
            if (!touches[i].active && free < 0) free = i;
        }
        if (free >= 0) touches[free].id = finger;
        return free;
    }

    bool TouchOverUI()
    {
        foreach (var t in touches) if (t.active && t.startedOnUI) return true;
        return false;
    }

    /// <summary>True while the touch with that finger id is held and its press began on the UI.</summary>
    public bool TouchStartedOnUI(int fingerId)
    {
        foreach (var t in touches) if (t.active && t.id == fingerId) return t.startedOnUI;
        return false;
    }

    void Step(ref Pointer p, Vector2 pos, bool down, bool isMouse)
    {
        var hit = Raycast(pos);
        var handler = HandlerOf(hit);
        p.overUI = hit is not null;
        if (isMouse)
        {
            var newHover = p.active && p.pressTarget != handler ? null : handler;
            if (!ReferenceEquals(newHover, hovered))
            {
                if (hovered is not null) hovered.hovered = false;
                hovered = newHover;
            }
            if (hovered is not null) hovered.hovered = true;
        }
        if (down && !p.active)
        {
            p.active = true;
            p.startedOnUI = hit is not null;
            p.pressTarget = handler;
            p.pos = pos;
            if (handler is not null && handler.IsInteractable())
            {
                handler.pressed = true;
                if (!isMouse) handler.hovered = true;
                focus = handler;
                handler.OnPointerDown(pos);
            }
            return;
        }
        if (down && p.active)
        {
            if (p.pressTarget is { } t && t.isActiveAndEnabled && pos != p.pos && t.IsInteractable()) t.OnDrag(pos);
            if (!isMouse && p.pressTarget is { } tt) tt.hovered = ReferenceEquals(handler, tt);
            p.pos = pos;
            return;
        }
        if (!down && p.active)
        {
            var target = p.pressTarget;
            p.active = false;
            p.pressTarget = null;
            p.startedOnUI = false;
            p.pos = pos;
            if (target is not null)
            {
                target.pressed = false;
                if (!isMouse) target.hovered = false;
                if (ReferenceEquals(handler, target) && target.isActiveAndEnabled && target.IsInteractable()) target.OnSubmit();
            }
        }
        p.pos = pos;
    }

    // ---- keyboard and pad focus ----

    void HandleNavigation(InputState input)
    {
        int dx = 0, dy = 0;
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadDown(GamepadButton.DpadUp)) dy = 1;
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadDown(GamepadButton.DpadDown)) dy = -1;
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadDown(GamepadButton.DpadLeft)) dx = -1;
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadDown(GamepadButton.DpadRight)) dx = 1;
        else if (input.gamepadConnected)
        {
            // left stick with a repeat while held
            float sx = input.GetAxis(GamepadAxis.LeftX), sy = input.GetAxis(GamepadAxis.LeftY);
            int dir = MathF.Abs(sx) > 0.6f ? (sx > 0 ? 1 : 3) : MathF.Abs(sy) > 0.6f ? (sy > 0 ? 2 : 4) : 0;
            stickRepeat -= Time.unscaledDeltaTime;
            if (dir != 0 && (dir != lastStickDir || stickRepeat <= 0))
            {
                stickRepeat = dir != lastStickDir ? 0.4f : 0.15f;
                if (dir == 1) dx = 1; else if (dir == 3) dx = -1; else if (dir == 2) dy = 1; else dy = -1;
            }
            lastStickDir = dir;
        }
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetPadDown(GamepadButton.A);

        if (dx != 0 || dy != 0)
        {
            if (!FocusUsable(focus)) { focus = FirstCandidate(); keyboardMode = focus is not null; return; }
            keyboardMode = true;
            if (dx != 0 && dy == 0 && focus!.OnMoveHorizontal(dx)) return;
            var next = Neighbour(focus!, new Vector2(dx, dy));
            if (next is not null) focus = next;
            return;
        }
        if (submit && FocusUsable(focus) && keyboardMode)
            focus!.OnSubmit();
    }

    bool FocusUsable(Selectable? s)
    {
        if (s is null || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        for (int i = 0; i < selectables.Count; i++)
            if (ReferenceEquals(selectables[i].s, s)) return !Covered(s, selectables[i].rect);
        return false;
    }

    bool Covered(Selectable s, Rect r) => !ReferenceEquals(HandlerOf(Raycast(r.center)), s);

    Selectable? FirstCandidate()
    {
        Selectable? best = null; Rect br = default;
        for (int i = 0; i < selectables.Count; i++)
        {
            var e = selectables[i];
            if (!e.s.isActiveAndEnabled || !e.s.IsInteractable() || Covered(e.s, e.rect)) continue;
            // topmost first, then leftmost
            if (best is null || e.rect.center.Y > br.center.Y + 1f || (MathF.Abs(e.rect.center.Y - br.center.Y) <= 1f && e.rect.center.X < br.center.X))
            { best = e.s; br = e.rect; }
        }
        return best;
    }

    Selectable? Neighbour(Selectable from, Vector2 dir)
    {
        Rect fr = default;
        foreach (var e in selectables) if (ReferenceEquals(e.s, from)) fr = e.rect;
        var fc = fr.center;
        Selectable? best = null; float bestScore = float.MaxValue;
        foreach (var e in selectables)
        {
            if (ReferenceEquals(e.s, from) || !e.s.isActiveAndEnabled || !e.s.IsInteractable() || Covered(e.s, e.rect)) continue;
            var d = e.rect.center - fc;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = e.s; }
        }
        return best;
    }

    internal void SetFocus(Selectable s) { focus = s; keyboardMode = true; }

    // ---- tools ----

    /// <summary>The first active, enabled button on an object of that name: its screen centre (bottom-left pixels),
    /// whether it is interactable and whether something else takes a press at its centre. Null when none is shown.</summary>
    public static UiButtonInfo? FindButton(string objectName)
    {
        foreach (var go in World.Current.AllObjects)
        {
            if (go.IsDestroyed || go.name != objectName) continue;
            if (ButtonOn(go) is { } info) return info;
        }
        return null;
    }

    /// <summary>The shown, enabled button on this object, laid out as it will be drawn; null when there is none.</summary>
    public static UiButtonInfo? ButtonOn(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return null;
        var b = go.GetComponent<Button>();
        if (b is null || !b.enabled) return null;
        var sys = World.Current.System<UiSystem>();
        sys.Layout();
        Rect r = default; bool drawn = false;
        foreach (var e in sys.selectables) if (ReferenceEquals(e.s, b)) { r = e.rect; drawn = true; }
        if (!drawn) return null; // not on a visible canvas
        bool covered = !ReferenceEquals(HandlerOf(sys.Raycast(r.center)), b);
        return new UiButtonInfo(b, r.center, b.IsInteractable(), covered, r);
    }

    /// <summary>The first active label on an object of that name (or in its children).</summary>
    public static Text? FindLabel(string objectName)
    {
        foreach (var go in World.Current.AllObjects)
        {
            if (go.IsDestroyed || go.name != objectName || !go.activeInHierarchy) continue;
            var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
            if (t is not null) return t;
        }
        return null;
    }
}
