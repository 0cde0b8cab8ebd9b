/*
 * Checks rigid-body physics in a headless host: falling, forces, triggers, ignored collisions,
 * compound bodies, kinematic pushing and hiding. Each test creates its host first, builds objects
 * with Make, runs frames or seconds, and compares poses and velocities with values worked out from
 * simple mechanics. Listener and Stayer sit on objects and record the contact messages that the
 * physics step sends them.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

public class DynamicsTests
{
    /// <summary>
    /// The message methods override nothing, so the engine must find them by name and parameter
    /// type; renaming one would silently end its messages. Entries keep their order of arrival,
    /// which lets tests compare whole sequences.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public readonly List<string> log = new();
        public void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
        public void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
        // the report is refilled for every message: keep copies
        public (Collider collider, Vector3 relativeVelocity, ContactPoint contact, Rigidbody? rigidbody) last;
        public void OnCollisionEnter(Collision c)
        {
            log.Add("hit " + c.gameObject.name);
            last = (c.collider, c.relativeVelocity, c.GetContact(0), c.rigidbody);
        }
    }

    /// <summary>
    /// Derives from Component instead of Behaviour, so it also shows that stay messages reach a
    /// plain component. It counts instead of logging because the message repeats for as long as the
    /// overlap lasts.
    /// </summary>
    sealed class Stayer : Component
    {
        public int stays;
        public void OnTriggerStay(Collider other) => stays++;
    }

    [Fact]
    public void A_dynamic_box_falls_and_comes_to_rest_on_the_ground()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var crate = Make.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = Make.Body(crate, 25f);
        var ears = crate.AddComponent<Listener>();
        // Free fall for 0.5 s covers about ½·9.81·0.25 = 1.2 m, which takes the crate from 3 m to
        // roughly 1.8 m, still clear of the ground.
        host.RunFor(0.5f);
        Assert.True(crate.transform.position.Y < 2.5f, $"fell to {crate.transform.position.Y}");
        host.RunFor(3f);
        // A 1 m cube at rest has its centre half a metre above the ground.
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        // A single entry means that settling on the ground is not reported as further hits.
        Assert.Equal(new[] { "hit Ground" }, ears.log);
        // it hit at about √(2·g·2.5 m) = 7 m/s; the ground's velocity seen from the crate points up
        var hit = ears.last;
        Assert.Equal("Ground", hit.collider.name);
        Assert.InRange(hit.relativeVelocity.Y, 6f, 7.5f);
        Assert.True(Vector3.Dot(hit.contact.normal, Vector3.UnitY) > 0.99f, $"normal {hit.contact.normal}");
        Assert.InRange(hit.contact.point.Y, -0.1f, 0.1f);
        // The ground has a collider but no rigid body, so the report carries null here.
        Assert.Null(hit.rigidbody);
        host.RunFor(2f);
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void Forces_follow_their_modes()
    {
        using var host = new HeadlessHost();
        var a = Make.Body(Make.Box("A", new Vector3(0, 10, 0), Vector3.One), 10f);
        var b = Make.Body(Make.Box("B", new Vector3(5, 10, 0), Vector3.One), 10f);
        var c = Make.Body(Make.Box("C", new Vector3(10, 10, 0), Vector3.One), 10f);
        // Without gravity, each velocity checked below comes from the applied force alone.
        a.useGravity = b.useGravity = c.useGravity = false;
        host.RunFrame();
        a.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, a.velocity.X, 3);                      // 10 N·s on 10 kg at once
        // VelocityChange ignores mass: the 10 kg body gains the full 2 m/s, where an impulse of 2
        // would give it 0.2.
        b.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(2f, b.velocity.X, 3);
        // Steps the physics directly to get exactly 50 × 0.02 s = 1 s. The force is applied again
        // before each step because it acts for one step only.
        for (int i = 0; i < 50; i++) { c.AddForce(new Vector3(10, 0, 0)); host.World.System<PhysicsWorld>().FixedStep(0.02f); }
        Assert.Equal(1f, c.velocity.X, 2);                      // 10 N for 1 s on 10 kg
        var spin = Make.Body(Make.Box("Spin", new Vector3(0, 20, 0), Vector3.One), 6f);
        spin.useGravity = false;
        host.RunFrame();
        // A solid cube has I = m·s²/6, here 6·1/6 = 1, so a unit angular impulse gives 1 rad/s.
        spin.AddRelativeTorque(new Vector3(0, 1, 0), ForceMode.Impulse); // unit cube of 6 kg: I = 1
        Assert.Equal(1f, spin.angularVelocity.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_enters_a_static_trigger_once_and_leaves_it()
    {
        using var host = new HeadlessHost();
        var zone = Make.Box("Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 4), EngineLayers.IgnoreRaycast, trigger: true);
        var zoneEars = zone.AddComponent<Listener>();
        var stay = zone.AddComponent<Stayer>();
        var car = Make.Box("Car", new Vector3(0, 1, 0), new Vector3(1.8f, 1.4f, 4f));
        Make.Body(car, 900f, kinematic: true);
        var carEars = car.AddComponent<Listener>();
        // Drives 240 × 0.1 = 24 m along z. The zone spans z 8 to 12 and the car reaches 2 m either
        // side of its centre, so they overlap from about z = 6 to 14, or some 80 frames. The range
        // for stays is wide because stay messages need not come once per frame.
        for (int i = 0; i < 240; i++) { car.transform.position += new Vector3(0, 0, 0.1f); host.RunFrame(); }
        Assert.Equal(new[] { "enter Car", "exit Car" }, zoneEars.log);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, carEars.log);
        Assert.InRange(stay.stays, 10, 200);
        // a second drive through is a second entry
        car.transform.position = new Vector3(0, 1, 10);
        host.RunFrames(3);
        Assert.Equal("enter Car", zoneEars.log[^1]);
        // hiding the car is leaving; showing it again inside is entering again
        car.SetActive(false);
        host.RunFrames(3);
        Assert.Equal("exit Car", zoneEars.log[^1]);
        car.SetActive(true);
        host.RunFrames(3);
        Assert.Equal("enter Car", zoneEars.log[^1]);
        // Checking the whole list rules out repeated entries or exits that the looks at the last
        // entry would miss.
        Assert.Equal(new[] { "enter Car", "exit Car", "enter Car", "exit Car", "enter Car" }, zoneEars.log);
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other()
    {
        using var host = new HeadlessHost();
        var zone = Make.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var ears = zone.AddComponent<Listener>();
        // The post sits wholly inside the zone, but neither object has a rigid body, and a trigger
        // needs one on at least one side.
        Make.Box("Post", Vector3.Zero, Vector3.One);
        host.RunFor(0.2f);
        Assert.Empty(ears.log);
    }

    [Fact]
    public void Trigger_colliders_do_not_push()
    {
        using var host = new HeadlessHost();
        // Lies in the ball's path with its top at 2.5 m. If it pushed, the ball would stop near
        // 2.75 m instead of at its radius above the ground.
        Make.Box("Zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);
        Make.Ground();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        Make.Body(ball, 1f);
        host.RunFor(2f);
        Assert.Equal(0.25f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void IgnoreCollision_lets_a_box_fall_through_and_restoring_it_holds_it_again()
    {
        using var host = new HeadlessHost();
        var shelf = Make.Box("Shelf", new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3));
        Make.Ground();
        var box = Make.Box("Box", new Vector3(0, 2.6f, 0), Vector3.One);
        Make.Body(box, 5f);
        host.RunFor(1.5f);
        // The shelf's top is at 2.1 m, so the box rests with its centre at 2.6 m.
        Assert.Equal(2.6f, box.transform.position.Y, 1);
        Marksman.Engine.Physics.IgnoreCollision(shelf.GetComponent<Collider>()!, box.GetComponent<Collider>()!, true);
        Assert.True(Marksman.Engine.Physics.GetIgnoreCollision(shelf.GetComponent<Collider>()!, box.GetComponent<Collider>()!));
        // A resting body may be asleep, and a sleeping one would hang in place without noticing
        // that its support is gone.
        box.GetComponent<Rigidbody>()!.WakeUp();
        host.RunFor(2f);
        Assert.Equal(0.5f, box.transform.position.Y, 1);
        Marksman.Engine.Physics.IgnoreCollision(shelf.GetComponent<Collider>()!, box.GetComponent<Collider>()!, false);
        // The box now lies on the ground below the shelf, so it has to be lifted above it before
        // the restored collision can hold it.
        box.transform.position = new Vector3(0, 3f, 0);
        host.RunFor(2f);
        Assert.Equal(2.6f, box.transform.position.Y, 1);
    }

    [Fact]
    public void Layer_matrix_stops_contacts_between_layers()
    {
        using var host = new HeadlessHost();
        Marksman.Engine.Physics.IgnoreLayerCollision(TestLayers.People, TestLayers.Props, true);
        Make.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), TestLayers.People);
        var box = Make.Box("Box", new Vector3(0, 1, 0), Vector3.One, TestLayers.Props);
        Make.Body(box);
        host.RunFor(1f);
        // The floor's top is at 0, so a box that collided with it would rest at 0.5 m. Free fall
        // for a second takes it to about -3.9 m.
        Assert.True(box.transform.position.Y < -1f);
        // Asks with the layers in the opposite order from the call that set them, so the matrix
        // must be symmetric.
        Assert.True(Marksman.Engine.Physics.GetIgnoreLayerCollision(TestLayers.Props, TestLayers.People));
    }

    /// <summary>
    /// Drops 24 random boxes in a host of its own and returns their final poses as text. The seed
    /// goes to the host before the first random draw, and every later value depends on the order of
    /// the draws. The R format keeps full float precision, so even the smallest difference between
    /// two runs changes the string.
    /// </summary>
    static string Pile(int seed)
    {
        using var host = new HeadlessHost(seed);
        Make.Ground();
        var bodies = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            // A vertical spacing of 1.1 m keeps the tilted boxes apart at the start, so the pile
            // forms through contacts and not from initial overlap.
            var go = Make.Box("B" + i, new Vector3(Random.Range(-1f, 1f), 1 + i * 1.1f, Random.Range(-1f, 1f)), new Vector3(Random.Range(0.5f, 1f), 0.5f, Random.Range(0.5f, 1f)));
            go.transform.rotation = Quat.Euler(0, Random.Range(0f, 90f), Random.Range(-20f, 20f));
            Make.Body(go, Random.Range(1f, 10f));
            bodies.Add(go.transform);
        }
        host.RunFor(4f);
        return string.Join(";", bodies.Select(t => $"{t.position.X:R},{t.position.Y:R},{t.position.Z:R},{t.rotation.W:R}"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_poses()
    {
        Assert.Equal(Pile(7), Pile(7));
        Assert.NotEqual(Pile(7), Pile(8));
    }

    [Fact]
    public void Compound_body_from_child_colliders_falls_as_one_and_keeps_its_shape()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var table = new GameObject("Table");
        table.transform.position = new Vector3(0, 2, 0);
        // Positions are in world space, although a parent is given: the top spans y 2.7 to 2.8 and
        // the legs 2.0 to 2.7, which puts the table's origin at the feet.
        Make.Box("Top", new Vector3(0, 2.75f, 0), new Vector3(1.2f, 0.1f, 0.8f), parent: table.transform);
        foreach (var (x, z) in new[] { (-0.5f, -0.3f), (0.5f, -0.3f), (-0.5f, 0.3f), (0.5f, 0.3f) })
            Make.Box("Leg", new Vector3(x, 2.35f, z), new Vector3(0.08f, 0.7f, 0.08f), parent: table.transform);
        var rb = Make.Body(table, 15f);
        host.RunFor(3f);
        // the legs stand on the ground: the table's origin ends 0 m above it, upright
        Assert.InRange(table.transform.position.Y, -0.03f, 0.01f);
        Assert.True(Vector3.Dot(table.transform.up, Vector3.UnitY) > 0.99f);
        // The child has a collider but no body of its own, so it must report the parent's.
        Assert.Same(rb, table.transform.GetChild(0).GetComponent<Collider>()!.attachedRigidbody);
        // The top started 0.75 m above the table's origin, so a rigid compound ends with it there,
        // less a little sinking.
        Assert.InRange(table.transform.GetChild(0).position.Y, 0.72f, 0.76f);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_slow_motion_slows_it()
    {
        using var host = new HeadlessHost();
        var a = Make.Box("A", new Vector3(0, 100, 0), Vector3.One);
        Make.Body(a);
        host.RunFrame();
        Time.timeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(100f, a.transform.position.Y, 3);
        Time.timeScale = 0.25f;
        host.RunFor(1f);   // a quarter second of game time
        float fell = 100f - a.transform.position.Y;
        Assert.InRange(fell, 0.2f, 0.4f);  // ½·g·t² ≈ 0.31 m
        // The time scale is static, so it is put back to normal before the test ends.
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_moving_kinematic_body_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var crate = Make.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Make.Body(crate, 20f);
        var door = Make.Box("Door", new Vector3(-2, 1, 0), new Vector3(0.2f, 2, 2));
        Make.Body(door, 1f, kinematic: true);
        host.RunFor(0.5f);
        // Moves the door 90 × 0.03 = 2.7 m, from x = -2 to 0.7. Small steps with a frame after
        // each let the solver push the crate, where one jump would put the door inside or past it.
        for (int i = 0; i < 90; i++) { door.transform.position += new Vector3(0.03f, 0, 0); host.RunFrame(); }
        host.RunFor(0.5f);
        // The door's front face ends at x = 0.8, so a crate pushed ahead of it has its centre near
        // 1.3 or beyond.
        Assert.True(crate.transform.position.X > 0.8f, $"crate at {crate.transform.position}");
        // The crate's weight must not push a kinematic body back from where the script put it.
        Assert.Equal(0.7f, door.transform.position.X, 2);
    }

    [Fact]
    public void A_body_under_a_turned_parent_writes_its_world_pose()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var rig = new GameObject("Rig");
        rig.transform.position = new Vector3(10, 5, 0);
        // Turning by 90 degrees about y maps the ball's local z to world x, and the scale doubles
        // the distance: 10 + 2·1 = 12.
        rig.transform.rotation = Quat.Euler(0, 90, 0);
        rig.transform.localScale = new Vector3(2, 2, 2);
        var ball = new GameObject("Ball", rig.transform);
        ball.transform.localPosition = new Vector3(0, 0, 1);          // world (12, 5, 0)
        ball.AddComponent<SphereCollider>().radius = 0.25f;            // 0.5 m in the world
        Make.Body(ball);
        host.RunFor(3f);
        var p = ball.transform.position;
        Assert.Equal(12f, p.X, 1);
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(0f, p.Z, 1);
        // Writing the ball's simulated pose must change the ball's local values and leave its
        // parent alone.
        Assert.Equal(new Vector3(10, 5, 0), rig.transform.position);
    }

    [Fact]
    public void Hidden_bodies_leave_the_world_and_come_back_with_their_motion()
    {
        using var host = new HeadlessHost();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 50, 0);
        ball.AddComponent<SphereCollider>();
        var rb = Make.Body(ball);
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);                            // set before the body exists
        host.RunFor(1f);
        Assert.Equal(1f, ball.transform.position.X, 1);
        ball.SetActive(false);
        // The ray runs down from y = 60 to 40 and would cross the ball at 50. No frame runs
        // between hiding and asking, so the collider must leave queries at once.
        Assert.False(Marksman.Engine.Physics.Raycast(new Vector3(1, 60, 0), -Vector3.UnitY, 20f));
        host.RunFor(1f);
        // A second spent hidden must not move the ball.
        Assert.Equal(1f, ball.transform.position.X, 1);
        ball.SetActive(true);
        Assert.True(Marksman.Engine.Physics.Raycast(new Vector3(1, 60, 0), -Vector3.UnitY, 20f));
        host.RunFor(1f);
        // Only the two visible seconds count, at 1 m/s each, and the velocity is kept without
        // being set again.
        Assert.Equal(2f, ball.transform.position.X, 1);
        Assert.Equal(1f, rb.velocity.X, 2);
        EngineObject.Destroy(ball);
        // Destruction is completed by the frame, so the checks that follow need it to run first.
        host.RunFrame();
        Assert.False(Marksman.Engine.Physics.Raycast(new Vector3(2, 60, 0), -Vector3.UnitY, 20f));
        // The ball was the only body, so a count of zero shows that destroying the object also
        // releases its body in the physics world.
        Assert.Equal(0, host.World.System<PhysicsWorld>().BodyCount);
    }
}
