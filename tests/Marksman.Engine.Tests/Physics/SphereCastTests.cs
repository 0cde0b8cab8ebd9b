/*
 * Checks swept-sphere and overlap queries against boxes with known faces. The cast tests compare a
 * sphere with a thin ray, at a face, past an edge and when the sphere already touches something at
 * its start. The overlap test separates true contact with the sphere from contact with its
 * bounding box. Each query runs directly after the scene is built.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

public class SphereCastTests
{
    [Fact]
    public void Sphere_cast_hits_the_face_and_finds_an_edge_a_ray_misses()
    {
        using var host = new HeadlessHost();
        Make.Box("Wall", new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        Assert.True(Marksman.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 100f));
        Assert.Equal("Wall", h.collider!.name);
        // The distance is how far the sphere's centre travels, 9.5 - 0.5 = 9, while the point lies
        // on the face itself at 9.5.
        Assert.Equal(9f, h.distance, 2);
        Assert.Equal(9.5f, h.point.Z, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.normal) < 1e-3f);
        // beside the edge: a ray misses, the sphere clips the corner
        var beside = new Vector3(1.3f, 0, 0);
        Assert.False(Marksman.Engine.Physics.Raycast(beside, Vector3.UnitZ, 100f));
        Assert.True(Marksman.Engine.Physics.SphereCast(beside, 0.5f, Vector3.UnitZ, out h, 100f));
        // The edge at x = 1 is 0.3 to the side of a 0.5 sphere, so contact comes 0.4 before the
        // face, at about 9.1. That is also why a cast of length 8 misses.
        Assert.True(h.distance > 9f && h.distance < 9.5f, $"distance {h.distance}");
        Assert.False(Marksman.Engine.Physics.SphereCast(beside, 0.5f, Vector3.UnitZ, out _, 8f));
        Assert.False(Marksman.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 100f, 1 << 4));
    }

    [Fact]
    public void Starting_inside_a_collider_falls_back_to_a_ray()
    {
        using var host = new HeadlessHost();
        Make.Box("Crate", new Vector3(0, 0, 1.2f), new Vector3(2, 2, 2)); // the sphere starts in it
        Assert.True(Marksman.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 10f));
        Assert.Equal("Crate", h.collider!.name);
        // The box's face is at z = 0.2, inside the sphere's radius. The result is the centre ray's
        // distance, not zero or a negative value.
        Assert.Equal(0.2f, h.distance, 3);
        Assert.Equal(-Vector3.UnitZ, h.normal);
        // pointing away from it, nothing
        Assert.False(Marksman.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_only()
    {
        using var host = new HeadlessHost();
        // Near's closest face is at 0.7, inside the radius of 1. Corner's closest edge is at (0.8,
        // 0.8), about 1.13 away.
        Make.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        Make.Box("Corner", new Vector3(1.3f, 1.3f, 0), Vector3.One); // its box touches the query box, not the sphere
        Make.Box("Zone", Vector3.Zero, new Vector3(5, 5, 5), EngineLayers.IgnoreRaycast, trigger: true);
        Make.Box("Hidden", Vector3.Zero, Vector3.One).SetActive(false);
        // Sorted by name so the test does not depend on the order in which colliders are found.
        var found = Marksman.Engine.Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.name).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "Near", "Zone" }, found);
        var buffer = new Collider[4];
        // Mask 1 keeps layer 0 only, which drops Zone and leaves one entry in the buffer.
        Assert.Equal(1, Marksman.Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, 1));
        Assert.Equal("Near", buffer[0].name);
    }
}
