namespace Marksman.Framework;

/// <summary>The player's controls for scripted play (scenario runner, tests), registered as a world service.</summary>
public sealed class PlayerControls : Behaviour, IPlayerControls
{
    InputMapper? input;
    LookController? look;
    CameraRig? cameraRig;

    public override void Awake()
    {
        input = GetComponent<InputMapper>();
        look = GetComponent<LookController>();
        World.Current.SetService<IPlayerControls>(this);
    }

    public override void Start() => World.Current.SetService<IPlayerControls>(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.CurrentOrNull?.GetService<IPlayerControls>(), this)) World.Current.SetService<IPlayerControls>(null!);
    }

    CameraRig? Rig => cameraRig ??= GetComponentInChildren<CameraRig>(true);

    public void SetControl(string control, bool held)
    {
        if (input is null || !input.SetScripted(control, held))
            Debug.LogWarning($"unknown player control '{control}'");
    }

    public Vector3 ViewOrigin => Rig is { } r ? r.transform.position : transform.position + Vector3.UnitY * PlayerRig.EyeHeight;

    public void Look(float yawDegrees, float pitchDegrees)
    {
        holding = false;
        look?.Turn(yawDegrees, pitchDegrees);
        look?.Apply();
    }

    // a scripted aim is held (re-aimed every frame, before the weapon reads its direction) until the next shot
    // leaves or the player turns the view, so recoil recovery and scope drift cannot pull it off the point
    bool holding;
    Vector3 heldPoint;
    float heldShotTime;

    public override void Update()
    {
        if (!holding) return;
        var w = ActiveWeapon.Current;
        bool shotLeft = w is not null && w.shootStartTime != heldShotTime;
        bool playerTurned = input is not null && (input.lookDelta != Vector2.Zero || input.lookStick != Vector2.Zero);
        if (shotLeft || playerTurned) { holding = false; return; }
        Solve(heldPoint);
    }

    /// <summary>Turns the held view so that the weapon's look direction (kick, recoil and drift included) passes
    /// through the point. False when the point cannot be reached within the pitch limits.</summary>
    public bool AimAt(Vector3 worldPoint)
    {
        bool ok = Solve(worldPoint);
        holding = ok;
        heldPoint = worldPoint;
        heldShotTime = ActiveWeapon.Current?.shootStartTime ?? 0f;
        return ok;
    }

    bool Solve(Vector3 worldPoint)
    {
        if (look is null) return false;
        bool ok = true;
        // the aim offsets (kick, recoil, drift) are small, so a few corrections converge
        for (int i = 0; i < 4; i++)
        {
            look.Apply();
            var origin = ViewOrigin;
            var want = worldPoint - origin;
            if (want.LengthSquared() < 1e-6f) return false;
            want = Vector3.Normalize(want);
            var have = AimDirection();
            float dYaw = Mathf.DeltaAngle(Yaw(have), Yaw(want));
            float dPitch = Pitch(want) - Pitch(have);
            float before = look.pitch;
            look.yaw = Mathf.Repeat(look.yaw + dYaw, 360f);
            look.pitch = Mathf.Clamp(look.pitch + dPitch, look.minPitch, look.maxPitch);
            ok = MathF.Abs(before + dPitch - look.pitch) < 0.01f;
            if (MathF.Abs(dYaw) < 1e-4f && MathF.Abs(dPitch) < 1e-4f) break;
        }
        look.Apply();
        return ok;
    }

    Vector3 AimDirection()
    {
        var holder = Rig?.weaponObj;
        if (holder is not null) return holder.transform.forward;
        return Rig is { } r ? r.transform.forward : transform.forward;
    }

    static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
    static float Pitch(Vector3 d) => MathF.Asin(Mathf.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
}
