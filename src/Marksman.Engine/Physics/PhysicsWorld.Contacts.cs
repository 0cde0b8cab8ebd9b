using Jitter2.Dynamics;

namespace Marksman.Engine;

// contacts: begun and ended touches recorded during the step, sent as collision messages after it
public sealed partial class PhysicsWorld
{
    // contacts begun and ended during the step; room for a busy street up front, so that a new most-ever number of
    // contacts in one step does not grow a list in play
    List<PendingContact> contactsBegun = new(64), begunBeingSent = new(64);
    readonly Collision report = new();
    readonly ContactPoint[] reportContact = new ContactPoint[1];
    List<(Collider a, Collider b)> contactsEnded = new(64), endedBeingSent = new(64);

    struct PendingContact
    {
        public Arbiter arbiter;
        public ulong shape1, shape2;
        public Vector3 relVel; // velocity of body 2 relative to body 1 at first touch
    }

    void HookContacts(PhysicsBody pb)
    {
        var jb = pb.jb;
        jb.BeginCollide += arb =>
        {
            if (!ReferenceEquals(arb.Body1, jb)) return; // raised on both bodies: record once
            var k = arb.Handle.Data.Key;
            contactsBegun.Add(new PendingContact
            {
                arbiter = arb, shape1 = k.Key1, shape2 = k.Key2,
                relVel = P.V(arb.Body2.Velocity) - P.V(arb.Body1.Velocity),
            });
        };
        jb.EndCollide += arb =>
        {
            if (!ReferenceEquals(arb.Body1, jb)) return;
            var k = arb.Handle.Data.Key;
            if (byShape.TryGetValue(k.Key1, out var a) && byShape.TryGetValue(k.Key2, out var b)) contactsEnded.Add((a, b));
        };
    }

    void DispatchContacts()
    {
        if (contactsBegun.Count == 0 && contactsEnded.Count == 0) return;
        // callbacks may step nothing, but they may touch bodies whose hooks add to the lists: walk the other pair
        (contactsBegun, begunBeingSent) = (begunBeingSent, contactsBegun);
        (contactsEnded, endedBeingSent) = (endedBeingSent, contactsEnded);
        var begun = begunBeingSent;
        var ended = endedBeingSent;
        foreach (var pc in begun)
        {
            if (!byShape.TryGetValue(pc.shape1, out var a) || !byShape.TryGetValue(pc.shape2, out var b)) continue;
            // the two colliders of the arbiter key are in shape-id order, which may differ from body order
            var arb = pc.arbiter;
            bool swapped = a.body?.jb != arb.Body1;
            if (swapped) (a, b) = (b, a);
            Vector3 point = (P.V(arb.Body1.Position) + P.V(arb.Body2.Position)) * 0.5f, normal = Vector3.UnitY;
            ref var data = ref arb.Handle.Data;
            if ((data.UsageMask & 0xF) != 0)
            {
                ref var c0 = ref data.Contact0;
                point = P.V(arb.Body1.Position) + P.V(c0.RelativePosition1);
                normal = -P.V(c0.Normal); // measured: Jitter's contact normal points from body 1 into body 2
            }
            float ma = a.attachedRigidbody is { isKinematic: false } ra ? ra.mass : float.PositiveInfinity;
            float mb = b.attachedRigidbody is { isKinematic: false } rbb ? rbb.mass : float.PositiveInfinity;
            float reduced = float.IsInfinity(ma) ? mb : float.IsInfinity(mb) ? ma : ma * mb / (ma + mb);
            var impulse = float.IsInfinity(reduced) ? Vector3.Zero : normal * MathF.Abs(Vector3.Dot(pc.relVel, normal)) * reduced;
            // a hears about b: the normal points out of b toward a, the velocity is b's as seen from a
            Send(a, b, point, normal, pc.relVel, impulse, true);
            Send(b, a, point, -normal, -pc.relVel, impulse, true);
        }
        foreach (var (a, b) in ended)
        {
            Send(a, b, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, false);
            Send(b, a, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, false);
        }
        begun.Clear(); ended.Clear();
    }

    void Send(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVel, Vector3 impulse, bool enter)
    {
        if (self.destroyed || other.destroyed) return;
        var go = self.gameObject;
        var rbGo = self.body?.rigidbody?.gameObject;
        if (rbGo == go) rbGo = null;
        // most contacts (casings on the street) have no listener: make nothing for them
        if (!PhysicsCallbacks.Listens(go, enter) && (rbGo is null || !PhysicsCallbacks.Listens(rbGo, enter))) return;
        // one report is filled per message: a casing's every bounce would otherwise be garbage
        var collision = report;
        collision.collider = other;
        collision.relativeVelocity = relVel;
        collision.impulse = impulse;
        if (enter)
        {
            reportContact[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
            collision.contacts = reportContact;
        }
        else collision.contacts = Array.Empty<ContactPoint>();
        PhysicsCallbacks.Collision(go, collision, enter);
        if (rbGo is not null) PhysicsCallbacks.Collision(rbGo, collision, enter);
    }
}
