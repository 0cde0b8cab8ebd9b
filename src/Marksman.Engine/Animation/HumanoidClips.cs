namespace Marksman.Engine;

/// <summary>
/// Procedural clips for the humanoid skeleton: child transforms named "Hips" (its parent is the character root),
/// "Chest" under it, "Head" under the chest, "UpperArm_L/R" → "LowerArm_L/R" under the chest, "UpperLeg_L/R" →
/// "LowerLeg_L/R" under the hips. Each part's origin sits at its joint and limbs hang along −Y; the character faces
/// +Z. Clips are relative to the rest pose, so any proportions work. Angles: on a hanging limb −X swings it
/// forward, +X back; on the hips, chest and head +X leans forward; +Z turns a hanging limb toward +X.
/// Clips are built once and shared.
/// </summary>
public static class HumanoidClips
{
    public const string Hips = "Hips", Chest = "Chest", Head = "Head",
        UpperArmL = "UpperArm_L", LowerArmL = "LowerArm_L", UpperArmR = "UpperArm_R", LowerArmR = "LowerArm_R",
        UpperLegL = "UpperLeg_L", LowerLegL = "LowerLeg_L", UpperLegR = "UpperLeg_R", LowerLegR = "LowerLeg_R";

    /// <summary>Names used when the clips are added to an <see cref="Animation"/> (lower case, as scenes call them).</summary>
    public static readonly string[] ClipNames =
        { "idle", "walk", "run", "talk", "handsup", "beg", "fight", "beat", "zombie", "robot", "panic", "aim", "shoot", "dead", "lie" };

    static AnimationClip? idle, walk, run, talk, handsUp, beg, fight, beat, zombie, robot, panic, aim, shoot, dead, lie;

    public static AnimationClip Idle => idle ??= MakeIdle();
    public static AnimationClip Walk => walk ??= MakeWalk();
    public static AnimationClip Run => run ??= MakeRun();
    public static AnimationClip Talk => talk ??= MakeTalk();
    public static AnimationClip HandsUp => handsUp ??= MakeHandsUp();
    public static AnimationClip Beg => beg ??= MakeBeg();
    public static AnimationClip Fight => fight ??= MakeFight();
    public static AnimationClip Beat => beat ??= MakeBeat();
    public static AnimationClip ZombieShuffle => zombie ??= MakeZombie();
    public static AnimationClip RobotWalk => robot ??= MakeRobot();
    public static AnimationClip Panic => panic ??= MakePanic();
    public static AnimationClip Aim => aim ??= MakeAim();
    public static AnimationClip Shoot => shoot ??= MakeShoot();
    public static AnimationClip Dead => dead ??= MakeDead();
    public static AnimationClip Lie => lie ??= MakeLie();

    public static AnimationClip ByName(string clipName) => clipName.ToLowerInvariant() switch
    {
        "idle" => Idle,
        "walk" => Walk,
        "run" => Run,
        "talk" => Talk,
        "handsup" => HandsUp,
        "beg" => Beg,
        "fight" => Fight,
        "beat" => Beat,
        "zombie" => ZombieShuffle,
        "robot" => RobotWalk,
        "panic" => Panic,
        "aim" => Aim,
        "shoot" => Shoot,
        "dead" => Dead,
        "lie" => Lie,
        _ => throw new ArgumentException($"no humanoid clip \"{clipName}\"", nameof(clipName)),
    };

    /// <summary>Adds every humanoid clip to an Animation under <see cref="ClipNames"/>; "idle" becomes the default clip.</summary>
    public static void AddAll(Animation animation)
    {
        foreach (var n in ClipNames) animation.AddClip(ByName(n), n);
        animation.clip = Idle;
    }

    /// <summary>
    /// The character controller: "Locomotion" (idle/walk/run by "Speed"; pass other clips for a zombie shuffle or a
    /// robot walk) and the action states "Idle", "Walk", "Run", "Talk", "HandsUp", "Beg", "Fight", "Beat", "Zombie",
    /// "Robot", "Panic", "Aim", "Shoot" (returns to "Aim"), "Dead" (stays down) and "Lie".
    /// </summary>
    public static AnimatorController CreateController(AnimationClip? idleClip = null, AnimationClip? walkClip = null, AnimationClip? runClip = null)
    {
        var c = new AnimatorController { name = "Humanoid" };
        var w = walkClip ?? Walk;
        float walkSpeed = w == ZombieShuffle ? 0.6f : w == RobotWalk ? 1.1f : 1.5f;
        c.SetLocomotion(idleClip ?? Idle, w, walkSpeed, runClip ?? Run, runClip == Panic ? 4.5f : 4.2f);
        c.AddState("Idle", Idle).AddState("Walk", Walk).AddState("Run", Run).AddState("Talk", Talk)
         .AddState("HandsUp", HandsUp).AddState("Beg", Beg).AddState("Fight", Fight).AddState("Beat", Beat)
         .AddState("Zombie", ZombieShuffle).AddState("Robot", RobotWalk).AddState("Panic", Panic)
         .AddState("Aim", Aim).AddState("Shoot", Shoot, 1f, "Aim").AddState("Dead", Dead).AddState("Lie", Lie);
        return c;
    }

