/*
 * Measures by plain geometry whether the colliders of a character's parts stay inside the capsule
 * of its PartsStandIn, with 2 cm to spare, in each humanoid clip and at three body scales. The
 * test poses one character at evenly spaced times of a clip, works out the capsule in world space,
 * and asks Beyond how far each part sticks out. Beyond reduces a shape to a few points or spheres
 * and uses DistanceToSegment against the capsule's axis. The worst excess per clip is kept, so a
 * failure reports one line for each offending clip.
 */
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

/// <summary>A part outside its stand-in would be missed by every shot while the parts are out of the tree.</summary>
public sealed class PartsStandInPoseTests
{
    /// <summary>How far the part's shape reaches beyond the capsule, in metres (negative: inside).</summary>
    static float Beyond(Collider c, Vector3 a, Vector3 b, float r)
    {
        // Starts below any real result so that a part well inside keeps its negative value;
        // starting at 0 would hide the margin.
        float worst = float.NegativeInfinity;
        // A sphere of radius pr fits when its distance to the axis plus pr is at most r: 0.2 from
        // the axis with radius 0.05 in a capsule of 0.3 gives -0.05.
        void Point(Vector3 p, float pr) => worst = MathF.Max(worst, DistanceToSegment(p, a, b) + pr - r);
        var t = c.transform;
        switch (c)
        {
            case CapsuleCollider cc:
                // local unit scale on parts, a uniform scale above them
                float s = t.lossyScaleWorld.Y;
                // Height includes the round caps, so this is the distance from the centre to a
                // cap's centre. The two end spheres are enough, since the distance to a segment is
                // greatest at an end.
                float half = MathF.Max(0f, cc.height * 0.5f - cc.radius);
                var axis = cc.direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                Point(t.TransformPoint(cc.center + axis * half), cc.radius * s);
                Point(t.TransformPoint(cc.center - axis * half), cc.radius * s);
                break;
            case BoxCollider bc:
                for (int i = 0; i < 8; i++)
                {
                    // The three bits of i pick the sign on each axis: i = 5 gives +x, -y, +z.
                    var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * bc.size;
                    Point(t.TransformPoint(bc.center + corner), 0f);
                }
                break;
            case SphereCollider sc:
                Point(t.TransformPoint(sc.center), sc.radius * t.lossyScaleWorld.Y);
                break;
        }
        return worst;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The projection is clamped to the segment's ends; a segment of almost no length uses a,
        // which avoids dividing by zero.
        float k = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * k);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    [InlineData(1.3f)]
    public void EveryClipKeepsThePartsInsideTheCapsule(float scale)
    {
        GameObject? who = null;
        using var f = new MissionFixture(content: (root, _) =>
            who = Characters.Build("P", CharacterKind.Civilian, new CharacterLook { scale = scale }, new Vector3(2f, 0f, 30f), 130f, root));
        var body = who!;
        var standIn = body.GetComponent<PartsStandIn>()!;
        var anim = body.AddComponent<Animation>();
        foreach (var name in HumanoidClips.ClipNames) anim.AddClip(HumanoidClips.ByName(name), name);
        var parts = body.GetComponentsInChildren<Collider>();
        // Ensures the loops below measure one collider per named part, with no extra one on the
        // body.
        Assert.Equal(Characters.PartNames.Length, parts.Length);
        var worst = new Dictionary<string, (float, string)>();
        foreach (var name in HumanoidClips.ClipNames)
        {
            anim.Play(name);
            var state = anim[name]!;
            float length = MathF.Max(0.1f, state.clip.length);
            // 25 samples, with both the start and the end of the clip included.
            for (int i = 0; i <= 24; i++)
            {
                state.time = length * i / 24f;
                // Applies the pose at once without running a frame, so it must come after the time
                // is set and before any transform is read.
                anim.Sample();
                var t = standIn.follow!;
                float k = t.lossyScaleWorld.Y;
                float r = standIn.radius * k, half = MathF.Max(0f, standIn.height * 0.5f * k - r);
                var c = t.TransformPoint(standIn.center);
                var (a, b) = (c - t.up * half, c + t.up * half);
                foreach (var p in parts)
                {
                    float beyond = Beyond(p, a, b, r);
                    // 2 cm to spare: the capsule is placed once a step, the parts posed every frame
                    if (beyond > -0.02f && (!worst.TryGetValue(name, out var w) || beyond > w.Item1))
                        worst[name] = (beyond, $"{name} at {state.time:0.00} s: {p.gameObject.name} {beyond * 100f:0.0} cm beyond the capsule less 2 cm");
                }
            }
        }
        // Comparing the messages rather than a flag makes a failure print the clip, time, part and
        // excess.
        Assert.Empty(worst.Values.Select(w => w.Item2));
    }
}
