namespace Marksman.Framework;

/// <summary>
/// The sights: eases the field of view to the weapon's zoomFOV while zoomed (the wheel steps it further in),
/// scales the look sensitivity, places the weapon model (unzoomed, zoomed, sprint, climb), adds sway and bob,
/// and sways the scope with the player's breathing unless breath is held for a few seconds.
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

    /// <summary>Scope sway while zoomed: its half-width in degrees at the weapon's narrowest zoom (0.18° wanders
    /// across a standing person's width at 100 m), and the length of one breath in seconds.</summary>
    public float swayAtNarrowest = 0.18f, breathCycle = 4.2f;
    /// <summary>Sway factors: crouched, walking, the kick of a fresh shot (fading over shotSwayTime).</summary>
    public float crouchSway = 0.6f, movingSway = 1.6f, shotSway = 1.4f, shotSwayTime = 1.1f;
    /// <summary>Seconds breath can be held, seconds to recover after it runs out or is let go.</summary>
    public float breathHoldTime = 4f, breathRecoveryTime = 3f;
    /// <summary>What is left of the sway while breath is held: a steadied shot stays on its point.</summary>
    public float heldSway = 0.04f;
    /// <summary>Breath left, 0..1 (1 full).</summary>
    public float breath = 1f;
    public bool holdingBreath;
    /// <summary>Breath ran out: the sway grows for a while and holding is refused until recovered.</summary>
    public bool outOfBreath;
    /// <summary>Sway strength from breathing now (1 normal, under 1 steadied, above 1 gasping).</summary>
    public float driftStrength = 1f;
    /// <summary>Half-width of the sway in degrees this frame, every factor included.</summary>
    public float swayAmplitude;
    /// <summary>Magnification of the view now: the tangent ratio of the base and current fields of view.</summary>
    public float Magnification => RealMagnification(baseFOV, currentFOV);
    /// <summary>Heartbeat and breath while holding, the gasp when letting go (set by the game).</summary>
    public AudioClip? heartbeatClip, exhaleClip, gaspClip;
    public AudioSource? breathSource;

    public PlayerVitals? vitals;
    public LookController? look;
    public InputMapper? input;
    public PlayerMotor? motor;
    /// <summary>Receives the field of view (the main camera's setter).</summary>
    public Action<float>? applyFov;

    float fovVel;
    float driftT;
    float gasp;
    bool wasHolding;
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
        FollowDisplaySettings();
        currentFOV = targetFOV = baseFOV;
        applyFov?.Invoke(currentFOV);
        driftT = Random.Range(0f, 100f);
        if (breathSource is null)
        {
            breathSource = gameObject.AddComponent<AudioSource>();
            breathSource.playOnAwake = false;
            breathSource.spatialBlend = 0f;
            breathSource.volume = 0.55f;
        }
    }

    IWeaponReadout? Weapon => vitals?.weaponInventory?.CurrentWeapon;

    int displayVersion = -1;

    /// <summary>The unzoomed field of view is the player's display setting, taken up as soon as it changes.</summary>
    void FollowDisplaySettings()
    {
        if (displayVersion == DisplaySettings.Version) return;
        displayVersion = DisplaySettings.Version;
        baseFOV = DisplaySettings.FieldOfView;
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        float udt = Time.unscaledDeltaTime;
        if (udt <= 0f) return;
        bool zoomed = vitals is not null && vitals.zoomed;
        var w = Weapon;
        FollowDisplaySettings();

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
        UpdateDrift(zoomed, w, dt);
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

    /// <summary>How much larger a scope at this field of view shows things than the eye at the base one.</summary>
    public static float RealMagnification(float baseFov, float fov) =>
        MathF.Tan(baseFov * 0.5f * Mathf.Deg2Rad) / MathF.Tan(MathF.Max(0.1f, fov) * 0.5f * Mathf.Deg2Rad);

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
            // holding again needs some air back
            if (outOfBreath && breath > 0.6f) outOfBreath = false;
        }
        if (wasHolding && !holdingBreath)
        {
            // the body takes back the air it missed: the longer the hold, the harder the sway returns
            gasp = outOfBreath ? 1.6f : 0.35f + 0.9f * (1f - breath);
            PlayBreath(outOfBreath ? gaspClip : exhaleClip, false);
        }
        else if (!wasHolding && holdingBreath) PlayBreath(heartbeatClip, true);
        wasHolding = holdingBreath;
        gasp = MathF.Max(0f, gasp - dt * 0.7f);
        float target = holdingBreath ? heldSway : 1f + gasp;
        // steadying takes a moment; the sway comes back at once
        driftStrength = holdingBreath ? Mathf.MoveTowards(driftStrength, target, dt * 3.5f) : target;
    }

    void PlayBreath(AudioClip? clip, bool loop)
    {
        if (breathSource is null) return;
        breathSource.Stop();
        if (clip is null) return;
        breathSource.clip = clip;
        breathSource.loop = loop;
        breathSource.Play();
    }

    /// <summary>Half-width of the sway in degrees at a field of view: the full swayAtNarrowest at the weapon's
    /// narrowest zoom, less at wider ones, so more magnification shows more wander.</summary>
    public float SwayAt(float fov, float narrowestFov) =>
        swayAtNarrowest * MathF.Sqrt(Mathf.Clamp(narrowestFov / MathF.Max(0.1f, fov), 0.05f, 1f));

    void UpdateDrift(bool zoomed, IWeaponReadout? w, float dt)
    {
        if (look is null) return;
        if (!zoomed || w is null)
        {
            swayAmplitude = 0f;
            look.driftX = look.driftY = 0f;
            look.Apply();
            if (holdingBreath || breathSource is { isPlaying: true, loop: true }) breathSource?.Stop();
            return;
        }
        if (breathSource is { loop: true, isPlaying: true } && !holdingBreath) breathSource.Stop();
        driftT += dt;
        float narrowest = ZoomedFov(w.zoomFOV, zoomSteps, w.zoomFOVMin);
        float amount = SwayAt(currentFOV, narrowest) * driftStrength;
        if (motor is not null && motor.crouched) amount *= crouchSway;
        if (motor is not null && motor.moving) amount *= movingSway;
        float sinceShot = Time.time - w.shootStartTime;
        if (sinceShot >= 0f && sinceShot < shotSwayTime) amount *= 1f + shotSway * (1f - sinceShot / shotSwayTime);
        swayAmplitude = amount;
        // a figure of eight on the breath, with a slower wander so it never repeats exactly
        float ph = driftT * (2f * MathF.PI / MathF.Max(0.5f, breathCycle));
        float tx = amount * (MathF.Sin(ph) * 0.75f + MathF.Sin(ph * 0.37f + 1.3f) * 0.25f);
        float ty = amount * (MathF.Sin(ph * 2f) * 0.4f + MathF.Sin(ph * 0.53f + 0.4f) * 0.2f);
        float k = dt > 0f ? 1f - MathF.Exp(-8f * dt) : 0f;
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
        float swayAmt = (w is null ? 1f : zoomed ? w.zoomIdleSwayAmt * 0.3f : w.idleSwayAmt) * Accessibility.Factor(Accessibility.WeaponBob);
        // in model units like the sway itself: the weapon's roll multiplies it by tens of degrees
        sideSway = MathF.Sin(t) * idleSwayUnits * swayAmt * (zoomed ? 0.2f : 1f);
        target.X += MathF.Sin(t) * idleSwayUnits * swayAmt;
        target.Y += MathF.Sin(t * 2f) * idleSwayUnits * 0.5f * swayAmt;

        // the horizontal bob origin only moves while walking; damp it back toward centre otherwise
        float bobTarget = motor is not null && motor.moving ? MathF.Sin(Time.time * 6f) * 0.01f * Accessibility.Factor(Accessibility.WeaponBob) : 0f;
        dampOriginX = Mathf.SmoothDamp(dampOriginX, bobTarget, ref bobVel, 0.1f, float.PositiveInfinity, dt);
        target.X += dampOriginX;

        float k = 1f - MathF.Exp(-placeSpeed * dt);
        placed = Vector3.Lerp(placed, target, k);
        holder.localPosition = placed;
    }
}
