/*
 * Checks that a pooled object's physics body survives being hidden and shown, watching it from
 * outside through rays, collision messages and the physics world's parked and body counts. Each
 * test starts its own headless host, builds a casing with Casing, and toggles it with SetActive. A
 * frame run while the casing is hidden is what the tests rely on to see it counted as parked. Rays
 * then tell whether the body is present, and in which shape.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

/// <summary>Pooled bodies hidden and shown again keep their body instead of being rebuilt.</summary>
public class ParkedBodyTests
{
    sealed class Ears : Behaviour
    {
        public int hits;
        public void OnCollisionEnter(Collision c) => hits++;
    }

    static (GameObject go, Rigidbody rb, Ears ears) Casing(Vector3 at)
    {
        // A 0.2 m cube: resting on the ground, whose top is at y = 0, its centre lies at 0.1, the
        // middle of the 0.05 to 0.15 range asserted below.
        var go = Make.Box("Casing", at, new Vector3(0.2f, 0.2f, 0.2f));
        var rb = Make.Body(go, 0.05f);
        return (go, rb, go.AddComponent<Ears>());
    }

    static bool Hits(Vector3 from, float length = 20f) => Marksman.Engine.Physics.Raycast(from, -Vector3.UnitY, length);

    [Fact]
    public void A_shown_again_body_falls_lands_and_is_hit_as_before_and_is_gone_while_hidden()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var (go, rb, ears) = Casing(new Vector3(0, 3, 0));
        host.RunFor(2f);
        Assert.Equal(1, ears.hits);
        Assert.InRange(go.transform.position.Y, 0.05f, 0.15f);
        var pw = host.World.System<PhysicsWorld>();
        for (int round = 0; round < 3; round++)
        {
            go.SetActive(false);
            host.RunFrame();
            // The frame just run has parked the body, so the ray below, which ends at y = 0.1,
            // must pass through where the casing's top was at 0.2.
            Assert.Equal(1, pw.ParkedCount);
            Assert.False(Hits(new Vector3(round == 0 ? 0 : 5, 1, 0), 0.9f)); // where it lay; the ground is out of reach
            go.transform.position = new Vector3(5, 3, 0);
            go.SetActive(true);
            rb.velocity = Vector3.Zero;
            // No frame has run since SetActive(true), so the body has to be back and at its new
            // place for a query made at once.
            Assert.True(Hits(new Vector3(5, 10, 0)));
            Assert.Equal(0, pw.ParkedCount);
            host.RunFor(2f);
            // One landing came before the loop and each round adds one: 2, 3, then 4. A lost or
            // doubled contact message breaks the count.
            Assert.Equal(round + 2, ears.hits);
            Assert.InRange(go.transform.position.Y, 0.05f, 0.15f);
            Assert.Equal(5f, go.transform.position.X, 1);
        }
    }

    [Fact]
    public void A_collider_reshaped_or_added_while_hidden_gets_its_new_shape()
    {
        using var host = new HeadlessHost();
        var (go, rb, _) = Casing(new Vector3(0, 5, 0));
        rb.useGravity = false;
        host.RunFrame();
        go.SetActive(false);
        host.RunFrame();
        go.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.2f, 0.2f);
        go.SetActive(true);
        // The new box reaches x = 2 and the old one only 0.1, so a hit at 1.5 proves the new shape
        // is in use.
        Assert.True(Hits(new Vector3(1.5f, 10, 0)));

        go.SetActive(false);
        host.RunFrame();
        var side = new GameObject("Side", go.transform);
        side.transform.localPosition = new Vector3(0, 0, 3);
        side.AddComponent<SphereCollider>().radius = 0.5f;
        go.SetActive(true);
        Assert.True(Hits(new Vector3(0, 10, 3)));

        // hidden and shown within one frame, reshaped in between
        go.SetActive(false);
        go.GetComponent<BoxCollider>()!.size = new Vector3(0.2f, 0.2f, 8f);
        go.SetActive(true);
        // No frame ran between hiding and showing, so this covers the path without a parking
        // frame; the box now reaches z = -4.
        Assert.True(Hits(new Vector3(0, 10, -3.5f)));
    }

    [Fact]
    public void A_body_destroyed_while_hidden_is_let_go_with_the_scene()
    {
        using var host = new HeadlessHost();
        var pw = host.World.System<PhysicsWorld>();
        var (go, _, _) = Casing(new Vector3(0, 5, 0));
        host.RunFrame();
        go.SetActive(false);
        host.RunFrame();
        Assert.Equal(1, pw.ParkedCount);
        EngineObject.Destroy(go);
        host.RunFrame();
        // The counts are read only after this call, so the test pins the release to the scene's
        // end at the latest.
        pw.SceneUnloaded();
        Assert.Equal(0, pw.ParkedCount);
        Assert.Equal(0, pw.BodyCount);
    }

    [Fact]
    public void Hiding_and_showing_a_warm_body_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var (go, rb, _) = Casing(new Vector3(0, 1, 0));
        void Cycle()
        {
            go.SetActive(false);
            host.RunFrames(2);
            go.transform.position = new Vector3(0, 1, 0);
            go.SetActive(true);
            // On 0.05 kg this impulse adds 2 m/s upwards, so the casing moves and lands again in
            // each cycle.
            rb.AddForce(new Vector3(0, 0.1f, 0), ForceMode.Impulse);
            host.RunFrames(40);
            // a full pool takes its oldest object back at once
            go.SetActive(false);
            go.SetActive(true);
            rb.AddForce(new Vector3(0, 0.1f, 0), ForceMode.Impulse);
            host.RunFrames(20);
        }
        // the physics library grows its own pools over the first few landings
        for (int i = 0; i < 10; i++) Cycle();
        // The delegate is created before Measure is entered, so only the five warm cycles run
        // inside the measurement.
        Assert.Equal(0, AllocationProbe.Measure(() => { for (int i = 0; i < 5; i++) Cycle(); }));
    }
}
