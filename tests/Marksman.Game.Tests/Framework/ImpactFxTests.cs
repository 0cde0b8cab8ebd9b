/*
 * Checks what a bullet leaves behind and the two cameras that show it. The effects are called
 * directly on the rig's impactFx with made-up hits, so no shot is fired: ShowImpact and PlaceMark
 * for surfaces, ShowTracer for the flight. Frames are then run to let marks and tracers age, and
 * the results are read from counters and from the objects under the effect's transform. The last
 * test checks the rig's placing and how its cameras share the layers.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class ImpactFxTests
{
    /// <summary>
    /// The impact and the mark are separate calls: flesh and water still add one to their surface's
    /// impact count but leave no mark.
    /// </summary>
    [Theory]
    [InlineData("Stone", true)]
    [InlineData("Dirt", true)]
    [InlineData("Glass", true)]
    [InlineData("Wood", true)]
    [InlineData("Metal", true)]
    [InlineData("Flesh", false)]
    [InlineData("Water", false)]
    [InlineData("Untagged", true)] // unknown surfaces read as stone
    public void MarksGoOnHardSurfacesOnly(string tag, bool marked)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrame();
        rig.impactFx.ShowImpact(tag, new Vector3(0, 1, 5), -Vector3.UnitZ, false, false);
        rig.impactFx.PlaceMark(tag, new Vector3(0, 1, 5), -Vector3.UnitZ, false);
        Assert.Equal(1, rig.impactFx.impactCounts[ImpactFx.SurfaceIndex(tag)]);
        Assert.Equal(marked ? 1 : 0, rig.impactFx.LiveMarks);
    }

    /// <summary>
    /// Ten marks more than the cap are placed, and the live count must stop at maxMarks. The normal
    /// is tilted, so a mark that merely faced -Z would fail the check of its direction.
    /// </summary>
    [Fact]
    public void MarksAreCappedSitOnTheSurfaceAndFade()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var fx = rig.impactFx;
        f.Host.RunFrame();
        var normal = Vector3.Normalize(new Vector3(0, 0.3f, -1));
        for (int i = 0; i < fx.maxMarks + 10; i++) fx.PlaceMark("Stone", new Vector3(i * 0.1f, 1, 5), normal, false);
        Assert.Equal(fx.maxMarks, fx.LiveMarks);

        var mark = fx.transform.Children.First(c => c.name == "BulletMark" && c.gameObject.activeSelf);
        // the quad faces out of the surface (its -Z along the normal) and sits just off it
        Assert.True(Vector3.Dot(-mark.forward, normal) > 0.999f);
        // Finds the hit point again from the mark. Hits are 0.1 apart in X and the normal has no X
        // part, so rounding X to a tenth gives the hit's own X; what remains, measured along the
        // normal, is the gap to the surface.
        float off = Vector3.Dot(mark.position - new Vector3(MathF.Round(mark.position.X * 10f) / 10f, 1, 5), normal);
        Assert.InRange(off, 0.001f, 0.02f);

        f.Host.RunFor(fx.markLifetime + fx.markFadeTime + 0.5f);
        Assert.Equal(0, fx.LiveMarks);
    }

    [Fact]
    public void TracerFliesItsLengthAndGoesOut()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var fx = rig.impactFx;
        f.Host.RunFrame();
        fx.ShowTracer(Vector3.UnitZ, Vector3.Zero, 100f, 0f, true);
        // Inactive children are left out of this search, so the line is fetched while the tracer
        // flies and the reference is kept for the check that it has gone out.
        var tr = fx.GetComponentsInChildren<LineRenderer>().Single();
        f.Host.RunFrame();
        Assert.True(tr.GetPosition(0).Z > 1f);
        f.Host.RunFor(1f);
        Assert.False(tr.gameObject.activeSelf);
    }

    [Fact]
    public void RigHasTaggedMainCameraAndDepthOnlyWeaponCamera()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig(new Vector3(3, 10, -2), 90f);
        f.Host.RunFrames(2);
        Assert.Same(rig.mainCam, Camera.main);
        Assert.Equal(Layers.WeaponModel, rig.weaponCameraObj!.layer);
        // Clearing depth alone keeps the world's picture, and the higher depth draws this camera
        // after the main one. The weapon's layer belongs to this camera and is masked out of the
        // other, or the weapon would be drawn twice.
        Assert.Equal(CameraClearFlags.Depth, rig.weaponCam.clearFlags);
        Assert.Equal(1 << Layers.WeaponModel, rig.weaponCam.cullingMask);
        Assert.False(new LayerMask(rig.mainCam.cullingMask).Contains(Layers.WeaponModel));
        Assert.True(rig.weaponCam.depth > rig.mainCam.depth);
        // standing at the vantage, eyes at standing height, facing +X
        Assert.Equal(new Vector3(3, 10 + PlayerRig.EyeHeight, -2), rig.mainCamera.transform.position);
        Assert.True(Vector3.Dot(rig.weaponHolder.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.Same(rig.player, rig.cameraRig.playerObj);
        Assert.Same(rig.weaponHolder, rig.cameraRig.weaponObj);
    }
}
