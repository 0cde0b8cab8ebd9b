using Marksman.Framework;

namespace Marksman.Game;

/// <summary>What a character is in its mission.</summary>
public enum CharacterKind
{
    /// <summary>A mission target: tagged "Enemy", counted off when it dies, its chest collider tagged "Metal".</summary>
    Target,
    /// <summary>Its death fails the mission.</summary>
    Civilian,
    /// <summary>An armed bystander who fires back when provoked; not counted as a target.</summary>
    Guard,
}

/// <summary>How a character looks.</summary>
public sealed record CharacterLook
{
    public Color skin = new(0.86f, 0.67f, 0.53f);
    public Color shirt = new(0.25f, 0.35f, 0.6f);
    public Color trousers = new(0.2f, 0.2f, 0.24f);
    public Color shoes = new(0.12f, 0.1f, 0.09f);
    public Color hair = new(0.18f, 0.12f, 0.08f);
    public bool cap;
    public Color capColor = new(0.7f, 0.1f, 0.1f);
    public bool glasses;
    public bool bag;
    public Color bagColor = new(0.35f, 0.22f, 0.12f);
    public bool blondHair;
    /// <summary>A dark uniform with a cap and a badge (police, guard).</summary>
    public bool uniform;
    public bool zombie;
    public bool robot;
    /// <summary>Scales the whole body (children, tall people); 0.93 and less is a child.</summary>
    public float scale = 1f;
    // left unset, these are settled from the look's colours: the same look is always the same person
    public bool? female;
    public Outfit? outfit;
    public HairStyle? hairStyle;
    public bool? beard;
    /// <summary>Girth of the body (the hit zones keep their size).</summary>
    public float? build;

    public static CharacterLook Robber => new() { shirt = new(0.12f, 0.12f, 0.14f), trousers = new(0.15f, 0.15f, 0.18f), cap = true, capColor = new(0.1f, 0.1f, 0.1f), bag = true, female = false };
    public static CharacterLook Shopper => new() { shirt = new(0.85f, 0.55f, 0.2f), trousers = new(0.3f, 0.35f, 0.55f), blondHair = true, bag = true, bagColor = new(0.8f, 0.3f, 0.45f) };
    public static CharacterLook Policeman => new() { uniform = true };
}

/// <summary>
/// Builds humanoid characters: named body parts ("Hips", "Chest", "Head", "UpperArm_L" …) as child objects, each
/// with a collider on the characters' layer and a hit zone; a ragdoll; damage, body removal and a brain.
/// </summary>
public static partial class Characters
{
    public static readonly string[] PartNames =
    {
        "Hips", "Chest", "Head", "UpperArm_L", "LowerArm_L", "UpperArm_R", "LowerArm_R",
        "UpperLeg_L", "LowerLeg_L", "UpperLeg_R", "LowerLeg_R",
    };

    /// <summary>Damage multipliers of the hit zones; the head's must stay exactly 10 for the head-shot rule.</summary>
    public static float MultiplierOf(string part) => part switch
    {
        "Head" => LocationDamage.HeadMultiplier,
        "Chest" => 2f,
        "Hips" => 1.5f,
        "UpperArm_L" or "UpperArm_R" or "UpperLeg_L" or "UpperLeg_R" => 1f,
        _ => 0.75f,
    };

    /// <summary>Chance that a head-shot kill slows the game for a moment.</summary>
    public const float HeadShotSlowMotionChance = 0.5f;

    static Material? skinShared;
    static Material SharedMaterial => skinShared ??= new Material(ShaderKind.Lit, Color.white, "Character");

