/*
 * Checks the built rifle models and their bolt clips against fixed geometry, looping over
 * Rifles.All. One test compares attachment points and the triangle count; the other samples the
 * bolt's curves through Throw, which measures travel from the same BoltRest that the model test
 * verifies, so the two must agree on that position.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Weapons;

public class RifleModelTests
{
    static readonly Vector3 BoltRest = new(0f, 0.018f, -0.06f);

    [Fact]
    public void Every_rifle_keeps_its_muzzle_and_moving_parts_where_they_were_within_its_triangle_budget()
    {
        using var host = new HeadlessHost();
        foreach (var s in Rifles.All)
        {
            var pose = new GameObject("Pose");
            var p = RifleModel.Build(s, pose.transform);
            // A suppressor moves the muzzle forward by 0.17 m: a 0.6 m barrel gives 0.76 bare and
            // 0.93 suppressed, and the shot points sit 0.02 and 0.05 beyond that.
            float muzzleZ = 0.16f + s.BarrelLength + (s.Suppressed ? 0.17f : 0f);
            // the shot, the flash, the casing and the clips start from these points
            Assert.Equal(new Vector3(0f, 0.005f, muzzleZ + 0.02f), p.muzzle.localPosition);
            Assert.Equal(new Vector3(0f, 0.005f, muzzleZ + 0.05f), p.bulletStart.transform.localPosition);
            Assert.Equal(new Vector3(0.03f, 0.02f, 0f), p.eject.localPosition);
            Assert.Equal(BoltRest, p.bolt.localPosition);
            Assert.Equal(new Vector3(0f, -0.045f, 0.04f), p.magazine.localPosition);
            // The clips address this part by the path "Pose/Bolt", so a renamed bolt would no
            // longer match them.
            Assert.Equal("Bolt", p.bolt.name);
            // drawn every frame in first person
            int tris = 0;
            foreach (var f in pose.GetComponentsInChildren<MeshFilter>()) tris += f.sharedMesh!.triangleCount;
            Assert.InRange(tris, 2000, 6000);
            Assert.NotNull(pose.transform.Find("Lens"));
        }
    }

    // the bolt's throw along a clip: how far back it goes, and whether it ends home and turned down
    static (float back, float endOffset, float endTurn) Throw(AnimationClip clip)
    {
        // Back is towards negative Z: a bolt at -0.18 is 0.12 m behind its rest at -0.06. Without
        // a position curve this stays 0 and the caller's minimum fails.
        float back = 0f;
        for (float t = 0f; t <= clip.length; t += 0.01f)
            if (clip.TrySample("Pose/Bolt", AnimatedProperty.Position, t, out var v)) back = MathF.Max(back, BoltRest.Z - v.Z);
        // Sampled separately because the 0.01 s steps need not land on the clip's last moment.
        clip.TrySample("Pose/Bolt", AnimatedProperty.Position, clip.length, out var end);
        float turn = 0f;
        // A clip without a rotation curve counts as unturned.
        if (clip.TrySample("Pose/Bolt", AnimatedProperty.Rotation, clip.length, out var q))
            turn = Quat.Angle(Quaternion.Identity, new Quaternion(q.X, q.Y, q.Z, q.W));
        return (back, Vector3.Distance(new Vector3(end.X, end.Y, end.Z), BoltRest), turn);
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Pull")]
    public void The_bolt_goes_back_and_comes_home_closed(string clipName)
    {
        using var host = new HeadlessHost();
        foreach (var s in Rifles.All)
        {
            var model = new GameObject("Model");
            var anim = model.AddComponent<Animation>();
            RifleClips.AddModelClips(anim, s);
            var (back, endOffset, endTurn) = Throw(anim[clipName]!.clip);
            Assert.True(back >= (s.SemiAutomatic ? 0.08f : 0.12f), $"{s.Name} {clipName}: the bolt goes back only {back:F3} m");
            Assert.True(endOffset < 1e-4f && endTurn < 0.5f, $"{s.Name} {clipName}: the bolt ends {endOffset:F3} m from home, turned {endTurn:F1}°");
        }
    }
}
