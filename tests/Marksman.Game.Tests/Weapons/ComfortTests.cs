using Marksman.Framework;

namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// Camera comfort: the view's jolt at a shot, the weapon's bob and sway out of the scope and the camera's swings
/// (reload, switch) follow their settings, FULL as always, REDUCED less, OFF not at all; the aim's climb after a shot
/// and the scope's sway are the rifle's and stay.
/// </summary>
public class ComfortTests
{
    static WeaponFixture Armed()
    {
        var f = new WeaponFixture();
        f.Arm(w =>
        {
            w.semiAuto = true; w.bulletsPerClip = w.bulletsToReload = 5; w.bulletsLeft = 5; w.ammo = 20; w.fireRate = 0.3f;
            w.useViewClimb = true;
        });
        return f;
    }

    /// <summary>The largest turn of the camera away from rest, and the aim's climb, over the frames after a shot.</summary>
    static (float view, float climb) Shot(MotionLevel kick)
    {
        using var f = Armed();
        Accessibility.ViewKick = kick;
        f.Press("fire");
        float view = 0f, climb = 0f;
        var cam = f.Rig.mainCamera.transform;
        var look = f.Rig.look;
        for (int i = 0; i < 10; i++)
        {
            view = MathF.Max(view, Quat.Angle(cam.localRotation, Quaternion.Identity));
            climb = MathF.Max(climb, look.recoilY);
            f.Host.RunFrame();
        }
        Assert.True(f.Weapon.bulletsLeft == 4, "the shot was fired");
        return (view, climb);
    }

    [Fact]
    public void TheViewsJoltFollowsTheSettingAndTheAimsClimbStays()
    {
        var full = Shot(MotionLevel.Full);
        var reduced = Shot(MotionLevel.Reduced);
        var off = Shot(MotionLevel.Off);
        Assert.True(full.view > 0.2f, $"a shot jolts the view by {full.view}°");
        Assert.InRange(reduced.view, full.view * 0.2f, full.view * 0.6f);
        Assert.Equal(0f, off.view, 3);
        Assert.True(full.climb > 0f);
        Assert.Equal(full.climb, off.climb, 3);
    }

    /// <summary>How far the weapon holder wanders out of the scope over four seconds.</summary>
    static float Bob(MotionLevel bob)
    {
        using var f = Armed();
        Accessibility.WeaponBob = bob;
        var holder = f.Rig.inventory.transform;
        float min = float.MaxValue, max = float.MinValue;
        // the drawn rifle settles into place first
        f.Host.RunFrames(90);
        for (int i = 0; i < 240; i++)
        {
            f.Host.RunFrame();
            min = MathF.Min(min, holder.localPosition.X);
            max = MathF.Max(max, holder.localPosition.X);
        }
        return max - min;
    }

    [Fact]
    public void TheWeaponsBobFollowsTheSetting()
    {
        float full = Bob(MotionLevel.Full), reduced = Bob(MotionLevel.Reduced), off = Bob(MotionLevel.Off);
        Assert.True(full > 1e-4f, $"the weapon sways {full}");
        Assert.InRange(reduced, full * 0.2f, full * 0.6f);
        Assert.InRange(off, 0f, full * 0.05f);
    }

    static float Swing(MotionLevel shake)
    {
        using var f = Armed();
        Accessibility.ScreenShake = shake;
        var cam = f.Rig.mainCamera;
        cam.GetComponent<Animation>()!.Play("CameraReloadSingle");
        float most = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Host.RunFrame();
            most = MathF.Max(most, Quat.Angle(cam.transform.localRotation, Quaternion.Identity));
        }
        return most;
    }

    [Fact]
    public void TheCamerasSwingsFollowTheScreenShakeSetting()
    {
        float full = Swing(MotionLevel.Full), reduced = Swing(MotionLevel.Reduced), off = Swing(MotionLevel.Off);
        Assert.True(full > 0.5f, $"a reload swings the view by {full}°");
        Assert.InRange(reduced, full * 0.2f, full * 0.6f);
        Assert.Equal(0f, off, 3);
    }
}
