namespace Marksman.Engine;

/// <summary>
/// Turns a humanoid skeleton into a ragdoll: body parts named "Hips", "Chest", "Head", "UpperArm_L/R", "LowerArm_L/R",
/// "UpperLeg_L/R" and "LowerLeg_L/R" (children of the character, nested as a skeleton) get a rigid body, a collider and
/// a limited ball-and-socket joint to their parent part. Parts that already have a rigid body, collider or joint keep
/// theirs. All bodies start kinematic (the living character is animated); <see cref="SetKinematic"/>(false) lets it fall.
/// </summary>
public static class RagdollBuilder
{
    public static readonly string[] PartNames =
    {
        "Hips", "Chest", "Head", "UpperArm_L", "LowerArm_L", "UpperArm_R", "LowerArm_R",
        "UpperLeg_L", "LowerLeg_L", "UpperLeg_R", "LowerLeg_R",
    };

    // share of the total mass, joint limits (swing, twist), parent part
    static readonly Dictionary<string, (float share, float swing, float twist, string parent)> table = new()
    {
        ["Hips"] = (0.16f, 0f, 0f, ""),
        ["Chest"] = (0.30f, 25f, 20f, "Hips"),
        ["Head"] = (0.08f, 35f, 40f, "Chest"),
        ["UpperArm_L"] = (0.035f, 80f, 45f, "Chest"),
        ["UpperArm_R"] = (0.035f, 80f, 45f, "Chest"),
        ["LowerArm_L"] = (0.025f, 70f, 10f, "UpperArm_L"),
        ["LowerArm_R"] = (0.025f, 70f, 10f, "UpperArm_R"),
        ["UpperLeg_L"] = (0.10f, 60f, 20f, "Hips"),
        ["UpperLeg_R"] = (0.10f, 60f, 20f, "Hips"),
        ["LowerLeg_L"] = (0.07f, 70f, 5f, "UpperLeg_L"),
        ["LowerLeg_R"] = (0.07f, 70f, 5f, "UpperLeg_R"),
    };

    /// <summary>Builds the ragdoll under <paramref name="root"/>; returns the rigid bodies by part name (missing parts are left out).</summary>
    public static Dictionary<string, Rigidbody> Build(Transform root, int layer, float totalMass = 70f)
    {
        var parts = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var n in PartNames) if ((root.gameObject.name == n ? root : root.FindDeep(n)) is { } t) parts[n] = t;
        var bodies = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        var colliders = new Dictionary<string, Collider>(StringComparer.Ordinal);
        foreach (var (n, t) in parts)
        {
            var go = t.gameObject;
            var col = go.GetComponent<Collider>() ?? AddCollider(n, t, parts);
            colliders[n] = col;
            var rb = go.GetComponent<Rigidbody>();
            if (rb is null)
            {
                go.layer = layer;
                rb = go.AddComponent<Rigidbody>();
                rb.mass = MathF.Max(0.5f, table[n].share * totalMass);
            }
            rb.isKinematic = true;
            rb.angularDrag = MathF.Max(rb.angularDrag, 2f);
            rb.drag = MathF.Max(rb.drag, 0.05f);
            bodies[n] = rb;
        }
        foreach (var (n, t) in parts)
        {
            var (_, swing, twist, parentName) = table[n];
            if (parentName.Length == 0 || !bodies.TryGetValue(parentName, out var parentBody) || t.gameObject.GetComponent<CharacterJoint>() is not null) continue;
            var j = t.gameObject.AddComponent<CharacterJoint>();
            j.anchor = Vector3.Zero;
            j.axis = TwistAxis(n, t, parts);
            j.swingLimit = swing;
            j.lowTwistLimit = -twist;
            j.highTwistLimit = twist;
            j.connectedBody = parentBody;
        }
        // parts that overlap in the rest pose without being joined would push each other apart
        void Ignore(string a, string b) { if (colliders.TryGetValue(a, out var x) && colliders.TryGetValue(b, out var y)) Physics.IgnoreCollision(x, y); }
        foreach (var side in new[] { "_L", "_R" })
        {
            Ignore("Chest", "LowerArm" + side); Ignore("Chest", "UpperLeg" + side); Ignore("Hips", "LowerArm" + side);
            Ignore("Head", "UpperArm" + side);
        }
        Ignore("UpperLeg_L", "UpperLeg_R");
        return bodies;
    }

    /// <summary>Every rigid body under <paramref name="root"/> kinematic (alive, animated) or not (limp).</summary>
    public static void SetKinematic(Transform root, bool kinematic)
    {
        foreach (var rb in root.gameObject.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.isKinematic = kinematic;
            if (!kinematic) rb.WakeUp();
        }
    }

    static Transform? ChildPart(string n, Dictionary<string, Transform> parts) => n switch
    {
        "Hips" => parts.GetValueOrDefault("Chest"),
        "Chest" => parts.GetValueOrDefault("Head"),
        "UpperArm_L" => parts.GetValueOrDefault("LowerArm_L"),
        "UpperArm_R" => parts.GetValueOrDefault("LowerArm_R"),
        "UpperLeg_L" => parts.GetValueOrDefault("LowerLeg_L"),
        "UpperLeg_R" => parts.GetValueOrDefault("LowerLeg_R"),
        _ => null,
    };

    /// <summary>Local direction the part runs in: toward its child part, or on from its parent for the ends of limbs.</summary>
    static Vector3 LocalBoneVector(string n, Transform t, Dictionary<string, Transform> parts)
    {
        if (ChildPart(n, parts) is { } c) return t.InverseTransformPoint(c.position) / MathF.Max(1e-6f, LossyMax(t));
        if (n.StartsWith("Lower") && t.parent is { } p)
        {
            var v = t.InverseTransformDirection(t.position - p.position) * Vector3.Distance(t.position, p.position) / MathF.Max(1e-6f, LossyMax(t));
            return n.StartsWith("LowerLeg") ? v * 1.05f : v * 0.95f;
        }
        return n == "Head" ? new Vector3(0, 0.25f, 0) : new Vector3(0, 0.2f, 0);
    }

    static float LossyMax(Transform t) { var s = Vector3.Abs(t.lossyScaleWorld); return MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }

    static Vector3 TwistAxis(string n, Transform t, Dictionary<string, Transform> parts) => Vec.Normalized(LocalBoneVector(n, t, parts)) is var v && v != Vector3.Zero ? v : Vector3.UnitY;

    static Collider AddCollider(string n, Transform t, Dictionary<string, Transform> parts)
    {
        var go = t.gameObject;
        var bone = LocalBoneVector(n, t, parts);
        float len = bone.Length();
        if (n is "Hips" or "Chest")
        {
            var b = go.AddComponent<BoxCollider>();
            float w = n == "Hips" ? 0.32f : 0.36f, d = n == "Hips" ? 0.2f : 0.22f;
            b.size = new Vector3(w, MathF.Max(0.18f, len), d);
            b.center = new Vector3(0, MathF.Max(0.18f, len) * (n == "Hips" ? 0.25f : 0.5f), 0);
            return b;
        }
        if (n == "Head")
        {
            var s = go.AddComponent<SphereCollider>();
            s.radius = 0.11f;
            s.center = bone * 0.5f;
            return s;
        }
        var c = go.AddComponent<CapsuleCollider>();
        var a = Vector3.Abs(bone);
        c.direction = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        c.radius = n.Contains("Leg") ? (n.StartsWith("Upper") ? 0.075f : 0.06f) : (n.StartsWith("Upper") ? 0.055f : 0.05f);
        c.height = len + c.radius;
        c.center = bone * 0.5f;
        return c;
    }
}
