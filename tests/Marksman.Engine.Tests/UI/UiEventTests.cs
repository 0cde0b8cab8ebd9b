/*
 * Drives the UI with scripted mouse, touch, key and pad input on a headless host and checks which
 * widgets respond. Fixture holds a canvas with two buttons and click counters, and its helpers set
 * the input and then run a frame, since input takes effect only when a frame polls it. Tests that
 * move, add or hide widgets generally run a frame before pointing at them. Settings that are
 * static, such as the click sound and the cursor lock, are put back in finally blocks.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.UI;

public class UiEventTests
{
    /// <summary>
    /// Button A is centred at (440, 360) and B at (840, 360) on a 1280×720 screen: the middle, 200
    /// pixels to either side. Both are 200×60, so a gap of 200 lies between them.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(1, 1280, 720);
        public readonly Canvas Canvas;
        public readonly Button A, B;
        public int ClicksA, ClicksB;

        public Fixture()
        {
            Canvas = Ui.Canvas("canvas");
            A = Ui.Button(Canvas.transform, "A", "A", () => ClicksA++);
            A.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(200, 60));
            B = Ui.Button(Canvas.transform, "B", "B", () => ClicksB++);
            B.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(200, 60));
            // One frame before the test starts, so the buttons are in place when it asks for their
            // centres.
            Host.RunFrame();
        }

        public void PressAt(Vector2 p) { Host.Input.MoveMouse(p); Host.Input.SetMouse(0, true); Host.RunFrame(); }
        public void ReleaseAt(Vector2 p) { Host.Input.MoveMouse(p); Host.Input.SetMouse(0, false); Host.RunFrame(); }
        /// <summary>
        /// Takes two frames, one that sees the press and one that sees the release.
        /// </summary>
        public void Click(Vector2 p) { PressAt(p); ReleaseAt(p); }
        public Vector2 CentreOf(Button b) => b.rectTransform.screenCenter;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Press_and_release_on_a_button_clicks_it_once()
    {
        using var f = new Fixture();
        int sounds = 0;
        var old = Button.ClickSound;
        // The sound hook is static and shared by all buttons, hence the restore in the finally
        // block.
        Button.ClickSound = () => sounds++;
        try
        {
            f.Click(f.CentreOf(f.A));
            Assert.Equal(1, f.ClicksA);
            Assert.Equal(0, f.ClicksB);
            Assert.Equal(1, sounds);
            // holding does not repeat
            f.PressAt(f.CentreOf(f.A)); f.Host.RunFrames(5);
            // The button is pressed again and held but not released, so the count is still that of
            // the first click.
            Assert.Equal(1, f.ClicksA);
        }
        finally { Button.ClickSound = old; }
    }

    [Fact]
    public void A_press_released_before_the_next_frame_still_clicks_once()
    {
        // a touchpad tap: the device reports press and release between two polls
        using var f = new Fixture();
        f.Host.Input.MoveMouse(f.CentreOf(f.A));
        f.Host.Input.SetMouse(0, true);
        f.Host.Input.SetMouse(0, false);
        // Both changes came before this poll, yet neither is lost: this frame reports the press
        // and the next one the release, which completes the click.
        f.Host.RunFrame();
        Assert.True(f.Host.World.Input.GetMouseButtonDown(0));
        f.Host.RunFrame();
        Assert.Equal(1, f.ClicksA);
        Assert.True(f.Host.World.Input.GetMouseButtonUp(0));
        f.Host.RunFrames(3);
        Assert.Equal(1, f.ClicksA);
        // six quick taps in a row, one frame apart: six clicks
        for (int i = 0; i < 6; i++) { f.Host.Input.ClickMouse(0); f.Host.RunFrame(); }
        // The last tap's release is seen one frame after its press, so one more frame is needed: 1
        // + 6 = 7 clicks.
        f.Host.RunFrame();
        Assert.Equal(7, f.ClicksA);
    }

    [Theory]
    [InlineData("drag off to nothing")]
    [InlineData("drag onto the other button")]
    public void A_press_released_off_the_button_does_not_click(string how)
    {
        using var f = new Fixture();
        f.PressAt(f.CentreOf(f.A));
        // The release point is empty screen in one case and button B in the other; B must not
        // count a click it saw only the end of.
        f.ReleaseAt(how == "drag off to nothing" ? new Vector2(20, 20) : f.CentreOf(f.B));
        Assert.Equal(0, f.ClicksA);
        Assert.Equal(0, f.ClicksB);
        // a press that starts off the button and ends on it does not click either
        f.PressAt(new Vector2(20, 20));
        // The reverse: a release over A counts for nothing when the press began elsewhere.
        f.ReleaseAt(f.CentreOf(f.A));
        Assert.Equal(0, f.ClicksA);
    }

    [Fact]
    public void Dragging_off_and_back_on_before_release_clicks()
    {
        using var f = new Fixture();
        f.PressAt(f.CentreOf(f.A));
        // A frame runs with the pointer off the button, so the UI does see it leave. The click
        // depends on where press and release happen, not on the path between.
        f.Host.Input.MoveMouse(new Vector2(10, 10)); f.Host.RunFrame();
        f.ReleaseAt(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
    }

    [Fact]
    public void A_covered_button_does_not_click_and_the_cover_takes_the_press()
    {
        using var f = new Fixture();
        var cover = Ui.Panel(f.Canvas.transform, "Cover");
        // Same centre as A but 300×200, so it hides the button entirely. It was added to the
        // canvas after A and therefore lies on top.
        cover.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(300, 200));
        f.Host.RunFrame();
        f.Click(f.CentreOf(f.A));
        Assert.Equal(0, f.ClicksA);
        // FindButton returns a nullable value: null means no such button can be found, while a
        // covered button is found and marked as such.
        var info = UiSystem.FindButton("A");
        Assert.NotNull(info);
        Assert.True(info!.Value.covered);
        Assert.False(info.Value.clickable);
        // a panel that does not take presses does not cover
        cover.raycastTarget = false;
        f.Host.RunFrame();
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
    }

    [Fact]
    public void A_higher_canvas_covers_a_lower_one_whatever_the_creation_order()
    {
        using var f = new Fixture();
        // The overlay is created later but with order 10. With the buttons' canvas at 20 the click
        // reaches A; at 0 the blocker is on top and the count stays at 1.
        var top = Ui.Canvas("overlay", sortingOrder: 10);
        Ui.Panel(top.transform, "Blocker"); // full screen
        f.Canvas.sortingOrder = 20;          // now the buttons' canvas is on top again
        f.Host.RunFrame();
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
        f.Canvas.sortingOrder = 0;
        f.Host.RunFrame();
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_blocks()
    {
        using var f = new Fixture();
        f.A.interactable = false;
        f.Host.RunFrame();
        f.Click(f.CentreOf(f.A));
        Assert.Equal(0, f.ClicksA);
        // Pressing from code is refused as well, and says so by returning false.
        Assert.False(f.A.Press());
        var info = UiSystem.FindButton("A")!.Value;
        Assert.False(info.interactable);
        // Not interactable and covered are separate states: nothing lies over A here.
        Assert.False(info.covered);
        // a canvas group can switch a whole panel off
        f.A.interactable = true;
        // The group sits on the canvas object and so governs both buttons, while A's own flag
        // stays true. No extra frame is run after a change; the frames of the click pick it up.
        var g = f.Canvas.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        f.Click(f.CentreOf(f.A));
        Assert.Equal(0, f.ClicksA);
        g.interactable = true;
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
    }

    [Fact]
    public void A_hidden_panel_takes_no_press_and_its_buttons_are_not_found()
    {
        using var f = new Fixture();
        var panel = Ui.Rect(f.Canvas.transform, "Panel");
        // Adds 100 rather than 1, so a click that reached this button could not be mistaken for
        // one on B.
        var inner = Ui.Button(panel, "Inner", "Inner", () => f.ClicksB += 100);
        inner.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(200, 60));
        f.Host.RunFrame();
        Assert.True(UiSystem.FindButton("Inner")!.Value.clickable);
        // Inner has A's exact place and was added later, so it covers A until its panel is hidden.
        Assert.True(UiSystem.FindButton("A")!.Value.covered);
        panel.gameObject.SetActive(false);
        f.Host.RunFrame();
        Assert.Null(UiSystem.FindButton("Inner"));
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA);
        Assert.Equal(0, f.ClicksB);
        // a disabled canvas takes nothing
        f.Canvas.enabled = false;
        f.Host.RunFrame();
        Assert.Null(UiSystem.FindButton("A"));
        // The point where A was, 640 - 200 = 440, written out because the canvas is now disabled.
        f.Click(new Vector2(440, 360));
        Assert.Equal(1, f.ClicksA);
    }

    [Fact]
    public void Hiding_the_button_between_press_and_release_cancels_the_click()
    {
        using var f = new Fixture();
        f.PressAt(f.CentreOf(f.A));
        f.A.gameObject.SetActive(false);
        // The release comes while A is inactive, so the press is dropped. Showing A again must not
        // bring it back.
        f.ReleaseAt(f.CentreOf(f.A));
        f.A.gameObject.SetActive(true);
        f.Host.RunFrame();
        Assert.Equal(0, f.ClicksA);
    }

    [Fact]
    public void Pointer_over_ui_is_seen_by_updates_in_the_frame_of_the_press()
    {
        using var f = new Fixture();
        var probe = new GameObject("probe").AddComponent<Probe>();
        f.PressAt(f.CentreOf(f.A));
        // The flag is already set when Update runs in the frame of the press, so game code can
        // ignore a shot meant for a button.
        Assert.True(probe.sawPressOverUI);
        f.ReleaseAt(f.CentreOf(f.A));
        probe.sawPressOverUI = false;
        f.PressAt(new Vector2(640, 650)); // empty sky
        Assert.True(probe.sawPress);
        Assert.False(probe.sawPressOverUI);
        // dragging a look-swipe over a button keeps it a swipe
        f.Host.Input.MoveMouse(f.CentreOf(f.A)); f.Host.RunFrame();
        // PointerOverUI follows where the press began, not where the pointer is now, so a drag
        // that started on the sky does not turn into a UI press.
        Assert.False(f.Host.World.Input.PointerOverUI);
        f.ReleaseAt(f.CentreOf(f.A));
        Assert.Equal(1, f.ClicksA); // only the first press-and-release
    }

    /// <summary>
    /// Records what a game script sees in its own Update during the frame a press arrives; other
    /// frames leave the fields alone.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public bool sawPress, sawPressOverUI;
        public override void Update()
        {
            if (!Input.GetMouseButtonDown(0)) return;
            sawPress = true;
            sawPressOverUI = World.Current.Input.PointerOverUI;
        }
    }

    [Fact]
    public void Touches_press_buttons_like_the_mouse()
    {
        using var f = new Fixture();
        // This is the input's own list, so the test edits the touches directly. Clearing it stands
        // for the finger being lifted: no Ended phase is sent, and the click still comes on the
        // next frame.
        var touches = f.Host.Input.State.touches;
        touches.Add(new Touch { fingerId = 3, position = f.CentreOf(f.B), phase = TouchPhase.Began });
        f.Host.RunFrame();
        Assert.True(f.Host.World.Input.PointerOverUI);
        touches.Clear();
        f.Host.RunFrame();
        Assert.Equal(1, f.ClicksB);
    }

    [Fact]
    public void Arrow_keys_move_focus_between_visible_buttons_and_enter_clicks()
    {
        using var f = new Fixture();
        var below = Ui.Button(f.Canvas.transform, "Below", "Below", () => f.ClicksB += 10);
        // Right under A, 100 pixels lower, so A has one neighbour to the right and one below.
        below.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, -100), new Vector2(200, 60));
        f.Host.RunFrame();
        f.Host.Input.TapKey(KeyCode.DownArrow); f.Host.RunFrame(); // first press focuses the top-left button
        var ui = f.Host.World.System<UiSystem>();
        Assert.Same(f.A, ui.Focused);
        // Right goes from A to B; left then returns to A, from where down reaches Below.
        f.Host.Input.TapKey(KeyCode.RightArrow); f.Host.RunFrame();
        Assert.Same(f.B, ui.Focused);
        f.Host.Input.TapKey(KeyCode.LeftArrow); f.Host.RunFrame();
        f.Host.Input.TapKey(KeyCode.DownArrow); f.Host.RunFrame();
        Assert.Same(below, ui.Focused);
        // Enter clicks the focused button, and Below adds 10, which tells it apart from B.
        f.Host.Input.TapKey(KeyCode.Return); f.Host.RunFrame();
        Assert.Equal(10, f.ClicksB);
        // a pad works the same
        f.Host.Input.SetPad(GamepadButton.DpadUp, true); f.Host.RunFrame();
        f.Host.Input.SetPad(GamepadButton.DpadUp, false); f.Host.RunFrame();
        Assert.Same(f.A, ui.Focused);
        f.Host.Input.SetPad(GamepadButton.A, true); f.Host.RunFrame();
        f.Host.Input.SetPad(GamepadButton.A, false); f.Host.RunFrame();
        Assert.Equal(1, f.ClicksA);
        // buttons covered by a panel are skipped; a disabled one too
        var cover = Ui.Panel(f.Canvas.transform, "Cover");
        // The cover is 260×100 over B's 200×60, and Below is disabled, so neither right nor down
        // has a target and focus stays on A.
        cover.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(260, 100));
        below.interactable = false;
        f.Host.RunFrame();
        f.Host.Input.TapKey(KeyCode.RightArrow); f.Host.RunFrame();
        f.Host.Input.TapKey(KeyCode.DownArrow); f.Host.RunFrame();
        Assert.Same(f.A, ui.Focused);
    }

    [Fact]
    public void Slider_follows_a_drag_and_clamps()
    {
        using var f = new Fixture();
        var s = Ui.Slider(f.Canvas.transform, "Volume", 0, 10, 5);
        s.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(400, 40));
        // Starts outside the slider's range of 0 to 10, so it cannot pass for a reported value.
        float last = -1;
        s.onValueChanged.AddListener(v => last = v);
        f.Host.RunFrame();
        var r = s.rectTransform.screenRect;
        // A press on the track sets the value at once: a quarter of the way along 0 to 10 is 2.5.
        f.PressAt(new Vector2(r.x + r.width * 0.25f, r.center.Y));
        Assert.Equal(2.5f, s.value, 2);
        // The pointer is now 300 pixels past the right end, but the slider keeps the drag it began
        // and holds the value at its maximum. The listener gets the limited value too.
        f.Host.Input.MoveMouse(new Vector2(r.xMax + 300, r.center.Y)); f.Host.RunFrame();
        Assert.Equal(10f, s.value);
        Assert.Equal(10f, last);
        f.ReleaseAt(new Vector2(r.xMax + 300, r.center.Y));
        s.wholeNumbers = true;
        // With whole numbers on, a value set from code is rounded as well.
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        using var f = new Fixture();
        var t = Ui.Toggle(f.Canvas.transform, "Sound", "Sound", true);
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(300, 40));
        // Null until the listener runs, and Assert.False fails on null, so the check below proves
        // both that it ran and that it received false.
        bool? seen = null;
        t.onValueChanged.AddListener(v => seen = v);
        f.Host.RunFrame();
        f.Click(t.rectTransform.screenCenter);
        Assert.False(t.isOn);
        Assert.False(seen);
        Assert.False(t.graphic!.enabled);
    }

    /// <summary>
    /// Target of the bindings made by name; AddBinding finds the method from the string "Levelno7",
    /// so renaming it breaks the test at run time, not at compile time.
    /// </summary>
    public sealed class Target : Behaviour
    {
        public int hits;
        public void Levelno7() => hits++;
    }

    [Fact]
    public void Bindings_by_name_call_the_operation_and_follow_a_copy()
    {
        using var f = new Fixture();
        var holder = Ui.Rect(f.Canvas.transform, "Holder");
        var target = holder.gameObject.AddComponent<Target>();
        var b = Ui.Button(holder, "Levelno7", "7");
        b.onClick.AddBinding(target, "Levelno7");
        // An unknown name is refused when it is bound, not later at the click.
        Assert.Throws<ArgumentException>(() => b.onClick.AddBinding(target, "NoSuchOperation"));
        f.Host.RunFrame();
        f.Click(b.rectTransform.screenCenter);
        Assert.Equal(1, target.hits);
        var copy = EngineObject.Instantiate(holder.gameObject, f.Canvas.transform);
        var copyTarget = copy.GetComponent<Target>()!;
        copyTarget.hits = 0; // the count was copied
        var copyButton = copy.GetComponentInChildren<Button>()!;
        // The binding pointed at a component inside the copied object, so in the copy it points at
        // the copy's own component. Were it still tied to the original, the click below would
        // raise the wrong counter.
        Assert.Same(copyTarget, copyButton.onClick.GetPersistentTarget(0));
        // The original is switched off, so only the copy can take the click.
        holder.gameObject.SetActive(false);
        f.Host.RunFrame();
        f.Click(copyButton.rectTransform.screenCenter);
        Assert.Equal(1, copyTarget.hits);
        Assert.Equal(1, target.hits);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_run()
    {
        using var f = new Fixture();
        // The exception should be counted by the world instead of reaching the test.
        f.Host.World.PropagateExceptions = false;
        int after = 0;
        // Removes the fixture's counter, so the throwing listener is first and the one after it
        // shows that the call went on.
        f.A.onClick.RemoveAllListeners();
        f.A.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.A.onClick.AddListener(() => after++);
        f.Click(f.CentreOf(f.A));
        Assert.Equal(1, after);
        Assert.True(f.Host.World.ExceptionCount >= 1);
    }

    [Fact]
    public void A_locked_cursor_points_at_the_screen_centre_and_leaves_arrows_to_the_game()
    {
        using var f = new Fixture();
        try
        {
            // A static setting, undone in the finally block so that later tests start with a free
            // cursor.
            Cursor.lockState = CursorLockMode.Locked;
            // a scripted pointer still points where it says
            f.Click(f.CentreOf(f.A));
            Assert.Equal(1, f.ClicksA);
            // a device pointer is the screen centre: a button there takes the click
            var device = new DeviceLike(f.Host.Input);
            // The same injected input still feeds the world, but through a wrapper that does not
            // count as scripted.
            f.Host.World.Input.Source = device;
            var mid = Ui.Button(f.Canvas, "Mid", "Mid", () => f.ClicksB++);
            f.Host.RunFrame();
            // The mouse is moved to A, yet the locked cursor counts as the screen centre, where
            // Mid lies, so ClicksB rises and ClicksA does not.
            f.Click(f.CentreOf(f.A));
            Assert.Equal(1, f.ClicksA);
            Assert.Equal(1, f.ClicksB);
            f.Host.World.Input.Source = f.Host.Input;
            var ui = f.Host.World.System<UiSystem>();
            // Focus is compared with its earlier value, not with null, since the clicks above may
            // have set it.
            var before = ui.Focused;
            f.Host.Input.TapKey(KeyCode.RightArrow); f.Host.RunFrame();
            Assert.Same(before, ui.Focused);
            Assert.False(ui.FocusVisible);
        }
        finally { Cursor.lockState = CursorLockMode.None; }
        // With the lock gone the pointer and A work as before, giving the second click.
        f.Click(f.CentreOf(f.A));
        Assert.Equal(2, f.ClicksA);
    }

    /// <summary>A real device as far as the UI can tell (not scripted input).</summary>
    sealed class DeviceLike : IInputSource
    {
        readonly InjectedInput inner;
        public DeviceLike(InjectedInput inner) { this.inner = inner; }
        /// <summary>
        /// Passes on the very same snapshot, so any difference in behaviour comes from which source
        /// is set, not from the data.
        /// </summary>
        public void Poll(InputSnapshot into) => inner.Poll(into);
    }
}
