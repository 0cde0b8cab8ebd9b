/*
 * Starts a bullet flight at a target 60 m away, presses one control through the injected input,
 * and checks whether the flight ended and whether the weapon also took the press. Flight builds
 * the fixture and hands it over, and the caller must dispose it. Set turns a row's name into a
 * key, button or trigger state. A skip has to deliver the kill at once and leave magazine, reload
 * and zoom as they were.
 */
namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// Any key, click or pad button skips the kill camera's flight and does nothing else: the fire key or click that
/// skips is no second shot, even held on after the flight. The pause controls pause instead (the click on RESUME
/// is in mission-bullet-camera-pause.scenario).
/// </summary>
public class BulletCameraSkipTests
{
    static (WeaponFixture f, CharacterDamage cd) Flight(bool mouseLook)
    {
        var f = new WeaponFixture();
        // a magazine short of full, so a reload could start too
        f.Arm(w => { w.semiAuto = true; w.bulletsPerClip = w.bulletsToReload = 5; w.bulletsLeft = 4; w.ammo = 20; w.fireRate = 0.3f; });
        f.Rig.input.mouseLook = mouseLook;
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 0f, 60f), 180f);
        f.Host.RunFrame();
        var chest = t.transform.FindDeep("Chest")!.gameObject;
        // The struck point and object are static fields that the bullet works from, so they are
        // set before it is created.
        WeaponBehavior.hittingPoint = chest.GetComponent<Collider>()!.bounds.center;
        WeaponBehavior.hittedObject = chest;
        EngineObject.Instantiate(BulletCamera.Template, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        // Four frames at the start of the ramp cover very little of the 60 m, so a flight that
        // ends right after this was ended by the press.
        f.Host.RunFrames(4);
        Assert.True(Flying, "the flight is under way");
        return (f, t.GetComponent<CharacterDamage>()!);
    }

    static bool Flying => EngineObject.FindObjectsOfType<Action_Bullet>().Length > 0;

    public static IEnumerable<object[]> Presses => new[]
    {
        // what is pressed, with mouse look (left button fires) or dragging to aim
        new object[] { "fire key", false },
        new object[] { "left click", false },
        new object[] { "left click", true },
        new object[] { "right click", true },
        new object[] { "reload key", false },
        new object[] { "pad A", false },
        new object[] { "right trigger", false },
    };

    /// <summary>
    /// A name without a case here presses nothing, so a new row needs its own case.
    /// </summary>
    static void Set(InjectedInput input, string press, bool down)
    {
        switch (press)
        {
            case "fire key": input.SetKey(KeyCode.Space, down); break;
            case "reload key": input.SetKey(KeyCode.R, down); break;
            case "left click": input.SetMouse(0, down); break;
            case "right click": input.SetMouse(1, down); break;
            case "pad A": input.SetPad(GamepadButton.A, down); break;
            case "pad Start": input.SetPad(GamepadButton.Start, down); break;
            case "right trigger": input.SetAxis(GamepadAxis.RightTrigger, down ? 1f : 0f); break;
            case "Escape": input.SetKey(KeyCode.Escape, down); break;
            case "P": input.SetKey(KeyCode.P, down); break;
        }
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void APressSkipsTheFlightAndIsNoShotEvenHeldOn(string press, bool mouseLook)
    {
        var (f, cd) = Flight(mouseLook);
        // A deconstructed variable cannot be declared with using, so this second name makes sure
        // the fixture is disposed.
        using var _f = f;
        int mag = f.Weapon.bulletsLeft, ammo = f.Weapon.ammo;
        Set(f.Host.Input, press, true);
        f.Host.RunFrame();
        Assert.False(Flying, "the flight ends on the frame of the press");
        // Skipping does not cancel the shot: the target dies on the same frame.
        Assert.Equal(0f, cd.hitPoints);
        Assert.Equal(1f, Time.timeScale);
        // held on past the flight, it still pulls no trigger
        f.Host.RunFrames(40);
        // The 40 frames held, about 0.67 s at 1/60 s each, outlast the 0.3 s fireRate, so the
        // cadence cannot be what stopped a shot. The frames after the release catch one fired on
        // letting go.
        Set(f.Host.Input, press, false);
        f.Host.RunFrames(5);
        Assert.Equal(0, f.Spent(mag, ammo));
        // Checked on its own as well, since a reload would lift the magazine from 4 to 5.
        Assert.Equal(mag, f.Weapon.bulletsLeft);
        Assert.False(f.Rig.sights.reloading, "a skip press is no reload");
        Assert.False(f.Rig.vitals.zoomed, "a skip press is no zoom either");
    }

    [Fact]
    public void TheFireKeyFiresAgainOnceLetGoAfterTheSkip()
    {
        var (f, _) = Flight(false);
        using var _f = f;
        int mag = f.Weapon.bulletsLeft, ammo = f.Weapon.ammo;
        Set(f.Host.Input, "fire key", true);
        f.Host.RunFrames(3);
        Set(f.Host.Input, "fire key", false);
        // A full second with the key up, well past the 0.3 s cadence, so the next press is judged
        // as a fresh one.
        f.Host.RunFrames(60);
        Set(f.Host.Input, "fire key", true);
        f.Host.RunFrames(3);
        Set(f.Host.Input, "fire key", false);
        f.Host.RunFrame();
        Assert.True(f.Spent(mag, ammo) == 1, $"spent {f.Spent(mag, ammo)}; the weapon said {f.Weapon.lastRefusal}");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("pad Start")]
    public void ThePauseControlsDoNotSkip(string press)
    {
        var (f, cd) = Flight(false);
        using var _f = f;
        Set(f.Host.Input, press, true);
        f.Host.RunFrame();
        // Let go after one frame, so that neither the press nor the release may count as a skip.
        Set(f.Host.Input, press, false);
        f.Host.RunFrames(3);
        Assert.True(Flying, $"{press} skipped the flight");
        Assert.True(cd.hitPoints > 0f);
    }
}
