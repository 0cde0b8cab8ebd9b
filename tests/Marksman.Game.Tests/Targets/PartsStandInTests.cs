using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

/// <summary>
/// A walking character is one capsule to physics until something reaches it. The same street is played twice, once
/// with the stand-ins taken off (every part a kinematic body in the tree, as the parts always were) and once with
/// them; every query must name the same part at the same point, normal and distance.
/// </summary>
public sealed class PartsStandInTests
{
    // A walks across the street; B stands half a metre to the side and three metres behind it
    static void Street(Transform root, bool standIns)
    {
        var a = Characters.Build("A", CharacterKind.Guard, new CharacterLook(), new Vector3(0f, 0f, 30f), 180f, root);
        var b = Characters.Build("B", CharacterKind.Guard, new CharacterLook { scale = 1.1f }, new Vector3(0.5f, 0f, 33f), 180f, root);
        // guards have no sight marker looking at them every frame; a target far off keeps the mission running
        Characters.Build("C", CharacterKind.Target, new CharacterLook(), new Vector3(-30f, 0f, 60f), 180f, root);
        if (standIns) return;
        EngineObject.DestroyImmediate(a.GetComponent<PartsStandIn>());
        EngineObject.DestroyImmediate(b.GetComponent<PartsStandIn>());
    }

    enum Kind { Ray, RayAll, Sweep, Overlap }

    // what the rays aim at: a part of A or B (its collider's centre) plus an offset, or a fixed point in the street
    static readonly (string name, Kind kind, string? aim, Vector3 at)[] Shots =
    {
        ("head", Kind.Ray, "A/Head", Vector3.Zero),
        ("chest", Kind.Ray, "A/Chest", Vector3.Zero),
        ("hips", Kind.Ray, "A/Hips", Vector3.Zero),
        ("left forearm", Kind.Ray, "A/LowerArm_L", Vector3.Zero),
        ("right upper arm", Kind.Ray, "A/UpperArm_R", Vector3.Zero),
        ("left shin", Kind.Ray, "A/LowerLeg_L", Vector3.Zero),
        ("right thigh", Kind.Ray, "A/UpperLeg_R", Vector3.Zero),
        ("grazing the head's side", Kind.Ray, "A/Head", new(0.118f, 0f, 0f)),
        ("just past the head's side", Kind.Ray, "A/Head", new(0.125f, 0f, 0f)),
        ("grazing the chest's edge", Kind.Ray, "A/Chest", new(0.188f, 0.1f, 0f)),
        ("between the legs", Kind.Ray, "A/Hips", new(0f, -0.45f, 0f)),
        ("past A into B's head", Kind.Ray, "B/Head", Vector3.Zero),
        ("past A into B's leg", Kind.Ray, "B/LowerLeg_R", Vector3.Zero),
        ("through A's chest, every hit", Kind.RayAll, "A/Chest", Vector3.Zero),
        ("through B's chest, every hit", Kind.RayAll, "B/Chest", Vector3.Zero),
        ("a sweep at the chest", Kind.Sweep, "A/Chest", Vector3.Zero),
        ("a sweep grazing the head", Kind.Sweep, "A/Head", new(0.2f, 0f, 0f)),
        ("an overlap at the hips", Kind.Overlap, "A/Hips", Vector3.Zero),
        ("an overlap at the edge of B's head", Kind.Overlap, "B/Head", new(0.35f, 0f, 0f)),
    };

    static readonly Dictionary<string, GameObject> people = new();

    static Vector3 Centre(string path)
    {
        var parts = path.Split('/');
        var who = people[parts[0]];
        if (!who.activeInHierarchy) throw new InvalidOperationException($"{parts[0]} is hidden");
        var part = who.transform.FindDeep(parts[1]) ?? throw new InvalidOperationException($"no {path}");
        return part.GetComponent<Collider>()!.bounds.center;
    }

    static string Name(Collider? c) => c is null ? "-" : $"{c.transform.parent?.gameObject.name}>{c.gameObject.name}";
    static string Name(RaycastHit h) => h.collider?.GetComponentInParent<CharacterDamage>() is { } cd ? cd.gameObject.name + "/" + h.collider.gameObject.name : Name(h.collider);

