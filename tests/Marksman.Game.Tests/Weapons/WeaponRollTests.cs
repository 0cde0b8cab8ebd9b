/*
 * Bounds the weapon model's roll to under 3 degrees in the mission scene, at rest, zoomed and
 * after a shot. The tests set up a MissionFixture and scripted input, then WorstRoll steps the
 * host and keeps the largest deviation seen.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Weapons;

/// <summary>The weapon model's roll is a gentle sway around its neutral roll, never a tumble.</summary>
public class WeaponRollTests
{
    static float WorstRoll(MissionFixture f, float seconds)
    {
        var mesh = WeaponBehavior.Instance!.weaponMesh!.transform;
        float worst = 0f;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            f.Host.RunFrame();
            // DeltaAngle gives the signed shortest turn, so a roll of 359 degrees counts as 1 and
            // not as a near full turn.
            worst = MathF.Max(worst, MathF.Abs(Mathf.DeltaAngle(0f, mesh.localEulerAngles.Z)));
        }
        return worst;
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(7, true)]
    [InlineData(9, false)]
    [InlineData(12, false)]
    [InlineData(12, true)]
    public void ModelStaysUpright(int slot, bool zoomed)
    {
        // The slot is stored before the level loads, so the inventory can find it when the scene
        // starts.
        using var f = new MissionFixture(beforeLevel: () => PlayerPrefs.SetInt(WeaponInventory.WeaponPrefKey, slot));
        if (zoomed) PlayerRig.Current!.input.SetScripted("zoom", true);
        Assert.True(WorstRoll(f, 6f) < 3f);
    }

    [Fact]
    public void ModelSettlesAfterAShot()
    {
        using var f = new MissionFixture();
        var input = PlayerRig.Current!.input;
        f.Host.RunFrames(60);
        input.SetScripted("fire", true);
        f.Host.RunFrames(2);
        input.SetScripted("fire", false);
        // Two seconds for the kick to die down before measuring begins.
        f.Host.RunFrames(120);
        Assert.True(WorstRoll(f, 2f) < 3f);
    }
}
