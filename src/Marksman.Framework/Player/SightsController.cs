namespace Marksman.Framework;

/// <summary>
/// The sights: eases the field of view to the weapon's zoomFOV while zoomed (the wheel steps it further in),
/// scales the look sensitivity, places the weapon model (unzoomed, zoomed, sprint, climb), adds sway and bob,
/// and lets the scope drift gently unless the player holds breath for a few seconds.
/// </summary>
public sealed class SightsController : Behaviour
{
    /// <summary>A reload is in progress: the system-wide reload state (the weapon sets and clears it).</summary>
    public bool reloading;
    /// <summary>Drop of the weapon model while climbing (set by the weapon).</summary>
    public float climbOffset;
    /// <summary>Side sway of the weapon model in model units, a few thousandths (read by the weapon's roll).</summary>
    public float sideSway;
    /// <summary>Damped origin of the horizontal bob (read by the weapon's roll).</summary>
    public float dampOriginX;

    /// <summary>Field of view without zoom.</summary>
    public float baseFOV = 60f;
    /// <summary>The field of view now.</summary>
    public float currentFOV = 60f;
    /// <summary>Target field of view of the last frame.</summary>
    public float targetFOV = 60f;
    /// <summary>Time constant of the zoom ease (seconds).</summary>
    public float zoomEaseTime = 0.09f;
    /// <summary>Wheel steps below the weapon's zoomFOV, and the field of view reached at the last step as a
    /// factor of zoomFOV.</summary>
    public int zoomSteps = 4;
    public float maxZoomFactor = 0.4f;
    /// <summary>Wheel step now (0 = the weapon's zoomFOV).</summary>
    public int zoomStep;

    /// <summary>Where the weapon holder rests (local to the camera).</summary>
    public Vector3 holderRestPosition = Vector3.Zero;
    /// <summary>Speed of the weapon model between its positions.</summary>
    public float placeSpeed = 10f;
    /// <summary>Idle sway of the weapon model unzoomed (units) and its rate.</summary>
    public float idleSwayUnits = 0.0022f, idleSwayRate = 0.9f;

    /// <summary>Scope drift amplitude in degrees while zoomed, and how fast it wanders.</summary>
    public float driftAmount = 0.12f, driftRate = 0.6f;
    /// <summary>Seconds breath can be held, seconds to recover after it runs out or is let go.</summary>
    public float breathHoldTime = 4f, breathRecoveryTime = 3f;
    /// <summary>Breath left, 0..1 (1 full).</summary>
    public float breath = 1f;
    public bool holdingBreath;
    /// <summary>Breath ran out: drift grows for a while and holding is refused until recovered.</summary>
    public bool outOfBreath;
    /// <summary>Drift strength now (1 normal, under 1 steadied, above 1 gasping).</summary>
    public float driftStrength = 1f;

    public PlayerVitals? vitals;
    public LookController? look;
    public InputMapper? input;
    public PlayerMotor? motor;
    /// <summary>Receives the field of view (the main camera's setter).</summary>
    public Action<float>? applyFov;

    float fovVel;
    float driftT;
    float bobVel;
    Vector3 placed;

    public override void Awake()
    {
        vitals ??= GetComponent<PlayerVitals>();
        look ??= GetComponent<LookController>();
        input ??= GetComponent<InputMapper>();
        motor ??= GetComponent<PlayerMotor>();
    }

    public override void Start()
    {
        currentFOV = targetFOV = baseFOV;
        applyFov?.Invoke(currentFOV);
        driftT = Random.Range(0f, 100f);
    }

    IWeaponReadout? Weapon => vitals?.weaponInventory?.CurrentWeapon;

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        float udt = Time.unscaledDeltaTime;
        if (udt <= 0f) return;
        bool zoomed = vitals is not null && vitals.zoomed;
        var w = Weapon;

        // field of view: eased on real time, so slow motion does not make the scope sluggish
        if (zoomed && w is not null)
        {
            if (input is not null && input.zoomStep != 0 && Time.timeScale > 0f) zoomStep = Math.Clamp(zoomStep + input.zoomStep, 0, Math.Max(0, zoomSteps));
            targetFOV = ZoomedFov(w.zoomFOV, zoomStep, w.zoomFOVMin);
        }
        else
        {
            targetFOV = baseFOV;
            if (!zoomed) zoomStep = 0;
        }
        currentFOV = Mathf.SmoothDamp(currentFOV, targetFOV, ref fovVel, zoomEaseTime, float.PositiveInfinity, udt);
        if (MathF.Abs(currentFOV - targetFOV) < 0.01f) { currentFOV = targetFOV; fovVel = 0f; }
        applyFov?.Invoke(currentFOV);

        // look sensitivity follows the magnification
        if (look is not null)
        {
            look.scoped = zoomed && w is not null;
            look.sensitivityScale = look.scoped ? MathF.Min(1f, w!.zoomSensitivity * (currentFOV / MathF.Max(1f, w.zoomFOV))) : 1f;
        }

