/*
 * Pins down what ray queries report: which collider is nearest, at what distance, with which
 * point, normal and rigid body, and what masks, length limits and inactive objects leave out. Line
 * builds a row of boxes along +Z for the mask and visibility tests, while the others place their
 * own. Queries are made straight after objects are created, moved or switched, with no frame run
 * in between, so the physics world must be up to date at the moment of the query.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

public class RaycastTests
{
    // A shot line along +Z from the origin: a trigger at 4.5, a layer-1 wall at 9.5, a disabled pane at 12,
    // a hidden crate at 14, a default-layer wall at 19.5 (faces at distance 4.5 / 9.5 / 12 / 14 / 19.5).
    static HeadlessHost Line()
    {
        // The host is handed to the caller, who must dispose it. The boxes are 1 m deep, so each
        // front face lies 0.5 before its centre.
        var host = new HeadlessHost();
        Make.Box("Trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 1), EngineLayers.IgnoreRaycast, trigger: true);
        Make.Box("Glass", new Vector3(0, 0, 10), new Vector3(2, 2, 1), TestLayers.Props);
        Make.Box("Pane", new Vector3(0, 0, 12.5f), new Vector3(2, 2, 1)).GetComponent<BoxCollider>()!.enabled = false;
        Make.Box("Crate", new Vector3(0, 0, 14.5f), new Vector3(2, 2, 1)).SetActive(false);
        Make.Box("Wall", new Vector3(0, 0, 20), new Vector3(2, 2, 1));
        return host;
    }

    [Theory]
    [InlineData(Marksman.Engine.Physics.AllLayers, 1000f, "Trigger", 4.5f)]            // triggers are hit too
    [InlineData(Marksman.Engine.Physics.DefaultRaycastLayers, 1000f, "Glass", 9.5f)]   // trigger volume layer left out
    [InlineData(1 << 0, 1000f, "Wall", 19.5f)]                                          // disabled pane, hidden crate skipped
    [InlineData(1 << 0, 19f, null, 0f)]                                                 // distance limit
    [InlineData(1 << 1, 9f, null, 0f)]
    [InlineData(1 << 1, 9.6f, "Glass", 9.5f)]
    [InlineData(1 << 5, 1000f, null, 0f)]                                               // nothing on that layer
    public void Ray_table(int mask, float maxDistance, string? expected, float distance)
    {
        using var host = Line();
        bool hit = Marksman.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        // A null name stands for a miss; the hit fields are not examined then.
        if (expected is null) return;
        Assert.Equal(expected, h.collider!.name);
        Assert.Equal(expected, h.gameObject!.name);
        Assert.Equal(distance, h.distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.point);
        Assert.Equal(-Vector3.UnitZ, h.normal);
        // These boxes have a collider but no Rigidbody, so a hit must report none.
        Assert.Null(h.rigidbody);
    }

    [Fact]
    public void Shown_again_objects_and_enabled_colliders_are_hit_again()
    {
        using var host = Line();
        var crate = GameObject.Find("Wall")!;
        Assert.True(Marksman.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, 1));
        Assert.Equal("Wall", h.collider!.name);
        // A hidden object needs the lookup that includes inactive ones. Once shown, its face at 14
        // comes before the wall's at 19.5, and later the pane's at 12 comes before both.
        World.Current.FindByNameIncludingInactive("Crate")!.SetActive(true);
        Assert.True(Marksman.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, 1));
        Assert.Equal("Crate", h.collider!.name);
        World.Current.FindByNameIncludingInactive("Pane")!.GetComponent<BoxCollider>()!.enabled = true;
        Assert.True(Marksman.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h, 100f, 1));
        Assert.Equal("Pane", h.collider!.name);
        Assert.Equal(12f, h.distance, 3);
    }

    [Fact]
    public void Nearest_of_several_with_the_normal_of_the_face_hit()
    {
        using var host = new HeadlessHost();
        Make.Box("Far", new Vector3(0, 0, 30), Vector3.One);
        Make.Box("Near", new Vector3(0, 0, 10), Vector3.One);
        // Five metres off the first ray's line, so that ray must pass it by; only the ray from the
        // side meets it.
        Make.Box("Side", new Vector3(5, 0, 5), Vector3.One);
        var tilted = Make.Box("Tilted", new Vector3(0, 0, 20), new Vector3(4, 4, 0.2f));
        tilted.transform.rotation = Quat.Euler(0, 45, 0);
        Assert.True(Marksman.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Near", h.collider!.name);
        Assert.Equal(9.5f, h.distance, 3);
        // from the side: hits the +X face of Side
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(10, 0, 5), -Vector3.UnitX, out h));
        Assert.Equal("Side", h.collider!.name);
        Assert.Equal(Vector3.UnitX, h.normal);
        // the turned panel: its normal is turned too
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(0, 0, 15), Vector3.UnitZ, out h));
        Assert.Equal("Tilted", h.collider!.name);
        // The panel's front normal (0, 0, -1) turned by a yaw of 45 degrees gives equal negative X
        // and Z parts.
        var n = Vector3.Normalize(new Vector3(-1, 0, -1));
        Assert.True(Vector3.Distance(n, h.normal) < 1e-3f, $"normal {h.normal}");
        // The expected array is compared in order, so RaycastAll must return hits nearest first:
        // about 9.5, 19.9 and 29.5. Side stays off the line.
        var all = Marksman.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { "Near", "Tilted", "Far" }, all.Select(x => x.collider!.name).ToArray());
    }

    [Fact]
    public void Ray_from_inside_a_collider_ignores_it_and_linecast_stops_at_the_end()
    {
        using var host = new HeadlessHost();
        Make.Box("Room", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        Make.Box("Wall", new Vector3(0, 0, 10), Vector3.One);
        // AllLayers rules out the mask as the reason the room is not reported; it is skipped
        // because the ray starts inside it.
        Assert.True(Marksman.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, Marksman.Engine.Physics.AllLayers));
        Assert.Equal("Wall", h.collider!.name);
        // The wall's face is at 9.5: a line ending at 9 stops short, and one ending at 9.6 just
        // reaches it.
        Assert.False(Marksman.Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9)));
        Assert.True(Marksman.Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.6f), out h));
        Assert.Equal(9.5f, h.distance, 3);
    }

    [Fact]
    public void Rigid_body_colliders_report_their_body_and_follow_the_transform()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Car");
        var rb = Make.Body(root, 800f, kinematic: true);
        // The collider sits on a child while the body is on the root, so the hit must name the
        // door as its transform and the root's body as its rigidbody. The door's outer face is at
        // 1 + 0.1 = 1.1.
        var door = Make.Box("Door", new Vector3(1, 0, 0), new Vector3(0.2f, 1, 2), parent: root.transform);
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out var h));
        Assert.Same(rb, h.rigidbody);
        Assert.Equal("Door", h.transform!.name);
        Assert.Equal(1.1f, h.point.X, 3);
        root.transform.position = new Vector3(0, 0, 10);
        // Only the root was moved, by 10 along Z. The door must have left its old place and be
        // found at the new one, both without a frame in between.
        Assert.False(Marksman.Engine.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, 20f));
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(5, 0, 10), -Vector3.UnitX, out h));
        Assert.Equal(1.1f, h.point.X, 3);
    }
}
