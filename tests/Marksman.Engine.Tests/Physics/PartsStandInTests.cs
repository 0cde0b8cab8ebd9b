using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

/// <summary>
/// A walker of two kinematic parts under a stand-in, against the same walker without one: trigger and contact
/// messages come at the same steps, and a part going limp is a real body again.
/// </summary>
public class PartsStandInTests
{
    sealed class Log : Behaviour
    {
        public readonly List<string> lines = new();
        public int step;
        public override void FixedUpdate() => step++;
        public void OnTriggerEnter(Collider other) => lines.Add($"{step} enter {other.name}");
        public void OnTriggerExit(Collider other) => lines.Add($"{step} exit {other.name}");
        public void OnCollisionEnter(Collision c) => lines.Add($"{step} hit {c.collider.name}");
    }

    static (GameObject walker, Rigidbody legs, PartsStandIn? standIn) Walker(bool standIn)
    {
        var root = new GameObject("Walker");
        var body = Make.Box("Body", new Vector3(0, 1.2f, 0), new Vector3(0.4f, 0.6f, 0.3f), parent: root.transform);
        Make.Body(body, 30f, kinematic: true);
        var legs = Make.Box("Legs", new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.9f, 0.2f), parent: root.transform);
        var rb = Make.Body(legs, 20f, kinematic: true);
        return (root, rb, standIn ? root.AddComponent<PartsStandIn>() : null);
    }

    static List<string> Play(bool standIn, out bool wasFolded)
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var zone = Make.Box("Zone", new Vector3(0, 1, 6), new Vector3(2, 2, 1), trigger: true);
        var log = zone.AddComponent<Log>();
        var (walker, legs, s) = Walker(standIn);
        // a crate the walker's body walks into, resting on a shelf at chest height
        var shelf = Make.Box("Shelf", new Vector3(0, 0.5f, 9f), new Vector3(1, 1, 1));
        var crate = Make.Box("Crate", new Vector3(0, 1.25f, 9f), new Vector3(0.5f, 0.5f, 0.5f));
        Make.Body(crate, 2f);
        var crateLog = crate.AddComponent<Log>();
        _ = shelf;
        host.RunFor(1f); // everything settles; the walker's parts leave the tree
        wasFolded = s?.IsStandingIn ?? false;
        for (int i = 0; i < 300; i++)
        {
            walker.transform.position += new Vector3(0, 0, 0.03f);
            host.RunFrame();
        }
        walker.transform.position += new Vector3(0, 1f, 0);
        host.RunFrame();
        legs.isKinematic = false; // the legs go limp and fall to the ground
        host.RunFor(1.5f);
        var lines = new List<string>(log.lines);
        lines.AddRange(crateLog.lines.Select(l => "crate " + l));
        lines.Add($"legs at {legs.transform.position.Y:0.00}");
        return lines;
    }

    [Fact]
    public void Triggers_and_contacts_come_as_they_did_without_a_stand_in()
    {
        var today = Play(standIn: false, out _);
        var now = Play(standIn: true, out bool folded);
        Assert.True(folded);
        Assert.Equal(today, now);
        Assert.Contains(today, l => l.EndsWith("enter Body", StringComparison.Ordinal));
        Assert.True(legs(today) < 0.5f, today[^1]); // they fell from 1.45 m
        static float legs(List<string> l) => float.Parse(l[^1]["legs at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(today, l => l.StartsWith("crate", StringComparison.Ordinal) && l.EndsWith("hit Body", StringComparison.Ordinal));
    }
}