    // ---- building ----

    /// <summary>One pose: Euler angles per part and the hips' offset.</summary>
    sealed class Pose
    {
        public readonly Dictionary<string, Vector3> euler = new();
        public Vector3 hipsOffset;
        public Pose R(string part, float x, float y = 0f, float z = 0f) { euler[part] = euler.TryGetValue(part, out var e) ? e + new Vector3(x, y, z) : new Vector3(x, y, z); return this; }
    }

    static readonly string[] Parts = { Hips, Chest, Head, UpperArmL, LowerArmL, UpperArmR, LowerArmR, UpperLegL, LowerLegL, UpperLegR, LowerLegR };

    /// <summary>Samples <paramref name="pose"/> (given a phase 0..1) at <paramref name="keys"/>+1 evenly spaced keys.</summary>
    static AnimationClip Build(string name, float length, WrapMode wrap, int keys, Action<Pose, float> pose)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap, relative = true };
        var times = new float[keys + 1];
        var poses = new Pose[keys + 1];
        for (int k = 0; k <= keys; k++)
        {
            float ph = (float)k / keys;
            times[k] = ph * length;
            var p = new Pose();
            pose(p, ph);
            poses[k] = p;
        }
        foreach (var part in Parts)
        {
            var e = new Vector3[keys + 1];
            bool any = false;
            for (int k = 0; k <= keys; k++) { poses[k].euler.TryGetValue(part, out e[k]); any |= e[k] != Vector3.Zero; }
            if (any) clip.SetEulerKeys(part, times, e);
        }
        var hp = new Vector3[keys + 1];
        bool moved = false;
        for (int k = 0; k <= keys; k++) { hp[k] = poses[k].hipsOffset; moved |= hp[k] != Vector3.Zero; }
        if (moved) clip.SetPositionKeys(Hips, times, hp);
        clip.length = length;
        return clip;
    }

    const float Tau = MathF.PI * 2f;
    static float S(float ph, float harmonic = 1f, float shift = 0f) => MathF.Sin(Tau * (ph * harmonic + shift));
    static float C(float ph, float harmonic = 1f, float shift = 0f) => MathF.Cos(Tau * (ph * harmonic + shift));
    static float Pos(float v) => v > 0f ? v : 0f;

    /// <summary>Arms hanging relaxed a little away from the body.</summary>
    static void RelaxedArms(Pose p, float elbow = -10f)
    {
        p.R(UpperArmL, 0f, 0f, -6f).R(UpperArmR, 0f, 0f, 6f).R(LowerArmL, elbow).R(LowerArmR, elbow);
    }

    static AnimationClip MakeIdle() => Build("idle", 4f, WrapMode.Loop, 32, (p, ph) =>
    {
        // breathing and a slow look around
        p.R(Chest, 1.5f * S(ph, 2f)).R(Head, 3f * S(ph, 2f, 0.25f), 12f * S(ph), 0f);
        RelaxedArms(p);
        p.R(UpperArmL, -2f * S(ph, 2f)).R(UpperArmR, -2f * S(ph, 2f));
        p.R(Hips, 0f, 0f, 1.5f * S(ph)).hipsOffset = new Vector3(0.01f * S(ph), 0.004f * S(ph, 2f), 0f);
        p.R(UpperLegL, 0f, 0f, -1.5f * S(ph)).R(UpperLegR, 0f, 0f, -1.5f * S(ph));
        p.R(LowerLegL, 2f).R(LowerLegR, 2f);
    });

    /// <summary>A gait cycle (two steps). Phase 0: legs together, left thigh about to swing forward.</summary>
    static void Gait(Pose p, float ph, float thigh, float knee, float arm, float elbow, float lean, float bob, float twist)
    {
        float sL = S(ph), cL = C(ph);
        p.R(UpperLegL, -thigh * sL).R(UpperLegR, thigh * sL);
        // the knee bends while the leg swings forward and straightens for the heel strike
        p.R(LowerLegL, 4f + knee * MathF.Pow(Pos(cL), 1.5f)).R(LowerLegR, 4f + knee * MathF.Pow(Pos(-cL), 1.5f));
        p.R(UpperArmL, arm * sL, 0f, -5f).R(UpperArmR, -arm * sL, 0f, 5f);
        p.R(LowerArmL, elbow - 0.3f * elbow * Pos(sL)).R(LowerArmR, elbow - 0.3f * elbow * Pos(-sL));
        p.R(Hips, 0f, twist * sL, 2.5f * C(ph, 2f));
        p.R(Chest, lean, -1.4f * twist * sL, 0f);
        p.R(Head, -lean * 0.6f, 0.6f * twist * sL, 0f);
        p.hipsOffset = new Vector3(0f, bob * C(ph, 2f) - bob, 0f);
    }

    static AnimationClip MakeWalk() => Build("walk", 1.1f, WrapMode.Loop, 24, (p, ph) =>
        Gait(p, ph, thigh: 24f, knee: 42f, arm: 18f, elbow: -14f, lean: 4f, bob: 0.02f, twist: 5f));

    static AnimationClip MakeRun() => Build("run", 0.68f, WrapMode.Loop, 24, (p, ph) =>
    {
        Gait(p, ph, thigh: 42f, knee: 85f, arm: 42f, elbow: -80f, lean: 14f, bob: 0.045f, twist: 7f);
        p.R(UpperLegL, -8f).R(UpperLegR, -8f).R(LowerLegL, 12f).R(LowerLegR, 12f);
    });

    static AnimationClip MakeTalk() => Build("talk", 3.2f, WrapMode.Loop, 48, (p, ph) =>
    {
        RelaxedArms(p, -12f);
        // the right hand explains, the left joins in now and then
        p.R(UpperArmR, -28f - 12f * S(ph, 2f), -10f, 8f + 6f * S(ph, 3f)).R(LowerArmR, -58f - 22f * S(ph, 4f, 0.1f), 0f, 0f);
        p.R(UpperArmL, -10f - 14f * Pos(S(ph, 1f, 0.4f)), 0f, -4f).R(LowerArmL, -30f * Pos(S(ph, 1f, 0.4f)));
        p.R(Head, 5f * S(ph, 5f), 14f * S(ph), 4f * S(ph, 2f, 0.3f));
        p.R(Chest, 2f * S(ph, 2f), 6f * S(ph), 0f);
        p.R(Hips, 0f, 0f, 1.5f * S(ph)).hipsOffset = new Vector3(0.01f * S(ph), 0f, 0f);
        p.R(LowerLegL, 2f).R(LowerLegR, 2f);
    });

    static AnimationClip MakeHandsUp() => Build("handsup", 2f, WrapMode.Loop, 20, (p, ph) =>
    {
        // arms raised over the head, elbows a little bent, a nervous tremble
        float tr = 2.5f * S(ph, 6f);
        p.R(UpperArmL, -165f + tr, 0f, -18f).R(UpperArmR, -165f - tr, 0f, 18f);
        p.R(LowerArmL, -25f + tr).R(LowerArmR, -25f - tr);
        p.R(Chest, -4f + 1.5f * S(ph, 2f)).R(Head, -6f, 6f * S(ph), 0f);
        p.R(LowerLegL, 3f).R(LowerLegR, 3f);
        p.hipsOffset = new Vector3(0f, 0.004f * S(ph, 2f), 0f);
    });

    static AnimationClip MakeBeg() => Build("beg", 1.6f, WrapMode.Loop, 24, (p, ph) =>
    {
        // on the knees, hands clasped forward and shaking in plea, looking up
        float pump = S(ph, 2f);
        p.hipsOffset = new Vector3(0f, -0.45f, -0.05f);
        p.R(UpperLegL, -2f).R(UpperLegR, -2f).R(LowerLegL, 92f).R(LowerLegR, 92f);
        p.R(Chest, 12f + 6f * pump).R(Head, -22f - 4f * pump, 8f * S(ph), 0f);
        p.R(UpperArmL, -55f - 10f * pump, 0f, 20f).R(UpperArmR, -55f - 10f * pump, 0f, -20f);
        p.R(LowerArmL, -60f + 8f * pump, 0f, 0f).R(LowerArmR, -60f + 8f * pump, 0f, 0f);
    });

    static AnimationClip MakeFight() => Build("fight", 0.9f, WrapMode.Loop, 36, (p, ph) =>
    {
        // boxing stance, left jab then right cross, weight bouncing
        p.R(UpperLegL, -14f, 0f, -5f).R(UpperLegR, 10f, 0f, 5f).R(LowerLegL, 14f).R(LowerLegR, 18f);
        float jab = Pos(S(ph, 1f)), cross = Pos(S(ph, 1f, 0.5f));
        jab *= jab; cross *= cross;
        p.R(UpperArmL, -55f - 30f * jab, 0f, 10f * (1f - jab)).R(LowerArmL, -110f + 100f * jab);
        p.R(UpperArmR, -50f - 35f * cross, 0f, -10f * (1f - cross)).R(LowerArmR, -115f + 105f * cross);
        p.R(Chest, 10f, 14f * jab - 18f * cross, 0f).R(Head, -6f, -6f * jab + 8f * cross, 0f);
        p.R(Hips, 0f, -15f + 8f * cross, 0f);
        p.hipsOffset = new Vector3(0f, -0.05f + 0.015f * C(ph, 2f), 0f);
    });

    static AnimationClip MakeBeat() => Build("beat", 1.1f, WrapMode.Loop, 33, (p, ph) =>
    {
        // raises the right arm high and brings it down on someone in front and below
        float up = ph < 0.55f ? Mathf.SmoothStep(0f, 1f, ph / 0.55f) : 1f - Mathf.SmoothStep(0f, 1f, (ph - 0.55f) / 0.15f);
        float hit = ph >= 0.55f && ph < 0.85f ? 1f - (ph - 0.55f) / 0.3f : 0f;
        p.R(UpperArmR, -40f - 125f * up, 0f, -10f).R(LowerArmR, -20f - 50f * up);
        p.R(UpperArmL, -30f, 0f, -25f).R(LowerArmL, -40f);
        p.R(Chest, 8f - 10f * up + 22f * hit, -10f * up, 0f).R(Head, 10f + 10f * hit);
        p.R(UpperLegL, -18f).R(LowerLegL, 20f).R(UpperLegR, 8f).R(LowerLegR, 10f);
        p.hipsOffset = new Vector3(0f, -0.04f - 0.04f * hit, 0f);
    });

    static AnimationClip MakeZombie() => Build("zombie", 1.8f, WrapMode.Loop, 36, (p, ph) =>
    {
        // arms stretched forward, stiff dragging legs, head lolling, swaying body
        float sL = S(ph), cL = C(ph);
        p.R(UpperLegL, -14f * sL).R(UpperLegR, 14f * sL);
        p.R(LowerLegL, 6f + 10f * Pos(cL)).R(LowerLegR, 6f + 10f * Pos(-cL));
        p.R(UpperArmL, -82f + 5f * S(ph, 1f, 0.2f), 0f, 8f).R(UpperArmR, -80f + 5f * S(ph, 1f, 0.7f), 0f, -8f);
        p.R(LowerArmL, -8f).R(LowerArmR, -12f);
        p.R(Hips, 0f, 4f * sL, 6f * sL).R(Chest, 16f, 0f, -5f * sL).R(Head, 18f, 6f * S(ph, 0.5f), 20f + 6f * sL);
        p.hipsOffset = new Vector3(0.03f * sL, -0.04f + 0.012f * C(ph, 2f), 0f);
    });

    static float Steps(float v, int levels) => MathF.Round(v * levels) / levels;

    static AnimationClip MakeRobot() => Build("robot", 1.3f, WrapMode.Loop, 52, (p, ph) =>
    {
        // mechanical: poses held, then snapped to the next; elbows locked at a right angle
        float sL = Steps(S(ph), 2), cL = Steps(C(ph), 2);
        p.R(UpperLegL, -22f * sL).R(UpperLegR, 22f * sL);
        p.R(LowerLegL, 22f * Pos(cL)).R(LowerLegR, 22f * Pos(-cL));
        p.R(UpperArmL, 25f * sL, 0f, -4f).R(UpperArmR, -25f * sL, 0f, 4f).R(LowerArmL, -90f).R(LowerArmR, -90f);
        p.R(Head, 0f, 25f * Steps(S(ph, 0.5f), 1), 0f).R(Chest, 0f, -6f * sL, 0f);
        p.hipsOffset = new Vector3(0f, -0.012f * MathF.Abs(cL), 0f);
    });

    static AnimationClip MakePanic() => Build("panic", 0.56f, WrapMode.Loop, 24, (p, ph) =>
    {
        // running with arms flailing over the head, looking back
        Gait(p, ph, thigh: 40f, knee: 80f, arm: 0f, elbow: 0f, lean: 18f, bob: 0.04f, twist: 5f);
        p.R(UpperArmL, -150f + 30f * S(ph, 2f), 0f, -25f + 15f * S(ph, 2f, 0.3f)).R(UpperArmR, -150f - 30f * S(ph, 2f), 0f, 25f - 15f * S(ph, 2f, 0.3f));
        p.R(LowerArmL, -30f - 25f * C(ph, 2f)).R(LowerArmR, -30f + 25f * C(ph, 2f));
        p.R(Head, -14f, 30f * S(ph, 0.5f), 0f);
    });

    /// <summary>Holding a rifle to the shoulder, aiming forward.</summary>
    static void AimPose(Pose p, float breathe)
    {
        p.R(Chest, 2f + breathe, -12f, 0f).R(Head, 3f, 10f, 4f);
        p.R(UpperArmR, -70f, -10f, 22f).R(LowerArmR, -70f);
        p.R(UpperArmL, -82f, 0f, 28f).R(LowerArmL, -22f);
        p.R(UpperLegL, -10f, 0f, -4f).R(UpperLegR, 6f, 0f, 5f).R(LowerLegL, 8f).R(LowerLegR, 6f);
        p.R(Hips, 0f, -20f, 0f);
    }

    static AnimationClip MakeAim() => Build("aim", 2.4f, WrapMode.Loop, 24, (p, ph) =>
    {
        AimPose(p, 1.2f * S(ph));
        p.hipsOffset = new Vector3(0f, -0.02f + 0.003f * S(ph), 0f);
    });

    static AnimationClip MakeShoot() => Build("shoot", 0.35f, WrapMode.Once, 14, (p, ph) =>
    {
        // the recoil snaps the shoulders back and the muzzle up, then settles
        float kick = ph < 0.12f ? ph / 0.12f : MathF.Exp(-(ph - 0.12f) * 9f);
        AimPose(p, 0f);
        p.R(Chest, -7f * kick).R(UpperArmR, -8f * kick).R(UpperArmL, -8f * kick).R(Head, -3f * kick);
        p.hipsOffset = new Vector3(0f, -0.02f, -0.015f * kick);
    });

    static AnimationClip MakeDead() => Build("dead", 1.2f, WrapMode.ClampForever, 24, (p, ph) =>
    {
        // knees give, then the body topples backwards onto the ground
        float buckle = Mathf.SmoothStep(0f, 1f, Math.Min(1f, ph / 0.35f));
        float fall = ph < 0.25f ? 0f : Math.Min(1f, MathF.Pow((ph - 0.25f) / 0.6f, 2f));
        float settle = ph > 0.85f ? MathF.Sin((ph - 0.85f) / 0.15f * MathF.PI) * 0.08f : 0f;
        p.R(Hips, -88f * fall, 0f, 6f * fall);
        p.hipsOffset = new Vector3(0f, -0.25f * buckle * (1f - fall) - 0.83f * fall + settle * 0.2f, -0.45f * fall);
        p.R(UpperLegL, -35f * buckle * (1f - fall) + 6f * fall, 0f, -8f * fall).R(UpperLegR, -30f * buckle * (1f - fall) - 4f * fall, 0f, 10f * fall);
        p.R(LowerLegL, 60f * buckle * (1f - fall) + 10f * fall).R(LowerLegR, 55f * buckle * (1f - fall) + 25f * fall);
        p.R(Chest, 20f * buckle * (1f - fall) - 6f * fall).R(Head, 25f * buckle * (1f - fall) - 20f * fall, 20f * fall, 0f);
        p.R(UpperArmL, -30f * buckle * (1f - fall) - 20f * fall, 0f, -70f * fall).R(UpperArmR, -25f * buckle * (1f - fall) - 40f * fall, 0f, 80f * fall);
        p.R(LowerArmL, -20f - 20f * fall).R(LowerArmR, -15f - 35f * fall);
    });

    static AnimationClip MakeLie() => Build("lie", 4f, WrapMode.Loop, 4, (p, ph) =>
    {
        // lying on the back, limbs loose
        p.R(Hips, -88f, 0f, 6f);
        p.hipsOffset = new Vector3(0f, -0.83f, -0.45f);
        p.R(UpperLegL, 6f, 0f, -8f).R(UpperLegR, -4f, 0f, 10f).R(LowerLegL, 10f).R(LowerLegR, 25f);
        p.R(Chest, -6f).R(Head, -20f, 20f, 0f);
        p.R(UpperArmL, -20f, 0f, -70f).R(UpperArmR, -40f, 0f, 80f).R(LowerArmL, -40f).R(LowerArmR, -50f);
    });
}
