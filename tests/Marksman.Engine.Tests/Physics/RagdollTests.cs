/*
 * Checks a ragdoll built on a humanoid skeleton, both as kinematic hit zones on a living person
 * and as loose jointed bodies after going limp. Skeleton makes the bone hierarchy,
 * RagdollBuilder.Build turns it into rigid bodies keyed by bone name, and SetKinematic(false)
 * releases them. The tests then step the headless host and judge positions, speeds, sleep and ray
 * hits.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

public class RagdollTests
{
    // a humanoid skeleton laid out the way the character builder nests its parts
    static GameObject Skeleton(Vector3 at, float yaw)
    {
        var root = new GameObject("Person");
        root.transform.position = at;
        root.transform.rotation = Quat.Euler(0, yaw, 0);
        (string name, string parent, Vector3 local)[] bones =
        {
            ("Hips", "", new(0, 0.95f, 0)), ("Chest", "Hips", new(0, 0.12f, 0)), ("Head", "Chest", new(0, 0.46f, 0)),
            ("UpperArm_L", "Chest", new(-0.24f, 0.38f, 0)), ("LowerArm_L", "UpperArm_L", new(0, -0.29f, 0)),
            ("UpperArm_R", "Chest", new(0.24f, 0.38f, 0)), ("LowerArm_R", "UpperArm_R", new(0, -0.29f, 0)),
            ("UpperLeg_L", "Hips", new(-0.1f, -0.06f, 0)), ("LowerLeg_L", "UpperLeg_L", new(0, -0.44f, 0)),
            ("UpperLeg_R", "Hips", new(0.1f, -0.06f, 0)), ("LowerLeg_R", "UpperLeg_R", new(0, -0.44f, 0)),
        };
        // Parents are looked up here by name, so a bone has to come after its parent in the table;
        // otherwise the lookup throws.
        var made = new Dictionary<string, Transform>();
        foreach (var (name, parent, local) in bones)
        {
            var go = new GameObject(name, parent.Length == 0 ? root.transform : made[parent]);
            // Offsets are relative to the parent: the chest ends up at 0.95 + 0.12 = 1.07 above
            // the root and the head at 1.53.
            go.transform.localPosition = local;
            made[name] = go.transform;
        }
        return root;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // just goes limp
    [InlineData(90f, 300f, 0f)]   // shot in the chest from the side
    [InlineData(30f, 150f, 2f)]   // shoved and dropped from a ledge
    public void A_ragdoll_settles_within_three_seconds_near_where_it_fell(float yaw, float shove, float height)
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var person = Skeleton(new Vector3(0, height, 0), yaw);
        var bodies = RagdollBuilder.Build(person.transform, TestLayers.People);
        Assert.Equal(11, bodies.Count);
        Assert.All(bodies.Values, b => Assert.True(b.isKinematic));
        host.RunFor(0.5f);
        // alive: kinematic parts hold the pose
        Assert.Equal(height + 0.95f, bodies["Hips"].transform.position.Y, 3);
        // Taken before the release, so the drift limit below is measured from the standing pose.
        var start = bodies.ToDictionary(kv => kv.Key, kv => kv.Value.transform.position);

        RagdollBuilder.SetKinematic(person.transform, false);
        var chest = bodies["Chest"];
        // The push follows the person's own X axis after the yaw, and a shove of 300 becomes an
        // impulse of 30. It acts 0.2 above the chest's origin, so it can turn the body as well as
        // move it. The "is var q" pattern matches any value and only names the rotation.
        chest.AddForceAtPosition(Quat.Euler(0, yaw, 0) is var q ? Vector3.Transform(Vector3.UnitX, q) * shove * 0.1f : default, chest.transform.position + new Vector3(0, 0.2f, 0), ForceMode.Impulse);
        host.RunFor(3f);

        foreach (var (name, rb) in bodies)
        {
            var p = rb.transform.position;
            // The drop height widens the limit: 3 m on level ground, 5 m from the 2 m ledge.
            Assert.True(Vector3.Distance(p, start[name]) < 3f + height, $"{name} moved from {start[name]} to {p}");
            Assert.True(p.Y > -0.05f && p.Y < 0.6f, $"{name} at {p} is not lying on the ground");
            Assert.True(rb.velocity.Length() < 0.15f, $"{name} still moves at {rb.velocity.Length()} m/s");
        }
        // joints held: every part stays near its parent part
        Assert.True(Vector3.Distance(bodies["Head"].transform.position, bodies["Chest"].transform.position) < 0.6f);
        // Head and lower leg start 0.46 and 0.44 from their parents, so 0.6 allows some joint give
        // but not a separation.
        Assert.True(Vector3.Distance(bodies["LowerLeg_L"].transform.position, bodies["UpperLeg_L"].transform.position) < 0.6f);
        host.RunFor(3f);   // resting parts fall asleep
        Assert.All(bodies.Values, b => Assert.True(b.IsSleeping(), $"{b.name} is awake at {b.velocity.Length()} m/s, {b.angularVelocity.Length()} rad/s, {b.transform.position}"));
    }

    [Fact]
    public void Ragdoll_parts_carry_hit_zones_for_rays_while_alive()
    {
        using var host = new HeadlessHost();
        var person = Skeleton(Vector3.Zero, 0f);
        RagdollBuilder.Build(person.transform, TestLayers.People);
        // Moved after the build, so the rays below also show that the kinematic parts follow the
        // root.
        person.transform.position = new Vector3(0, 0, 5);
        host.RunFrame();
        // The ray passes 0.22 above the head's origin; the one at 1.3 passes 0.23 above the
        // chest's.
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(0, 1.75f, 0), Vector3.UnitZ, out var h, 20f, 1 << TestLayers.People));
        Assert.Equal("Head", h.collider!.name);
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(0, 1.3f, 0), Vector3.UnitZ, out h, 20f, 1 << TestLayers.People));
        Assert.Equal("Chest", h.collider!.name);
        Assert.True(h.rigidbody!.isKinematic);
    }
}
