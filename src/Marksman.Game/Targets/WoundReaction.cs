using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// Makes a hit that does not kill readable from afar: the body staggers away from the shot, a hand goes to the
/// wound and stays there, and a leg wound makes the character limp. Posed over the animation, after it.
/// </summary>
public sealed class WoundReaction : Behaviour
{
    /// <summary>Seconds of the stagger and how far the chest is thrown back (degrees).</summary>
    public float staggerTime = 0.6f, staggerAngle = 24f;
    /// <summary>Walking and running speed left with a leg wound, and with any other.</summary>
    public float limpSpeed = 0.5f, hurtSpeed = 0.8f;

    public bool wounded, limping;
    /// <summary>The arm holding the wound ("UpperArm_R" or "UpperArm_L"), none before a wound to clutch.</summary>
    public string? clutchingArm;
    public float staggerStart = -16f;

    Transform? hips, chest, upperArm, lowerArm, wound;
    // what this component wrote last frame over what was there: a bone the animation does not drive would
    // otherwise take the offset again every frame
    readonly Dictionary<Transform, (Quaternion before, Quaternion written)> turned = new();
    (Vector3 before, Vector3 written)? dipped;
    Vector3 staggerDir;
    NpcBrain? brain;
    CharacterDamage? damage;
    float limpPhase;

    public override void Awake()
    {
        hips = transform.FindDeep("Hips");
        chest = transform.FindDeep("Chest");
        brain = GetComponent<NpcBrain>();
        damage = GetComponent<CharacterDamage>();
    }

    /// <summary>A hit that left the character alive: on <paramref name="part"/> (a body part, or none), from
    /// <paramref name="attackDir"/>.</summary>
    public void Hurt(GameObject? part, Vector3 attackDir)
    {
        string name = part?.name ?? "Chest";
        staggerStart = Time.time;
        staggerDir = attackDir.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(attackDir.X, 0f, attackDir.Z)) : -transform.forward;
        bool leg = name.Contains("Leg", StringComparison.Ordinal);
        if (!wounded && brain is not null)
        {
            brain.walkSpeed *= hurtSpeed; brain.runSpeed *= hurtSpeed;
            if (brain.agent is { } a) a.speed *= hurtSpeed;
        }
        wounded = true;
        if (leg && !limping && brain is not null)
        {
            limping = true;
            float k = limpSpeed / hurtSpeed;
            brain.walkSpeed *= k; brain.runSpeed *= k;
            if (brain.agent is { } a) a.speed *= k;
        }
        if (!leg && clutchingArm is null)
        {
            // the other hand goes to the wound; a wounded arm is held by the other one
            clutchingArm = name.EndsWith("_R", StringComparison.Ordinal) ? "UpperArm_L" : "UpperArm_R";
            upperArm = transform.FindDeep(clutchingArm);
            lowerArm = transform.FindDeep(clutchingArm.Replace("Upper", "Lower", StringComparison.Ordinal));
            wound = part?.transform ?? chest;
        }
    }

    public override void LateUpdate()
    {
        if (!wounded) return;
        Restore();
        if (damage is null || damage.hitPoints <= 0f || brain is null || !brain.enabled) return;
        float since = Time.time - staggerStart;
        if (since < staggerTime && chest is not null)
        {
            // thrown back along the shot, then recovering
            float s = MathF.Sin(MathF.PI * since / staggerTime) * staggerAngle;
            var up = chest.parent is { } p ? p.up : Vector3.UnitY;
            var lean = Quat.AngleAxis(s, Vector3.Normalize(Vector3.Cross(up, staggerDir)));
            Turn(chest, lean * chest.rotation);
        }
        if (limping && hips is not null && brain.agent is { } agent)
        {
            // a dip on every other step: the hurt leg gives
            float speed = agent.velocity.Length();
            limpPhase += Time.deltaTime * speed * 2.2f;
            var before = hips.localPosition;
            hips.position -= Vector3.UnitY * (0.06f * MathF.Max(0f, MathF.Sin(limpPhase)) * MathF.Min(1f, speed));
            dipped = (before, hips.localPosition);
        }
        if (upperArm is not null && lowerArm is not null && wound is not null)
        {
            var target = WoundPoint();
            Point(upperArm, Vector3.Lerp(upperArm.position, target, 0.5f) + transform.forward * 0.12f - Vector3.UnitY * 0.12f);
            Point(lowerArm, target + transform.forward * 0.1f);
        }
    }

    Vector3 WoundPoint()
    {
        var c = wound!.GetComponent<Collider>();
        var p = c is not null ? c.bounds.center : wound.position;
        // a hand cannot reach into the chest of its own arm's shoulder: hold the front of it
        return p + transform.forward * 0.08f;
    }

    void Restore()
    {
        foreach (var (bone, (before, written)) in turned)
            if (bone.localRotation == written) bone.localRotation = before;
        turned.Clear();
        if (dipped is { } d && hips is not null && hips.localPosition == d.written) hips.localPosition = d.before;
        dipped = null;
    }

    void Turn(Transform bone, Quaternion worldRotation)
    {
        var before = turned.TryGetValue(bone, out var t) ? t.before : bone.localRotation;
        bone.rotation = worldRotation;
        turned[bone] = (before, bone.localRotation);
    }

    // turns a limb (hanging along its -Y) so that it points at the point
    void Point(Transform limb, Vector3 at)
    {
        var want = at - limb.position;
        if (want.LengthSquared() < 1e-6f) return;
        var now = -limb.up;
        Turn(limb, Quat.FromToRotation(now, Vector3.Normalize(want)) * limb.rotation);
    }
}