    /// <summary>
    /// Builds a character standing at <paramref name="position"/> facing <paramref name="yaw"/> degrees. Targets get a
    /// body-removal component with <c>removeBody</c> set, so their death counts them off and hides the body.
    /// </summary>
    public static GameObject Build(string name, CharacterKind kind, CharacterLook look, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        root.transform.position = position;
        root.transform.rotation = Quat.Euler(0f, yaw, 0f);
        root.transform.localScale = new Vector3(look.scale);
        root.layer = Layers.Characters;
        if (kind == CharacterKind.Target) root.tag = "Enemy";

        var parts = BuildSkeleton(root.transform, look, kind);
        // a crowd's detail budget never coarsens the one the player is looking for
        if (kind == CharacterKind.Target) root.GetComponent<SkinnedMeshRenderer>()!.keepDetail = true;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 1.6f;
        agent.radius = 0.3f;

        var brain = root.AddComponent<NpcBrain>();
        brain.role = kind switch { CharacterKind.Target => NpcRole.Target, CharacterKind.Guard => NpcRole.Guard, _ => NpcRole.Civilian };
        brain.agent = agent;
        brain.eyeHeight = 1.6f * look.scale;
        brain.factionNum = kind == CharacterKind.Civilian ? 2 : 1;
        AddVoiceAndAnimation(root, brain, look);
        foreach (var p in parts.Values) brain.colliders.Add(p.GetComponent<Collider>()!);

        if (kind == CharacterKind.Guard) AddGun(root, brain, parts["LowerArm_R"]);

        var cd = root.AddComponent<CharacterDamage>();
        cd.Civilian = kind == CharacterKind.Civilian;
        cd.AIComponent = brain;
        // only targets count off; a dead civilian or guard stays where it fell
        cd.removeBody = kind == CharacterKind.Target;
        cd.dieSound = SoundBank.DeathCry;
        brain.characterDamage = cd;
        var rb = root.AddComponent<RemoveBody>();
        rb.enabled = false;

        foreach (var (partName, part) in parts)
        {
            var zone = part.AddComponent<LocationDamage>();
            zone.AIComponent = brain;
            zone.damageMultiplier = MultiplierOf(partName);
            // no reward for a civilian's head
            if (partName == "Head" && kind != CharacterKind.Civilian)
            {
                zone.headShot = SoundBank.HeadShotSting;
                // heard from the vantage point: beyond the longest rifle's reach
                zone.headShotRange = 1000f;
                zone.sloMoKillChance = HeadShotSlowMotionChance;
            }
        }

        root.AddComponent<WoundReaction>();
        JoinRagdoll(parts);
        // while alive the parts are one capsule to physics; kept to the hips, it holds every pose of the clips, arms
        // out, kneeling and lying down
        var standIn = root.AddComponent<PartsStandIn>();
        standIn.follow = parts["Hips"].transform;
        standIn.center = Vector3.Zero;
        standIn.height = 2.6f;
        return root;
    }

    sealed class PartSpec
    {
        public required string name, parent;
        public required Vector3 local;       // joint position relative to the parent joint
        public required Vector3 center;      // collider centre relative to the joint
        public required Vector3 size;        // box size, or (radius, height, 0) for capsules
        public bool capsule;
        public float mass;
    }

