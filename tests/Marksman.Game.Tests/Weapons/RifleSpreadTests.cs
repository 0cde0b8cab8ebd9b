using Marksman.Framework;
using Marksman.Game.Tests.Content;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// Where the reticle is, the bullet goes: with the scope up and the breath held, every rifle puts its shots in a
/// 10 cm circle around the reticle at 100 m, while the hip stays wider.
/// </summary>
public class RifleSpreadTests(ITestOutputHelper output)
{
    const int Trials = 4000;
    const float Distance = 100f;
    const float CircleRadius = 0.05f;

    public static IEnumerable<object[]> AllRifles => Enumerable.Range(0, Rifles.All.Length).Select(i => new object[] { i });

    /// <summary>Where each of <see cref="Trials"/> pellet directions crosses the plane 100 m down the view, relative
    /// to the reticle (the centre of the view), in metres.</summary>
    static List<Vector2> Landings(WeaponBehavior w, Transform cam)
    {
        var fwd = cam.forward;
        var right = cam.right;
        var up = cam.up;
        var list = new List<Vector2>(Trials);
        for (int i = 0; i < Trials; i++)
        {
            var d = w.SprayDirection();
            float along = Vector3.Dot(d, fwd);
            var at = d * (Distance / along);
            list.Add(new Vector2(Vector3.Dot(at, right), Vector3.Dot(at, up)));
        }
        return list;
    }

    /// <summary>The head's outline seen from the front: a capsule of radius 0.12 m standing 0.26 m tall.</summary>
    static bool InHead(Vector2 p) => new Vector2(p.X, MathF.Max(0f, MathF.Abs(p.Y) - 0.01f)).Length() <= 0.12f;

    [Theory]
    [MemberData(nameof(AllRifles))]
    public void AScopedSteadiedShotLandsInTheCircle(int rifle)
    {
        // mission 10, from its vantage point; the seed fixes the pellet draws
        using var m = new TownMission(9, seed: 16 + rifle, rifle: rifle);
        var player = new MissionPlayer(m);
        player.Run("wait 1.2\ntap zoom\nwait 0.4");
        var rig = PlayerRig.Current!;
        rig.input.SetScripted("breath", true);
        player.Run("wait 1");
        var w = (WeaponBehavior)ActiveWeapon.Current!;
        Assert.Equal(Rifles.All[rifle].Name, w.name);
        Assert.True(rig.vitals.zoomed && rig.sights.holdingBreath, "the scope is up and the breath held");
        var cam = w.mainCamTransform!;

        var scoped = Landings(w, cam);
        float inCircle = scoped.Count(p => p.Length() <= CircleRadius) / (float)Trials;
        float inHead = scoped.Count(InHead) / (float)Trials;
        rig.input.SetScripted("breath", false);
        player.Run("tap zoom\nwait 0.5");
        Assert.False(rig.vitals.zoomed);
        var hip = Landings(w, cam);
        float hipInCircle = hip.Count(p => p.Length() <= CircleRadius) / (float)Trials;
        output.WriteLine($"{w.name}: shotSpread {w.shotSpread}, scoped in 10 cm circle {inCircle:P1}, in head {inHead:P1}, hip in circle {hipInCircle:P1}");

        Assert.True(inCircle >= 0.98f, $"{w.name}: {inCircle:P1} of scoped shots in the 10 cm circle at 100 m");
        Assert.True(inHead >= 0.99f, $"{w.name}: {inHead:P1} of scoped shots in a head at 100 m");
        // the scope is the steadier way to shoot: from the hip the same rifle scatters wider
        Assert.True(hipInCircle < inCircle - 0.3f, $"{w.name}: hip {hipInCircle:P1} against scoped {inCircle:P1}");
    }
}
