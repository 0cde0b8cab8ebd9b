/*
 * Checks the way from raw keys, mouse and touches to the player's controls and view. Tests change
 * the host's input, run a frame so that the rig's input mapper reads it, and then look at the
 * mapper's flags or at the yaw and pitch of the look component. Key bindings are held in static
 * InputBindings and saved through PlayerPrefs, so those tests also look at the stored values. The
 * order of input change and frame matters throughout: what is set between two frames arrives
 * together in the next one.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class InputTests
{
    /// <summary>
    /// Goes from idle to pressed to released, one frame apart, so a control that sticks fails as
    /// well as one that does not answer.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space, "fire")]
    [InlineData(KeyCode.Z, "zoom")]
    [InlineData(KeyCode.R, "reload")]
    [InlineData(KeyCode.B, "firemode")]
    [InlineData(KeyCode.V, "melee")]
    [InlineData(KeyCode.F, "flashlight")]
    [InlineData(KeyCode.LeftShift, "breath")]
    [InlineData(KeyCode.C, "crouch")]
    public void DefaultKeysDriveTheirControls(KeyCode key, string control)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        Assert.False(Read(rig.input, control));
        f.Host.Input.SetKey(key, true);
        f.Host.RunFrame();
        Assert.True(Read(rig.input, control));
        f.Host.Input.SetKey(key, false);
        f.Host.RunFrame();
        Assert.False(Read(rig.input, control));
    }

    /// <summary>
    /// Fire and breath are read as holds, the rest as presses. A name without a case throws, so a
    /// mistyped row fails with its own name.
    /// </summary>
    static bool Read(InputMapper m, string control) => control switch
    {
        "fire" => m.fireHold,
        "zoom" => m.zoomPress,
        "reload" => m.reloadPress,
        "firemode" => m.fireModePress,
        "melee" => m.meleePress,
        "flashlight" => m.flashlightPress,
        "breath" => m.breathHold,
        "crouch" => m.crouchPress,
        _ => throw new ArgumentException(control),
    };

    /// <summary>
    /// Over two frames with the key down, firePress is true in the first and false in the second,
    /// while fireHold is true in both.
    /// </summary>
    [Fact]
    public void FirePressIsTheFirstFrameOfAHold()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        f.Host.Input.SetKey(KeyCode.Space, true);
        f.Host.RunFrame();
        Assert.True(rig.input.firePress && rig.input.fireHold);
        f.Host.RunFrame();
        Assert.False(rig.input.firePress);
        Assert.True(rig.input.fireHold);
    }

    [Fact]
    public void QuickMouseTapsFireAndScopeInMouseLook()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        rig.input.mouseLook = true;
        // ClickMouse stands for a tap too short to last a frame. It must still give one frame of
        // firePress and must not leave fireHold set in the next.
        f.Host.Input.ClickMouse(0);
        f.Host.RunFrame();
        Assert.True(rig.input.firePress);
        f.Host.RunFrame();
        Assert.False(rig.input.fireHold);
        f.Host.Input.ClickMouse(1);
        f.Host.RunFrame();
        Assert.True(rig.input.zoomPress);
    }

    [Fact]
    public void ReboundKeyIsSavedAndSurvivesANewWorld()
    {
        using (var f = new RigFixture())
        {
            var rig = f.BuildRig();
            f.Host.RunFrames(2);
            // The new key must work at once and the old one must stop working, both without
            // rebuilding the rig.
            InputBindings.Rebind(InputAction.Reload, KeyCode.T);
            f.Host.Input.SetKey(KeyCode.T, true);
            f.Host.RunFrame();
            Assert.True(rig.input.reloadPress);
            f.Host.Input.SetKey(KeyCode.T, false);
            f.Host.Input.SetKey(KeyCode.R, true);
            f.Host.RunFrame();
            Assert.False(rig.input.reloadPress);

            // saved: the store on disk now holds it
            var folder = f.PrefsFolder;
            PlayerPrefs.Reload();
            Assert.Equal((int)KeyCode.T, PlayerPrefs.GetInt("KeyReload"));
            // The first world is closed early so that a second can start, yet its folder stays
            // until the outer using ends. host2 is disposed before that, so the folder is there
            // while the binding is read.
            f.Host.Dispose();
            using var host2 = new Marksman.Engine.Backends.Headless.HeadlessHost();
            PlayerPrefs.Folder = folder;
            Assert.Equal(KeyCode.T, InputBindings.Current.Key(InputAction.Reload));
        }
    }

    /// <summary>
    /// No two actions end up on one key: Fire takes Z from Zoom, and Zoom gets the Space that Fire
    /// had. Both changes are saved, and a reset removes the stored entry rather than writing the
    /// default into it.
    /// </summary>
    [Fact]
    public void RebindingToATakenKeySwapsTheTwoActions()
    {
        using var f = new RigFixture();
        f.BuildRig();
        f.Host.RunFrame();
        InputBindings.Rebind(InputAction.Fire, KeyCode.Z);
        Assert.Equal(KeyCode.Z, InputBindings.Current.Key(InputAction.Fire));
        Assert.Equal(KeyCode.Space, InputBindings.Current.Key(InputAction.Zoom));
        Assert.Equal((int)KeyCode.Space, PlayerPrefs.GetInt("KeyZoom"));
        InputBindings.ResetToDefaults();
        Assert.Equal(KeyCode.Space, InputBindings.Current.Key(InputAction.Fire));
        Assert.False(PlayerPrefs.HasKey("KeyFire"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(100000)]
    public void DamagedBindingFallsBackToTheDefaultKey(int stored)
    {
        using var f = new RigFixture();
        // Stored before the rig is built, so the bad number is already there when the bindings are
        // wanted. Zero, a negative and a far too large number must each give Space.
        PlayerPrefs.SetInt("KeyFire", stored);
        f.BuildRig();
        f.Host.RunFrame();
        Assert.Equal(KeyCode.Space, InputBindings.Current.Key(InputAction.Fire));
    }

    [Fact]
    public void SwipeOnFreeScreenTurnsTheViewButNotAPressTakenByTheUi()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        // The pointer is put in place with no button down and given frames to settle, so the turn
        // measured later comes from the 100 pixels moved while pressed.
        f.Host.Input.MoveMouse(new Vector2(600, 300));
        f.Host.RunFrames(2);
        float yaw0 = rig.look.yaw;

        f.Host.Input.SetMouse(0, true);
        f.Host.RunFrame();
        f.Host.Input.MoveMouse(new Vector2(700, 300));
        f.Host.RunFrame();
        Assert.True(rig.look.yaw > yaw0 + 1f);
        f.Host.Input.SetMouse(0, false);
        f.Host.RunFrame();

        // a press the UI takes (an on-screen button) does not start a swipe
        float yaw1 = rig.look.yaw;
        var canvasGo = new GameObject("ButtonCanvas");
        canvasGo.AddComponent<Canvas>();
        var button = new GameObject("Button", canvasGo.transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        button.AddComponent<Image>().raycastTarget = true;
        // A frame runs with the button in place before the press. The image covers 1280 by 720
        // about the centre, so the pointer at (700, 300) is on it.
        f.Host.RunFrame();
        f.Host.Input.SetMouse(0, true);
        f.Host.RunFrame();
        f.Host.Input.MoveMouse(new Vector2(800, 300));
        f.Host.RunFrame();
        Assert.Equal(yaw1, rig.look.yaw, 3);
        Assert.False(rig.input.Dragging);
    }

    /// <summary>The pointer's way to where it is pressed is not part of the swipe: only movement while held turns.</summary>
    [Theory]
    [InlineData(600, 300, 0, 0)]
    [InlineData(100, 650, 0, 0)]
    [InlineData(1200, 80, 40, 0)]
    [InlineData(200, 300, 0, -26)]
    public void PressSomewhereNewDoesNotJumpTheView(float pressX, float pressY, float dragX, float dragY)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.Input.MoveMouse(new Vector2(640, 360));
        f.Host.RunFrames(2);
        float yaw0 = rig.look.yaw, pitch0 = rig.look.pitch;

        // moved and pressed within one frame
        f.Host.Input.MoveMouse(new Vector2(pressX, pressY));
        // The move and the press reach the mapper in the same frame. The drag must begin, shown by
        // Dragging, but from the new place, with the view unchanged.
        f.Host.Input.SetMouse(0, true);
        f.Host.RunFrame();
        Assert.Equal(yaw0, rig.look.yaw, 3);
        Assert.Equal(pitch0, rig.look.pitch, 3);
        Assert.True(rig.input.Dragging);

        f.Host.Input.MoveMouse(new Vector2(pressX + dragX, pressY + dragY));
        f.Host.RunFrame();
        // Degrees turned for one pixel of drag. The third row must add 40 times this to the yaw,
        // and the fourth must change the pitch by -26 times it.
        float k = rig.look.degreesPerPixel * rig.look.sensitivity;
        // DeltaAngle gives the shortest turn, so the comparison also holds if the yaw wraps round
        // at 360.
        Assert.Equal(dragX * k, Mathf.DeltaAngle(yaw0, rig.look.yaw), 2);
        Assert.Equal(dragY * k, rig.look.pitch - pitch0, 2);
        f.Host.Input.SetMouse(0, false);
        f.Host.RunFrame();
    }

    [Fact]
    public void SecondFingerSwipesWhileTheFirstHoldsAButton()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var canvasGo = new GameObject("ButtonCanvas");
        canvasGo.AddComponent<Canvas>();
        var button = new GameObject("Button", canvasGo.transform);
        button.AddComponent<RectTransform>().Place(new Vector2(1, 0), Vector2.Zero, new Vector2(300, 300));
        button.AddComponent<Image>().raycastTarget = true;
        f.Host.RunFrames(2);
        // The host's own touch list, edited in place. The test has to move the phases on itself,
        // or a finger left at Began would look like a new press in the next frame.
        var touches = f.Host.Input.State.touches;
        touches.Add(new Touch { fingerId = 0, position = new Vector2(1200, 100), phase = TouchPhase.Began });
        f.Host.RunFrame();
        touches[0] = touches[0] with { phase = TouchPhase.Stationary };
        float yaw0 = rig.look.yaw;
        touches.Add(new Touch { fingerId = 1, position = new Vector2(400, 300), phase = TouchPhase.Began });
        f.Host.RunFrame();
        // Position and deltaPosition are both set by hand and must agree: from 400 to 460 is 60.
        touches[1] = new Touch { fingerId = 1, position = new Vector2(460, 300), deltaPosition = new Vector2(60, 0), phase = TouchPhase.Moved };
        f.Host.RunFrame();
        Assert.True(rig.look.yaw > yaw0 + 1f);
        // the finger on the button alone never turns the view
        touches.Clear();
        touches.Add(new Touch { fingerId = 2, position = new Vector2(1200, 100), phase = TouchPhase.Began });
        f.Host.RunFrame();
        float yaw1 = rig.look.yaw;
        // The finger slides 50 pixels after its press began on the button. The press belongs to
        // the button, so the yaw must stay as it was.
        touches[0] = new Touch { fingerId = 2, position = new Vector2(1150, 100), deltaPosition = new Vector2(-50, 0), phase = TouchPhase.Moved };
        f.Host.RunFrame();
        Assert.Equal(yaw1, rig.look.yaw, 3);
    }

    [Fact]
    public void PitchIsClampedAndInvertYFlipsIt()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        rig.look.Turn(0f, 500f);
        Assert.Equal(rig.look.maxPitch, rig.look.pitch);
        rig.look.Turn(0f, -1000f);
        Assert.Equal(rig.look.minPitch, rig.look.pitch);

        // The clamp check left the pitch at its minimum. Starting again from zero lets the sign
        // alone show which way the inverted move went.
        rig.look.SetView(0f, 0f);
        rig.look.invertY = true;
        rig.input.mouseLook = true;
        f.Host.Input.MoveMouse(new Vector2(640, 400));
        // With mouseLook on, the movement turns the view without a button being held.
        f.Host.RunFrame();
        Assert.True(rig.look.pitch < 0f);
    }

    [Fact]
    public void RecoilIsAddedToTheViewAndRecovers()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        rig.look.recoilY = 2f;
        rig.look.recoilX = 1f;
        // Apply is called directly, so the recoil is read before a frame can reduce it. The angle
        // is the sum of recoil, pitch and drift; after two seconds of frames both recoil parts
        // must be within 0.01 of zero.
        rig.look.Apply();
        Assert.Equal(2f + rig.look.pitch + rig.look.driftY, rig.look.verticalViewAngle, 3);
        f.Host.RunFor(2f);
        Assert.InRange(MathF.Abs(rig.look.recoilY), 0f, 0.01f);
        Assert.InRange(MathF.Abs(rig.look.recoilX), 0f, 0.01f);
    }
}
