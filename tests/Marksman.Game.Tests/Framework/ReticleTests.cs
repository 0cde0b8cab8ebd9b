using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class ReticleTests
{
    static void Box(string tag, float distance, int layer = 0)
    {
        var go = new GameObject("Box" + tag) { tag = tag, layer = layer };
        go.transform.position = new Vector3(0, PlayerRig.EyeHeight, distance);
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
    }

    [Theory]
    [InlineData("Metal", 50f, true)]
    [InlineData("Flesh", 50f, true)]
    [InlineData("Flesh", 99f, true)]
    [InlineData("Stone", 50f, false)]
    [InlineData("Untagged", 50f, false)]
    [InlineData("Enemy", 50f, false)]
    [InlineData("Metal", 120f, false)] // beyond the weapon's range
    [InlineData(null, 0f, false)]      // nothing in the way
    public void ReticleIsRedOnlyOverMetalOrFleshWithinRange(string? tag, float distance, bool red)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0)[0].rangeValue = 100f;
        if (tag is not null) Box(tag, distance);
        f.Host.RunFrames(3);
        Assert.Equal(red, rig.vitals.reticleOnTarget);
        Assert.Equal(red ? PlayerVitals.ReticleTargetColor : Color.white, rig.vitals.reticleColor);
    }

    [Fact]
    public void WallInFrontOfTheTargetKeepsTheReticleWhite()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        Box("Metal", 40f);
        Box("Stone", 20f);
        f.Host.RunFrames(3);
        Assert.False(rig.vitals.reticleOnTarget);
    }

    [Fact]
    public void ReticleFollowsTheAimAndTheActiveWeaponsRange()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var w = FakeWeapon.Arm(rig, 0)[0];
        Box("Flesh", 60f);
        f.Host.RunFrames(3);
        Assert.True(rig.vitals.reticleOnTarget);
        rig.look.SetView(40f, 0f); // aim away
        f.Host.RunFrames(2);
        Assert.False(rig.vitals.reticleOnTarget);
        rig.look.SetView(0f, 0f);
        w.rangeValue = 30f;
        f.Host.RunFrames(2);
        Assert.False(rig.vitals.reticleOnTarget);
    }

    [Fact]
    public void AimAtPointsTheWeaponThroughThePoint()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig(new Vector3(0, 10, 0), 0f);
        FakeWeapon.Arm(rig, 0);
        f.Host.RunFrames(2);
        rig.look.recoilY = 1.5f; // a shot's climb still in the view
        var target = new Vector3(35, 2, 80);
        Assert.True(rig.controls.AimAt(target));
        var origin = rig.controls.ViewOrigin;
        var want = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(rig.weaponHolder.transform.forward, want) > 0.99999f);
        // held on the point while the recoil recovers and the scope drifts
        rig.vitals.zoomed = true;
        f.Host.RunFrames(30);
        Assert.True(Vector3.Dot(rig.weaponHolder.transform.forward, Vector3.Normalize(target - rig.controls.ViewOrigin)) > 0.99999f);
        // out of the pitch limits
        Assert.False(rig.controls.AimAt(origin + new Vector3(0, 100, 1)));
    }
}
