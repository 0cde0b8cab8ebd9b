/*
 * Checks what the player's HUD shows for the scope and for the ammunition. The first test works
 * the zoom control of an armed rig and follows the overlay, the reticle, the weapon camera and the
 * part of the screen the main camera draws. The other two put an AmmoReadout of their own on a
 * text, set its counts and read the words back, once by running a frame and once by calling
 * LateUpdate directly so that its memory use can be measured.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class HudTests
{
    [Fact]
    public void RigHudCarriesScopeReticleAndTwoAmmoReadouts()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        f.Host.RunFrames(2);
        // Passing true takes in inactive objects as well. The readout on ammoGuiObj itself has to
        // come first, ahead of those on its children.
        var readouts = rig.inventory.ammoGuiObj!.GetComponentsInChildren<AmmoReadout>(true);
        Assert.True(readouts.Length >= 2);
        Assert.Same(rig.inventory.ammoGuiObj.GetComponent<AmmoReadout>(), readouts[0]);
        Assert.False(rig.vitals.scopeOverlay!.activeSelf);
        Assert.True(rig.vitals.reticle!.activeSelf);
        // No rectangle means that the main camera draws the whole screen.
        Assert.Null(rig.mainCam.seenRect);

        // Zoom held for one frame and let go is one press, and it toggles: this one raises the
        // scope, and the same steps further down lower it.
        rig.controls.SetControl("zoom", true);
        f.Host.RunFrame();
        rig.controls.SetControl("zoom", false);
        Assert.True(rig.vitals.scopeOverlay.activeSelf);
        Assert.False(rig.vitals.reticle.activeSelf);
        Assert.False(rig.weaponCam.enabled);
        // through the scope the world is drawn only inside the round view's square, centred on the screen
        var seen = rig.mainCam.seenRect!.Value;
        Assert.Equal(Screen.width / 2f, seen.center.X, 1f);
        Assert.Equal(Screen.height / 2f, seen.center.Y, 1f);
        // On a screen 720 high the square's side must lie between 648 and 720.
        Assert.InRange(seen.height, Screen.height * 0.9f, Screen.height);
        Assert.Equal(seen.width, seen.height, 1f);

        // the bullet camera hides the overlay: all of the picture is seen again
        rig.vitals.scopeOverlay.SetActive(false);
        f.Host.RunFrame();
        Assert.Null(rig.mainCam.seenRect);
        rig.vitals.scopeOverlay.SetActive(true);
        f.Host.RunFrame();
        Assert.NotNull(rig.mainCam.seenRect);

        rig.controls.SetControl("zoom", true);
        f.Host.RunFrame();
        rig.controls.SetControl("zoom", false);
        f.Host.RunFrame();
        Assert.False(rig.vitals.scopeOverlay.activeSelf);
        Assert.Null(rig.mainCam.seenRect);
    }

    /// <summary>
    /// Hiding takes both offsets at 5. With (5, 0) the text stays and moves from (100, 50) to (105,
    /// 50); with (12, -4) it moves to (112, 46).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, "7 / 35")]
    [InlineData(12f, -4f, true, "7 / 35")]
    [InlineData(0f, 0f, false, "7")]
    [InlineData(5f, 0f, true, "7 / 35")]
    [InlineData(5f, 5f, true, "")]   // melee weapon or empty hands: nothing to count
    public void ReadoutShowsCountsAndHidesAtOffsetFive(float offX, float offY, bool mags, string shown)
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrame();
        var go = new GameObject("Readout", rig.hud!.transform);
        go.AddComponent<RectTransform>().anchoredPosition = new Vector2(100, 50);
        var text = go.AddComponent<Text>();
        var r = go.AddComponent<AmmoReadout>();
        r.textComponent = text;
        r.BulletsLeft = 7; r.ammo = 35; r.showMags = mags;
        r.horizontalOffsetAmt = offX; r.verticalOffsetAmt = offY;
        f.Host.RunFrame();
        bool visible = shown != "";
        Assert.Equal(visible, r.Visible);
        // A hidden readout is made transparent, so its alpha is what tells; its words and place
        // are not checked then.
        Assert.Equal(visible ? 1f : 0f, text.color.a);
        if (visible)
        {
            Assert.Equal(shown, text.text);
            Assert.Equal(new Vector2(100 + offX, 50 + offY), go.GetComponent<RectTransform>()!.anchoredPosition);
        }
    }

    [Fact]
    public void ReadoutCountsAMagazineDownAndAgainWithoutNewStrings()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrame();
        var go = new GameObject("Readout", rig.hud!.transform);
        var text = go.AddComponent<Text>();
        var r = go.AddComponent<AmmoReadout>();
        r.textComponent = text;
        // Counts 5 down to 0, six updates. LateUpdate is called by hand so that no other work of a
        // frame enters the measured allocations.
        void Magazine(int reserve)
        {
            for (int left = 5; left >= 0; left--) { r.BulletsLeft = left; r.ammo = reserve; r.LateUpdate(); }
        }
        Magazine(20);
        Assert.Equal("0 / 20", text.text);
        r.part = AmmoReadout.Part.Reserve; r.LateUpdate();
        Assert.Equal("/ 20", text.text);
        r.part = AmmoReadout.Part.Magazine; r.ammo = 1234; r.BulletsLeft = 1001; r.LateUpdate();
        Assert.Equal("1001", text.text);
        r.part = AmmoReadout.Part.Both;
        // This pass comes after the four-digit counts and before measuring, so the strings for 5
        // to 0 over 20 have been made by the time the loop counts bytes.
        Magazine(20);
        long least = long.MaxValue; // the runtime may allocate once while it recompiles hot code; a real cost shows every time
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Magazine(20);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal("0 / 20", text.text);
    }
}