    static readonly PartSpec[] partShapes =
    {
        new() { name = "Hips", parent = "", local = new(0f, 0.95f, 0f), center = new(0f, 0f, 0f), size = new(0.34f, 0.2f, 0.2f), mass = 10f },
        new() { name = "Chest", parent = "Hips", local = new(0f, 0.12f, 0f), center = new(0f, 0.22f, 0f), size = new(0.38f, 0.42f, 0.22f), mass = 14f },
        new() { name = "Head", parent = "Chest", local = new(0f, 0.46f, 0f), center = new(0f, 0.12f, 0.01f), size = new(0.12f, 0.26f, 0f), capsule = true, mass = 4f },
        new() { name = "UpperArm_L", parent = "Chest", local = new(-0.24f, 0.38f, 0f), center = new(0f, -0.14f, 0f), size = new(0.055f, 0.3f, 0f), capsule = true, mass = 2f },
        new() { name = "LowerArm_L", parent = "UpperArm_L", local = new(0f, -0.29f, 0f), center = new(0f, -0.14f, 0f), size = new(0.05f, 0.3f, 0f), capsule = true, mass = 1.5f },
        new() { name = "UpperArm_R", parent = "Chest", local = new(0.24f, 0.38f, 0f), center = new(0f, -0.14f, 0f), size = new(0.055f, 0.3f, 0f), capsule = true, mass = 2f },
        new() { name = "LowerArm_R", parent = "UpperArm_R", local = new(0f, -0.29f, 0f), center = new(0f, -0.14f, 0f), size = new(0.05f, 0.3f, 0f), capsule = true, mass = 1.5f },
        new() { name = "UpperLeg_L", parent = "Hips", local = new(-0.1f, -0.06f, 0f), center = new(0f, -0.22f, 0f), size = new(0.075f, 0.46f, 0f), capsule = true, mass = 6f },
        new() { name = "LowerLeg_L", parent = "UpperLeg_L", local = new(0f, -0.44f, 0f), center = new(0f, -0.22f, 0f), size = new(0.06f, 0.46f, 0f), capsule = true, mass = 4f },
        new() { name = "UpperLeg_R", parent = "Hips", local = new(0.1f, -0.06f, 0f), center = new(0f, -0.22f, 0f), size = new(0.075f, 0.46f, 0f), capsule = true, mass = 6f },
        new() { name = "LowerLeg_R", parent = "UpperLeg_R", local = new(0f, -0.44f, 0f), center = new(0f, -0.22f, 0f), size = new(0.06f, 0.46f, 0f), capsule = true, mass = 4f },
    };

    static Dictionary<string, GameObject> BuildSkeleton(Transform root, CharacterLook look, CharacterKind kind)
    {
        var parts = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var s in partShapes)
        {
            var parentT = s.parent.Length == 0 ? root : parts[s.parent].transform;
            var go = new GameObject(s.name, parentT);
            go.transform.localPosition = s.local;
            go.layer = Layers.Characters;
            // the chest of a target carries the collider the bullet camera and the fail triggers look for
            go.tag = s.name == "Chest" && kind == CharacterKind.Target ? "Metal" : "Flesh";

            Collider col;
            if (s.capsule)
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = s.size.X;
                c.height = s.size.Y;
                c.direction = 1;
                c.center = s.center;
                col = c;
            }
            else
            {
                var c = go.AddComponent<BoxCollider>();
                c.size = s.size;
                c.center = s.center;
                col = c;
            }
            _ = col;

