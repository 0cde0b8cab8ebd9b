/*
 * Builds cars through Vehicles.Build on a fresh headless host per test and inspects the resulting
 * objects. The tests hold the collider of each kind to fixed measures, limit triangles near and
 * far, and require cars of one kind and paint to share meshes and materials by reference. The
 * wheel test moves a car by hand and runs one frame after each move, since the wheels turn by the
 * distance covered between frames.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Game.Content;

namespace Marksman.Game.Tests.Content;

public class VehicleModelTests
{
    static readonly VehicleKind[] Kinds = Enum.GetValues<VehicleKind>();

    /// <summary>
    /// Counts the whole car. With coarse set, a mesh that has a low detail version counts by that
    /// one, and a mesh without one still counts in full.
    /// </summary>
    static int Triangles(GameObject car, bool coarse)
    {
        int n = 0;
        foreach (var f in car.GetComponentsInChildren<MeshFilter>())
        {
            var m = f.sharedMesh!;
            n += (coarse && m.lowDetail is { } low ? low : m).triangleCount;
        }
        return n;
    }

    [Fact]
    public void Each_kind_keeps_its_collider_and_stays_within_a_few_thousand_triangles_near_and_far_fewer_far()
    {
        using var host = new HeadlessHost();
        // the box each kind always had: missions, fail triggers and the bullet camera rely on it
        var boxes = new Dictionary<VehicleKind, (Vector3 size, Vector3 center, float y)>
        {
            // The last number is the height of the Body object, to which the box centre is added.
            // For the saloon the centre sits at 0.67 + 0.31 = 0.98, so with an unscaled body the
            // box spans 0.32 to 1.64.
            [VehicleKind.Saloon] = (new Vector3(1.8f, 1.32f, 4.5f), new Vector3(0f, 0.31f, 0f), 0.67f),
            [VehicleKind.Police] = (new Vector3(1.8f, 1.32f, 4.5f), new Vector3(0f, 0.31f, 0f), 0.67f),
            [VehicleKind.Suv] = (new Vector3(1.95f, 1.8f, 4.7f), new Vector3(0f, 0.425f, 0f), 0.925f),
            [VehicleKind.Van] = (new Vector3(2f, 2.2f, 5.2f), new Vector3(0f, 0.55f, 0f), 0.87f),
            [VehicleKind.MediaVan] = (new Vector3(2f, 2.2f, 5.2f), new Vector3(0f, 0.55f, 0f), 0.87f),
        };
        foreach (var kind in Kinds)
        {
            var car = Vehicles.Build("Car", kind, Color.Hex(0x5A5F66), Vector3.Zero, 0f, bodyTag: "Metal");
            var body = car.transform.Find("Body")!;
            var col = body.GetComponent<BoxCollider>()!;
            // A kind missing from the table throws here, so a new VehicleKind needs its own entry
            // above.
            var (size, center, y) = boxes[kind];
            Assert.True(Vector3.Distance(size, col.size) < 1e-4f, $"{kind}: collider size {col.size}");
            Assert.True(Vector3.Distance(center, col.center) < 1e-4f, $"{kind}: collider centre {col.center}");
            Assert.Equal(y, body.localPosition.Y, 4);
            Assert.Equal("Metal", body.gameObject.tag);
            // The body's box must be the car's only collider: one on a wheel or lamp would change
            // what shots and triggers meet.
            Assert.Single(car.GetComponentsInChildren<Collider>());
            int near = Triangles(car, false), far = Triangles(car, true);
            Assert.InRange(near, 1500, 4000);
            // With 3000 triangles near, at most 1499 may remain far.
            Assert.True(far * 2 < near, $"{kind}: {far} triangles far against {near} near");
        }
    }

    [Fact]
    public void Cars_of_one_kind_and_colour_share_their_meshes_and_materials_so_they_batch()
    {
        using var host = new HeadlessHost();
        var a = Vehicles.Build("A", VehicleKind.Suv, Color.Hex(0x5A5F66), Vector3.Zero, 0f);
        // Built elsewhere and turned by 90 degrees, so sharing must not depend on where a car
        // stands.
        var b = Vehicles.Build("B", VehicleKind.Suv, Color.Hex(0x5A5F66), new Vector3(5f, 0f, 0f), 90f);
        var c = Vehicles.Build("C", VehicleKind.Suv, Color.Hex(0xE8E4DA), new Vector3(10f, 0f, 0f), 0f);
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(ra.Length, rb.Length);
        // Parts are paired by index, which relies on both cars being assembled in the same order.
        for (int i = 0; i < ra.Length; i++)
        {
            Assert.Same(ra[i].GetComponent<MeshFilter>()!.sharedMesh, rb[i].GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Same(ra[i].sharedMaterial, rb[i].sharedMaterial);
        }
        // another paint is another material on the same body
        var bodyA = a.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        var bodyC = c.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.NotSame(bodyA.sharedMaterial, bodyC.sharedMaterial);
        Assert.Same(bodyA.GetComponent<MeshFilter>()!.sharedMesh, bodyC.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void The_grey_suv_is_painted_grey_and_the_white_van_white_in_different_shapes()
    {
        using var host = new HeadlessHost();
        var suv = Vehicles.Build("GreySUV", VehicleKind.Suv, Color.Hex(0x5A5F66), Vector3.Zero, 0f);
        var van = Vehicles.Build("Traffic2", VehicleKind.Van, Color.Hex(0xE8E4DA), Vector3.Zero, 0f);
        var grey = suv.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        var white = van.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        // a neutral paint: no channel strays from the others
        Assert.True(MathF.Max(grey.r, MathF.Max(grey.g, grey.b)) - MathF.Min(grey.r, MathF.Min(grey.g, grey.b)) < 0.06f);
        // Divided by 255, 0x5A5F66 averages about 0.37 with a spread of 0.05, and 0xE8E4DA
        // averages about 0.89, so both paints pass only if they reach the material nearly
        // unchanged.
        Assert.True((grey.r + grey.g + grey.b) / 3f < 0.5f && (white.r + white.g + white.b) / 3f > 0.85f);
        Assert.NotSame(suv.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh, van.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void Wheels_turn_by_the_distance_driven_forwards_and_back_and_not_on_a_warp()
    {
        using var host = new HeadlessHost();
        // Facing 90 degrees, the car's forward is not the world's Z axis, so roll has to be
        // measured along the car's own direction.
        var car = Vehicles.Build("Car", VehicleKind.Saloon, Color.red, Vector3.Zero, 90f);
        var spin = car.GetComponent<WheelSpin>()!;
        // This frame runs before the first move, so that the distance is measured from the
        // starting spot.
        host.RunFrame();
        // Turns the up vector by the wheel's rotation and reads its angle in the YZ plane: 0 at
        // rest, 90 when the old top points along local Z. The result stays within -180 to 180, so
        // whole turns do not show.
        float AngleOf(Transform w) { var f = Vector3.Transform(Vector3.UnitY, w.localRotation); return MathF.Atan2(f.Z, f.Y) * Mathf.Rad2Deg; }
        var wheel = spin.wheels[0];
        Assert.Equal(4, spin.wheels.Length);

        // a quarter turn forward: the top of the tyre moves the way the car goes
        float quarter = MathF.PI * 0.5f * spin.radius;
        car.transform.position += car.transform.forward * quarter;
        host.RunFrame();
        Assert.Equal(90f, AngleOf(wheel), 1);
        foreach (var w in spin.wheels) Assert.Equal(wheel.localRotation, w.localRotation);
        // Two quarters back from 90 degrees end at -90. This longer step must still count as
        // driving and not as a jump.
        car.transform.position -= car.transform.forward * quarter * 2f;
        host.RunFrame();
        Assert.Equal(-90f, AngleOf(wheel), 1);
        // sideways moves are no roll, and neither is a jump to another spot
        car.transform.position += car.transform.right * 1f;
        // The sideways move gets a frame of its own; joined with the jump below, a wrong roll from
        // it could go unnoticed.
        host.RunFrame();
        Assert.Equal(-90f, AngleOf(wheel), 1);
        car.transform.position += car.transform.forward * 40f;
        host.RunFrame();
        Assert.Equal(-90f, AngleOf(wheel), 1);
    }

    /// <summary>
    /// The dark car leaves lampsLit out, so this also pins its default to off. Unlit lamps ignore
    /// scene lighting and stay bright at night, while Lit ones darken with their surroundings.
    /// </summary>
    [Fact]
    public void Lamps_are_lit_with_a_glow_only_when_asked()
    {
        using var host = new HeadlessHost();
        var dark = Vehicles.Build("Parked", VehicleKind.Saloon, Color.red, Vector3.Zero, 0f);
        var lit = Vehicles.Build("Driven", VehicleKind.Saloon, Color.red, Vector3.Zero, 0f, lampsLit: true);
        Assert.Null(dark.transform.Find("LampGlow"));
        Assert.NotNull(lit.transform.Find("LampGlow"));
        Assert.Equal(ShaderKind.Lit, dark.transform.Find("Lamps")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
        Assert.Equal(ShaderKind.Unlit, lit.transform.Find("Lamps")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
    }
}
