/*
 * Checks the cues the player gets for what the weapon points at: the reticle's colour, the
 * separate cue for civilians, and the lines of the scope overlay. Tests put box colliders straight
 * ahead at eye height, run a few frames so the rig looks again, and read the result from the
 * vitals or the overlay's images. The aim itself is moved through SetView and AimAt.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class ReticleTests
{
    /// <summary>
    /// Puts a thin box on the line a freshly built rig looks along. Its front face is 0.1 nearer
    /// than the given distance.
    /// </summary>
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
        // With a range of 100 the flesh at 99 still counts and the metal at 120 does not.
        FakeWeapon.Arm(rig, 0)[0].rangeValue = 100f;
        if (tag is not null) Box(tag, distance);
        f.Host.RunFrames(3);
        Assert.Equal(red, rig.vitals.reticleOnTarget);
        Assert.Equal(red ? PlayerVitals.ReticleTargetColor : Color.white, rig.vitals.reticleColor);
    }

    [Theory]
    [InlineData(NpcRole.Target, true, false)]
    [InlineData(NpcRole.Guard, true, false)]
    [InlineData(NpcRole.Civilian, false, true)]
    public void RedMeansATargetAndACivilianGetsItsOwnCue(NpcRole role, bool red, bool civilian)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        var who = new GameObject("Someone");
        who.AddComponent<NpcBrain>().role = role;
        // Tagged "Metal", which alone would turn the reticle red. The brain on the parent
        // overrides that: a civilian's chest must give the civilian cue and no red.
        var body = new GameObject("Chest", who.transform) { tag = "Metal", layer = Layers.Characters };
        body.transform.position = new Vector3(0, PlayerRig.EyeHeight, 40f);
        body.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        f.Host.RunFrames(3);
        Assert.Equal(red, rig.vitals.reticleOnTarget);
        Assert.Equal(civilian, rig.vitals.reticleOnCivilian);
        Assert.Equal(red ? PlayerVitals.ReticleTargetColor : PlayerVitals.ReticleCivilianColor, rig.vitals.reticleColor);
    }

    [Fact]
    public void WallInFrontOfTheTargetKeepsTheReticleWhite()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        Box("Metal", 40f);
        // The metal at 40 would light the reticle by itself; the nearer stone has to decide,
        // because the line of sight ends at the first surface.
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
        // At 60 units the one-unit box spans about one degree, so a turn of 40 degrees clears it
        // completely.
        rig.look.SetView(40f, 0f); // aim away
        f.Host.RunFrames(2);
        Assert.False(rig.vitals.reticleOnTarget);
        rig.look.SetView(0f, 0f);
        // The box at 60 is now out of reach although the view is back on it. The new range must
        // take effect while the weapon stays selected.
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
        // A dot product above 0.99999 means the two directions differ by less than about 0.26
        // degrees.
        Assert.True(Vector3.Dot(rig.weaponHolder.transform.forward, want) > 0.99999f);
        // held on the point while the recoil recovers and the scope drifts
        rig.vitals.zoomed = true;
        f.Host.RunFrames(30);
        // ViewOrigin is read again because the direction to the point has to be taken from where
        // the view is now.
        Assert.True(Vector3.Dot(rig.weaponHolder.transform.forward, Vector3.Normalize(target - rig.controls.ViewOrigin)) > 0.99999f);
        // out of the pitch limits
        Assert.False(rig.controls.AimAt(origin + new Vector3(0, 100, 1)));
    }
}

/// <summary>Through the scope the whole fine reticle lights up over a target, not just a dot a few pixels wide.</summary>
public class ScopeReticleTests
{
    [Theory]
    [InlineData("Metal", true)]
    [InlineData("Flesh", true)]
    [InlineData("Stone", false)]
    public void FineLinesTurnRedOverATargetAndBack(string tag, bool lit)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0)[0].rangeValue = 100f;
        var box = new GameObject("Box") { tag = tag };
        box.transform.position = new Vector3(0, PlayerRig.EyeHeight, 40f);
        box.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        // One frame of press works as a tap; the zoom stays on after the release, so the scope is
        // open for the checks.
        rig.controls.SetControl("zoom", true);
        f.Host.RunFrame();
        rig.controls.SetControl("zoom", false);
        f.Host.RunFrames(3);
        var scope = rig.vitals.scopeOverlay!;
        // Finds the part by its name in the overlay. Renaming a child there makes this throw,
        // since the null checks are only suppressed.
        Color Of(string name) => scope.transform.Find(name)!.GetComponent<Image>()!.color;
        Assert.Equal(lit ? PlayerHud.ScopeOnTargetColor : PlayerHud.ScopeLineColor, Of("LineH"));
        Assert.Equal(lit ? PlayerHud.ScopeOnTargetColor : PlayerHud.ScopeLineColor, Of("LineUp"));
        Assert.Equal(PlayerHud.ScopeLineColor, Of("PostL")); // the heavy posts stay dark
        // The dot is judged by its alpha: it shows over a target and is all but invisible
        // elsewhere.
        Assert.Equal(lit, Of("Dot").a > 0.5f);

        rig.look.SetView(40f, 0f);
        f.Host.RunFrames(3);
        Assert.Equal(PlayerHud.ScopeLineColor, Of("LineH"));
        Assert.True(Of("Dot").a < 0.01f);
    }
}