        UpdateBreath(zoomed, dt);
        UpdateDrift(zoomed, dt);
        if (dt > 0f) PlaceWeapon(zoomed, w, dt);
    }

    /// <summary>Field of view at a wheel step: the weapon's zoomFOV at step 0 down to zoomFOV × maxZoomFactor.</summary>
    public float ZoomedFov(float zoomFov, int step) => ZoomedFov(zoomFov, step, 0f);

    /// <summary>As above, down to the weapon's own narrowest field of view when it gives one (above 0).</summary>
    public float ZoomedFov(float zoomFov, int step, float minFov)
    {
        if (zoomSteps <= 0 || step <= 0) return zoomFov;
        float t = Mathf.Clamp01(step / (float)zoomSteps);
        float factor = minFov > 0f && minFov < zoomFov ? minFov / zoomFov : maxZoomFactor;
        // equal ratios per step feel even through a scope
        return zoomFov * MathF.Pow(factor, t);
    }

    void UpdateBreath(bool zoomed, float dt)
    {
        bool want = zoomed && input is not null && input.breathHold && !outOfBreath;
        holdingBreath = want && breath > 0f;
        if (holdingBreath)
        {
            breath -= dt / MathF.Max(0.1f, breathHoldTime);
            if (breath <= 0f) { breath = 0f; holdingBreath = false; outOfBreath = true; }
        }
        else
        {
            breath += dt / MathF.Max(0.1f, breathRecoveryTime);
            if (breath >= 1f) { breath = 1f; outOfBreath = false; }
            // letting go early: no gasp, but holding again needs some air back
            if (outOfBreath && breath > 0.6f) outOfBreath = false;
        }
        float target = holdingBreath ? 0.08f : outOfBreath ? 2.2f : 1f;
        driftStrength = Mathf.MoveTowards(driftStrength, target, dt * (holdingBreath ? 3f : 1.2f));
    }

    void UpdateDrift(bool zoomed, float dt)
    {
        if (look is null) return;
        driftT += dt * driftRate;
        float amount = zoomed ? driftAmount * driftStrength : 0f;
        // two incommensurate waves per axis make a slow figure that never repeats exactly
        float tx = amount * (MathF.Sin(driftT * 1.7f) * 0.6f + MathF.Sin(driftT * 0.63f + 1.3f) * 0.4f);
        float ty = amount * (MathF.Sin(driftT * 1.13f + 0.4f) * 0.55f + MathF.Sin(driftT * 2.31f) * 0.25f);
        float k = dt > 0f ? 1f - MathF.Exp(-6f * dt) : 0f;
        look.driftX += (tx - look.driftX) * k;
        look.driftY += (ty - look.driftY) * k;
        look.Apply();
    }

    void PlaceWeapon(bool zoomed, IWeaponReadout? w, float dt)
    {
        var holder = vitals?.weaponInventory?.transform;
        if (holder is null) return;
        Vector3 target = holderRestPosition;
        if (w is not null)
        {
            bool lowered = motor is not null && motor.sprintActive && !zoomed;
            if (zoomed) target += new Vector3(w.weaponZoomXPosition, w.weaponZoomYPosition, w.weaponZoomZPosition);
            else if (lowered) target += new Vector3(w.weaponSprintXPosition, w.weaponSprintYPosition, w.weaponSprintZPosition);
            else target += new Vector3(w.weaponUnzoomXPosition, w.weaponUnzoomYPosition, w.weaponUnzoomZPosition);
            // a fresh shot pushes the model back a little
            if (Time.time - w.shootStartTime < 0.12f) target.Z += zoomed ? w.kickBackAmtZoom : w.kickBackAmtUnzoom;
        }
        target.Y += climbOffset;

        // idle sway: small, slower while zoomed
        float t = Time.time * idleSwayRate;
        float swayAmt = w is null ? 1f : zoomed ? w.zoomIdleSwayAmt * 0.3f : w.idleSwayAmt;
        // in model units like the sway itself: the weapon's roll multiplies it by tens of degrees
        sideSway = MathF.Sin(t) * idleSwayUnits * swayAmt * (zoomed ? 0.2f : 1f);
        target.X += MathF.Sin(t) * idleSwayUnits * swayAmt;
        target.Y += MathF.Sin(t * 2f) * idleSwayUnits * 0.5f * swayAmt;

        // the horizontal bob origin only moves while walking; damp it back toward centre otherwise
        float bobTarget = motor is not null && motor.moving ? MathF.Sin(Time.time * 6f) * 0.01f : 0f;
        dampOriginX = Mathf.SmoothDamp(dampOriginX, bobTarget, ref bobVel, 0.1f, float.PositiveInfinity, dt);
        target.X += dampOriginX;

        float k = 1f - MathF.Exp(-placeSpeed * dt);
        placed = Vector3.Lerp(placed, target, k);
        holder.localPosition = placed;
    }
}