    /// <summary>Every shot of the table from in front of the street: what each one hit.</summary>
    static List<(string shot, string hit, Vector3 point, Vector3 normal, float distance)> Fire()
    {
        var results = new List<(string, string, Vector3, Vector3, float)>();
        var all = new List<RaycastHit>();
        var found = new List<Collider>();
        foreach (var (name, kind, aim, at) in Shots)
        {
            var target = (aim is null ? Vector3.Zero : Centre(aim)) + at;
            var from = new Vector3(target.X * 0.6f, target.Y + 0.4f, 18f); // a little from above and aside, as a marksman shoots
            var dir = Vector3.Normalize(target - from);
            switch (kind)
            {
                case Kind.Ray:
                    bool hit = Physics.Raycast(from, dir, out var h, 40f);
                    results.Add((name, hit ? Name(h) : "-", h.point, h.normal, h.distance));
                    break;
                case Kind.RayAll:
                    Physics.RaycastAll(from, dir, all, 40f);
                    for (int i = 0; i < all.Count; i++) results.Add(($"{name} #{i}", Name(all[i]), all[i].point, all[i].normal, all[i].distance));
                    break;
                case Kind.Sweep:
                    bool swept = Physics.SphereCast(from, 0.05f, dir, out var s, 40f);
                    results.Add((name, swept ? Name(s) : "-", s.point, s.normal, s.distance));
                    break;
                case Kind.Overlap:
                    found.Clear();
                    foreach (var c in Physics.OverlapSphere(target, 0.3f)) found.Add(c);
                    var names = found.Select(c => c.GetComponentInParent<CharacterDamage>() is { } cd ? cd.gameObject.name + "/" + c.gameObject.name : Name(c)).Order(StringComparer.Ordinal);
                    results.Add((name, string.Join(",", names), Vector3.Zero, Vector3.Zero, 0f));
                    break;
            }
        }
        return results;
    }

    /// <summary>The street played frame by frame: A walks sideways and is shot dead; the table is fired now and then.</summary>
    static List<(int frame, List<(string shot, string hit, Vector3 point, Vector3 normal, float distance)> hits, int folded)> Play(bool standIns)
    {
        using var f = new MissionFixture(content: (root, _) => Street(root, standIns));
        var a = f.Character("A").transform;
        people["A"] = a.gameObject; people["B"] = f.Character("B");
        var pw = World.Current.System<PhysicsWorld>();
        var log = new List<(int, List<(string, string, Vector3, Vector3, float)>, int)>();
        for (int frame = 1; frame <= 190; frame++)
        {
            // walking: the body moves every frame and its clip poses the limbs
            if (frame < 140) a.position += new Vector3(0.012f, 0f, 0f);
            f.Host.RunFrame();
            if (frame == 140) f.Kill("A");
            // A walking and B standing, then right after A's death and once its body has fallen; over half a second apart, so that the
            // parts a volley brought back have left the tree again before the next
            if (frame is 40 or 90 or 141 or 190)
            {
                int folded = pw.FoldedCount;
                log.Add((frame, Fire(), folded));
            }
        }
        return log;
    }

    [Fact]
    public void EveryShotHitsThePartsItHitWithoutStandIns()
    {
        var today = Play(standIns: false);
        var now = Play(standIns: true);
        Assert.Equal(today.Count, now.Count);
        for (int i = 0; i < today.Count; i++)
        {
            var (frame, expected, _) = today[i];
            var (_, actual, folded) = now[i];
            // before each volley both walkers (one after death) had left the tree, so the volley brought them back
            Assert.True(folded >= (frame > 140 ? 1 : 2), $"frame {frame}: {folded} stand-ins folded before the shots");
            Assert.Equal(expected.Select(e => $"{e.shot}: {e.hit}"), actual.Select(e => $"{e.shot}: {e.hit}"));
            for (int j = 0; j < expected.Count; j++)
            {
                var (shot, _, p, n, d) = expected[j];
                var (_, _, p2, n2, d2) = actual[j];
                Assert.True(Vector3.Distance(p, p2) < 1e-3f && Vector3.Distance(n, n2) < 1e-3f && MathF.Abs(d - d2) < 1e-3f,
                    $"frame {frame}, {shot}: {p} {n} {d} today, {p2} {n2} {d2} now");
            }
        }
        // the volleys hit people, not only the street
        Assert.Contains(today[0].hits, h => h.hit == "A/Head");
        Assert.Contains(today[0].hits, h => h.hit.StartsWith("B/", StringComparison.Ordinal));
    }
}