            var body = go.AddComponent<Rigidbody>();
            body.mass = s.mass;
            body.isKinematic = true;
            parts[s.name] = go;
        }
        // one skinned body over the parts: clips and the ragdoll move the parts, the body follows them
        root.gameObject.AddComponent<MeshFilter>().sharedMesh = SharedBody(look);
        var skin = root.gameObject.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMaterial = SharedMaterial;
        skin.bones = PartNames.Select(n => parts[n].transform).ToArray();
        skin.rootBone = parts["Hips"].transform;
        // the clothes' colours and the girth are this person's; the mesh is everyone's of the same shape
        skin.palette = CharacterMesh.Palette(look);
        float girth = look.robot ? 1f : CharacterMesh.Settle(look).Build;
        skin.boneScales = PartNames.Select(n => n == "Head" ? Vector3.One : new Vector3(girth, 1f, girth)).ToArray();
        return parts;
    }

    /// <summary>Ball-and-socket joints with limits a body can take: the ragdoll hangs together when it goes limp.</summary>
    static void JoinRagdoll(Dictionary<string, GameObject> parts)
    {
        foreach (var s in partShapes)
        {
            if (s.parent.Length == 0) continue;
            var j = parts[s.name].AddComponent<CharacterJoint>();
            j.connectedBody = parts[s.parent].GetComponent<Rigidbody>();
            j.anchor = Vector3.Zero;
            j.axis = Vector3.UnitY;
            (j.swingLimit, j.lowTwistLimit, j.highTwistLimit) = s.name switch
            {
                "Chest" => (25f, -20f, 20f),
                "Head" => (35f, -40f, 40f),
                "UpperArm_L" or "UpperArm_R" => (80f, -45f, 45f),
                "LowerArm_L" or "LowerArm_R" => (70f, -10f, 10f),
                "UpperLeg_L" or "UpperLeg_R" => (60f, -20f, 20f),
                _ => (70f, -5f, 5f),
            };
        }
    }

    static partial void AddVoiceAndAnimation(GameObject root, NpcBrain brain, CharacterLook look);
    static partial void AddGunReport(NpcAttack attack);

    static void AddGun(GameObject root, NpcBrain brain, GameObject hand)
    {
        var gun = new GameObject("Pistol", hand.transform);
        gun.transform.localPosition = new Vector3(0f, -0.3f, 0.06f);
        var b = new MeshBuilder { CurrentColor = new Color(0.08f, 0.08f, 0.09f) };
        b.AddBox(new Vector3(0f, 0f, 0.06f), new Vector3(0.04f, 0.05f, 0.2f));
        b.AddBox(new Vector3(0f, -0.06f, 0f), new Vector3(0.035f, 0.1f, 0.05f));
        gun.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Pistol");
        gun.AddComponent<MeshRenderer>().sharedMaterial = SharedMaterial;

        var flash = new GameObject("MuzzleFlash", gun.transform);
        flash.transform.localPosition = new Vector3(0f, 0f, 0.2f);
        flash.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(0.06f, 6, 8);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.sharedMaterial = new Material(ShaderKind.Additive, new Color(1f, 0.8f, 0.35f), "MuzzleFlash");
        fr.enabled = false;

        var attack = root.AddComponent<NpcAttack>();
        attack.muzzleFlash = fr;
        AddGunReport(attack);
        brain.attack = attack;
        brain.huntWhenAlarmed = true;
    }

    // ---- looks ----

    // one body per shape (sex, outfit, hair, what is worn on top): people of one shape share it whatever their
    // colours, so the renderer draws a crowd as instances of a few meshes
    static readonly Dictionary<CharacterMesh.Shape, Mesh> bodies = new();
    const int MaxSharedLooks = 4096;
    /// <summary>The size whose share of the view picks a body's level of detail: about a person's breadth.</summary>
    const float BodyDetailSize = 0.9f;

    /// <summary>The skinned body of a look's shape, with its coarser copies for people far away; its colours are
    /// palette entries (<see cref="CharacterMesh.Palette"/>).</summary>
    public static Mesh SharedBody(CharacterLook look)
    {
        var key = CharacterMesh.ShapeOf(look);
        // worlds in parallel (tests) build people at once
        lock (bodies)
        {
            if (bodies.TryGetValue(key, out var shared)) return shared;
            // shapes are few; this only keeps a long session bounded
            if (bodies.Count >= MaxSharedLooks) bodies.Clear();
            var mesh = CharacterMesh.Build(key, CharacterMesh.Detail.Near);
            mesh.lowDetailSize = BodyDetailSize;
            mesh.lowDetail = CharacterMesh.Build(key, CharacterMesh.Detail.Middle);
            mesh.lowDetail.lowDetailSize = BodyDetailSize;
            mesh.lowDetail.lowDetail = CharacterMesh.Build(key, CharacterMesh.Detail.Far);
            mesh.lowDetail.lowDetail.lowDetailSize = BodyDetailSize;
            mesh.lowDetail.lowDetail.lowDetail = CharacterMesh.Build(key, CharacterMesh.Detail.Fewest);
            mesh.lowDetail.lowDetail.lowDetail.lowDetailSize = BodyDetailSize;
            bodies[key] = mesh;
            return mesh;
        }
    }
}
