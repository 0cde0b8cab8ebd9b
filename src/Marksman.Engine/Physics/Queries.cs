using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marksman.Engine;

/// <summary>Ray, sweep and overlap queries on the physics world's tree. Main thread only; no allocation per query.</summary>
internal sealed class Queries
{
    readonly PhysicsWorld pw;
    int mask;
    bool hitTriggers;
    /// <summary>
    /// Bound once in the constructor, since making a delegate for each cast would allocate. They
    /// capture no arguments, which is why per-query values travel through fields.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPostOutside, rayPostCollect;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<RaycastHit> collected = new();
    JVector rayOrigin, rayDir;
    /// <summary>
    /// First accepted shape the swept sphere already touched at its start; null when there was
    /// none.
    /// </summary>
    IDynamicTreeProxy? startOverlap;
    static readonly Comparison<RaycastHit> byDistance = (a, b) => a.distance.CompareTo(b.distance);

    public Queries(PhysicsWorld pw)
    {
        this.pw = pw;
        rayPre = Accept;
        sweepPre = Accept;
        rayPostOutside = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f; // rays starting inside a collider ignore it
        rayPostCollect = r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
            var c = pw.ColliderOf(r.Entity!);
            if (c is not null) collected.Add(new RaycastHit { collider = c, distance = r.Lambda, normal = P.V(r.Normal), point = P.V(rayOrigin + r.Lambda * rayDir) });
            return false; // keep searching: we want them all
        };
        sweepPost = r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) { startOverlap ??= r.Entity; return false; } // overlapping at the start
            return true;
        };
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        var c = pw.ColliderOf(proxy);
        // Marking is all that may happen here, as the tree is being walked; the caller unfolds
        // after the walk and casts again.
        if (c is null && PhysicsWorld.StandInOf(proxy) is { } g) { pw.Reached(g, mask); return false; }
        return c is not null && (hitTriggers || !c.isTrigger) && (mask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    void Begin(int layerMask, QueryTriggerInteraction q)
    {
        pw.SyncTransforms(true);
        mask = layerMask;
        hitTriggers = q != QueryTriggerInteraction.Ignore;
    }

    /// <summary>
    /// An infinite distance becomes 1e7, so the tree always gets a finite length.
    /// </summary>
    static float Limit(float d) => float.IsNaN(d) ? 0f : MathF.Min(d, 1e7f);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance, and the finite test a NaN or
        // infinite direction.
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        Begin(layerMask, q);
        // With a unit direction lambda is a distance in world units: for direction (0, 0, 2) and a
        // wall 5 away it is 5, not 2.5.
        var dir = direction / len;
        var o = P.J(origin); var d = P.J(dir);
        bool any;
        IDynamicTreeProxy? proxy; JVector normal; float lambda;
        // a stand-in the ray reached has its parts back now: ask again
        do any = pw.jw.DynamicTree.RayCast(o, d, Limit(maxDistance), rayPre, rayPostOutside, out proxy, out normal, out lambda);
        while (pw.UnfoldReached());
        if (!any) return false;
        var c = pw.ColliderOf(proxy!);
        if (c is null) return false;
        hit = new RaycastHit { collider = c, distance = lambda, point = origin + dir * lambda, normal = P.V(normal) };
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(len)) return 0;
        Begin(layerMask, q);
        var dir = direction / len;
        rayOrigin = P.J(origin); rayDir = P.J(dir);
        do
        {
            // Emptied on each pass, or a repeat after unfolding would list the earlier hits twice.
            collected.Clear();
            // The post filter refuses every hit after storing it, so the cast runs to the end and
            // its own outputs mean nothing.
            pw.jw.DynamicTree.RayCast(rayOrigin, rayDir, Limit(maxDistance), rayPre, rayPostCollect, out _, out _, out _);
        } while (pw.UnfoldReached());
        collected.Sort(byDistance);
        results.AddRange(collected);
        collected.Clear();
        return results.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f) || !float.IsFinite(len)) return false;
        // A zero, negative or NaN radius has no sphere to sweep and is answered as a plain ray.
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, layerMask, q);
        Begin(layerMask, q);
        var dir = direction / len;
        var o = P.J(origin); var d = P.J(dir);
        bool any;
        IDynamicTreeProxy? proxy; JVector pA, normal; float lambda;
        do
        {
            // Reset on each pass, since a leftover from an earlier sweep would trigger the ray
            // fallback below.
            startOverlap = null;
            any = pw.jw.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), sweepPre, sweepPost, out proxy, out pA, out _, out normal, out lambda);
        } while (pw.UnfoldReached());
        if (any && pw.ColliderOf(proxy!) is { } c)
        {
            // pA is carried along the sweep by the travelled distance to give the contact point,
            // and the normal is flipped for the caller.
            hit = new RaycastHit { collider = c, distance = lambda, point = P.V(pA + lambda * d), normal = -P.V(normal) };
            return true;
        }
        // the sphere started inside something: a ray along the axis still finds what it points at
        if (startOverlap is not null) return Raycast(origin, direction, out hit, maxDistance, layerMask, q);
        return false;
    }

    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, Collider[]? array, List<Collider>? list)
    {
        list?.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Begin(layerMask, q);
        var c = P.J(center);
        var r = new JVector(radius);
        candidates.Clear();
        pw.jw.DynamicTree.Query(candidates, new JBoundingBox(c - r, c + r));
        // stand-ins in the box put their parts back before the exact tests
        bool reached = false;
        for (int i = 0; i < candidates.Count; i++) if (pw.ColliderOf(candidates[i]) is null && PhysicsWorld.StandInOf(candidates[i]) is { } g) { pw.Reached(g, mask); reached = true; }
        if (reached && pw.UnfoldReached()) { candidates.Clear(); pw.jw.DynamicTree.Query(candidates, new JBoundingBox(c - r, c + r)); }
        // Radius 0 is allowed and tested as a sphere of 0.0001; the box above keeps the given
        // radius.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        int n = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            // The box query takes no filter, so layer and trigger rules are applied here; passing
            // also guarantees a collider for the lookup below.
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, c, body.Position)) continue;
            var col = pw.ColliderOf(proxy)!;
            if (list is not null) list.Add(col);
            // A full array ends the search: with room for 4 and 6 overlaps, 4 is returned. Slots
            // past the returned count keep their old contents.
            if (array is not null) { if (n >= array.Length) break; array[n] = col; }
            n++;
        }
        candidates.Clear();
        return n;
    }
}
