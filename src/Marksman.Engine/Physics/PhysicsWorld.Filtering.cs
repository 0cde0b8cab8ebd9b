/*
 * Decides which collider pairs the solver may bring together, and removes contacts that a new rule
 * forbids. PairFilter turns each pair of tree proxies into colliders, then checks them against a
 * symmetric layer table, a set of collider id pairs and a set of body id pairs. The public setters
 * change those tables, and a new ignore also drops the contacts the pair already has. Pair keys
 * are stored lower id first, so argument order does not matter.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marksman.Engine;

// pair filtering: which colliders may touch (layers, ignored pairs and bodies), and dropping contacts that may not
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of row a is set when layers a and b may touch; both rows are written together, so a
    /// test needs only one.
    /// </summary>
    readonly uint[] layerMatrix = new uint[32];
    readonly HashSet<long> ignoredColliders = new();
    readonly HashSet<(ulong, ulong)> ignoredBodies = new();
    readonly PairFilter pairFilter;

    internal Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        // A body with a single collider is answered from its tag, without the dictionary lookup;
        // the reference check makes sure the proxy is that collider's shape.
        if (s.RigidBody?.Tag is PhysicsBody { colliders.Count: 1 } pb && ReferenceEquals(pb.colliders[0].shape, s)) return pb.colliders[0];
        return byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    /// <summary>
    /// The smaller id fills the high 32 bits: ids (7, 3) and (3, 7) both give 3 * 2^32 + 7 =
    /// 12884901895. The uint cast keeps a negative low id from spreading its sign over the high
    /// half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    internal bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.gameObject.layer, b.gameObject.layer) && !ignoredColliders.Contains(PairKey(a.id, b.id));

    sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (pw.fillingPools) return true;
            // neither side moved by the solver (a walker's parts against each other, a neighbour's or the town): no
            // contact can come of it, and a crowd has many such pairs every step (triggers are found apart)
            if (proxyA is RigidBodyShape { RigidBody: { } ja } && proxyB is RigidBodyShape { RigidBody: { } jb2 }
                && ja.MotionType != MotionType.Dynamic && jb2.MotionType != MotionType.Dynamic) return false;
            var a = pw.ColliderOf(proxyA); var b = pw.ColliderOf(proxyB);
            // a stand-in never touches anything itself: a body coming into it brings the parts back for the next step
            if ((StandInOf(proxyA) ?? StandInOf(proxyB)) is { } g)
            {
                // One shared layer is enough to reach the group. Reached only notes a folded
                // group, and the parts return through UnfoldReached at the next FixedStep, so the
                // tree is not changed in the middle of this pass.
                if ((a ?? b) is { isTrigger: false } o && (pw.layerMatrix[o.gameObject.layer & 31] & (uint)g.layerMask) != 0) pw.Reached(g, ~0);
                return false;
            }
            if (a is null || b is null) return false;           // mass carriers of collider-less bodies
            if (a.isTrigger || b.isTrigger) return false;       // triggers are found by our own overlap pass
            if (!pw.PairAllowed(a, b)) return false;
            if (pw.ignoredBodies.Count > 0 && a.body is { } ba && b.body is { } bb)
            {
                ulong x = ba.jb.RigidBodyId, y = bb.jb.RigidBodyId;
                if (pw.ignoredBodies.Contains(x < y ? (x, y) : (y, x))) return false;
            }
            return true;
        }
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a is null || b is null) return;
        long key = PairKey(IdOf(a), IdOf(b));
        // Add is true only for a new key, so repeating the call does not search for contacts
        // again.
        if (ignore) { if (ignoredColliders.Add(key)) DropContacts(a, b); }
        else ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && ignoredColliders.Contains(PairKey(IdOf(a), IdOf(b)));

    public void IgnoreLayerCollision(int l1, int l2, bool ignore)
    {
        // The cast turns -1 into 4294967295, so one comparison covers both ends of the range.
        if ((uint)l1 > 31 || (uint)l2 > 31) throw new ArgumentOutOfRangeException(nameof(l1), "layers are 0..31");
        if (ignore) { layerMatrix[l1] &= ~(1u << l2); layerMatrix[l2] &= ~(1u << l1); }
        else { layerMatrix[l1] |= 1u << l2; layerMatrix[l2] |= 1u << l1; }
        // Movers are enough, as the filter refuses pairs with no dynamic side.
        if (ignore) foreach (var pb in movers) DropContactsWhere(pb, (x, y) => !LayersCollide(x.gameObject.layer, y.gameObject.layer));
    }

    public bool GetIgnoreLayerCollision(int l1, int l2) => !LayersCollide(l1, l2);

    internal void IgnoreBodies(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        ignoredBodies.Add(x < y ? (x, y) : (y, x));
        foreach (var sa in a.Shapes) foreach (var sb in b.Shapes) DropArbiter(sa.ShapeId, sb.ShapeId);
    }

    /// <summary>
    /// The set does not count: one restore undoes any number of IgnoreBodies calls for the pair.
    /// </summary>
    internal void RestoreBodies(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        ignoredBodies.Remove(x < y ? (x, y) : (y, x));
    }

    void DropContacts(Collider a, Collider b)
    {
        // Runs before the shapes are read, as pending collider changes may replace them.
        EnsureStructure();
        if (a.shape is { } sa && b.shape is { } sb) DropArbiter(sa.ShapeId, sb.ShapeId);
    }

    void DropContactsWhere(PhysicsBody pb, Func<Collider, Collider, bool> drop)
    {
        // Looping over a copy, because removing an arbiter changes the body's Contacts.
        foreach (var arb in pb.jb.Contacts.ToArray())
        {
            var k = arb.Handle.Data.Key;
            if (byShape.TryGetValue(k.Key1, out var x) && byShape.TryGetValue(k.Key2, out var y) && drop(x, y)) jw.Remove(arb);
        }
    }

    void DropArbiter(ulong s1, ulong s2)
    {
        // Arbiters are looked up by ordered ids, so the lower one must come first.
        ulong lo = Math.Min(s1, s2), hi = Math.Max(s1, s2);
        if (jw.GetArbiter(lo, hi, out Arbiter? arb) && arb is not null) jw.Remove(arb);
    }
}
