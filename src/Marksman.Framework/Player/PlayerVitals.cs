using System.Collections;

namespace Marksman.Framework;

/// <summary>
/// The player's health and the state around aiming: zoom (scope overlay on, weapon camera off), the aiming
/// reticle, bullet time, the hit marker and death. Holds the references the weapon reaches the rig through.
/// </summary>
public sealed class PlayerVitals : Behaviour
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    /// <summary>The scope is raised. The zoom control toggles it when the weapon allows; reloading clears it.</summary>
    public bool zoomed;
    /// <summary>Show the ammunition counts on the HUD.</summary>
    public bool showAmmo = true;
    /// <summary>A melee back-stab is possible now (never at a vantage point).</summary>
    public bool canBackstab;

    // rig references (set by the rig builder, found on the player otherwise)
    public PlayerMotor? playerMotor;
    public SightsController? sightsController;
    public WeaponInventory? weaponInventory;
    public InputMapper? inputMapper;
    public LookController? lookController;
    public ImpactFx? impactFx;
    public GunPivotRig? gunPivotRig;
    public CameraRig? cameraRig;

    /// <summary>The camera that draws the weapon model; disabled while zoomed.</summary>
    public Behaviour? weaponCamera;
    /// <summary>Scope overlay (round view, reticle, vignette); shown while zoomed.</summary>
    public GameObject? scopeOverlay;
    /// <summary>The HUD's aiming reticle object; hidden while zoomed.</summary>
    public GameObject? reticle;
    /// <summary>Short overlay shown when the player dies.</summary>
    public GameObject? deathOverlay;
    /// <summary>Seconds the death overlay shows before the mission ends as failed.</summary>
    public float deathOverlayTime = 1.6f;

    /// <summary>Red while the weapon's aim ray hits a "Metal" or "Flesh" collider within range, white otherwise;
    /// over a civilian it turns its own colour instead, so red always means a target.</summary>
    public Color reticleColor = Color.white;
    public bool reticleOnTarget;
    /// <summary>The aim ray rests on a civilian (a character that must not be shot).</summary>
    public bool reticleOnCivilian;
    /// <summary>The friend/foe cue answers at any distance, not only within the weapon's reach (an easier game).</summary>
    public bool cueAtAnyRange;
    /// <summary>What the aim rests on, for the cue's shape: a target, a wounded target, a civilian or nothing.</summary>
    public CueKind reticleCue;
    public static readonly Color ReticleTargetColor = new(1f, 0.16f, 0.12f);
    public static readonly Color ReticleCivilianColor = new(0.3f, 0.85f, 1f);

    /// <summary>Game time of the last hit the player scored; -16 for none.</summary>
    public float lastHitTime = -16f;
    /// <summary>What the last hit did: the marker differs for a body hit, a head hit and a kill.</summary>
    public HitKind lastHitKind;
    /// <summary>Hit marker brightness, 1 at a hit, fading to 0.</summary>
    public float hitMarkerAlpha;
    public float hitMarkerTime = 0.35f;
    /// <summary>Red flash when the player is hurt, 1 at a hit, fading.</summary>
    public float hurtAlpha;

    /// <summary>Bullet time is running; further requests are ignored.</summary>
    public bool bulletTimeActive;
    public float bulletTimeScale = 0.3f;

    public bool dead;

    bool zoomApplied;
    RectTransform? scopeRing;
    Camera? mainCamera;

    public override void Awake()
    {
        playerMotor ??= GetComponent<PlayerMotor>();
        sightsController ??= GetComponent<SightsController>();
        inputMapper ??= GetComponent<InputMapper>();
        lookController ??= GetComponent<LookController>();
        impactFx ??= GetComponentInChildren<ImpactFx>(true);
        gunPivotRig ??= GetComponentInChildren<GunPivotRig>(true);
        weaponInventory ??= GetComponentInChildren<WeaponInventory>(true);
        cameraRig ??= GetComponentInChildren<CameraRig>(true);
    }

    public override void Start() => ApplyZoomVisuals(force: true);

    public override void Update()
    {
        if (!dead && inputMapper is not null)
        {
            if (inputMapper.pausePress && Time.timeScale > 0f) World.Current.GetService<IMissionControl>()?.PauseMission();
            if (inputMapper.zoomPress && Time.timeScale > 0f) ToggleZoom();
        }
        if (sightsController is not null && sightsController.reloading && zoomed) zoomed = false;
        if (dead) zoomed = false;
        ApplyZoomVisuals(force: false);
        UpdateReticle();

        float udt = Time.unscaledDeltaTime;
        // a kill's marker lingers twice as long
        if (hitMarkerAlpha > 0f) hitMarkerAlpha = MathF.Max(0f, hitMarkerAlpha - udt / (hitMarkerTime * (lastHitKind == HitKind.Kill ? 2f : 1f)));
        if (hurtAlpha > 0f) hurtAlpha = MathF.Max(0f, hurtAlpha - udt * 1.5f);
    }

    /// <summary>Zoom control: raises or lowers the scope when the weapon allows zooming.</summary>
    public void ToggleZoom()
    {
        var w = weaponInventory?.CurrentWeapon;
        if (zoomed) { zoomed = false; return; }
        if (w is null || !w.canZoom) return;
        if (sightsController is not null && sightsController.reloading) return;
        if (weaponInventory is not null && weaponInventory.switching) return;
        zoomed = true;
    }

    public override void LateUpdate() => UpdateSeenArea();

    /// <summary>Through the scope only the round view is seen: the main camera draws no more than its square.</summary>
    void UpdateSeenArea()
    {
        if (mainCamera is null && cameraRig is not null) mainCamera = cameraRig.GetComponent<Camera>();
        var cam = mainCamera;
        if (cam is null) return;
        if (!zoomed || scopeOverlay is null || !scopeOverlay.activeInHierarchy) { cam.seenRect = null; return; }
        scopeRing ??= scopeOverlay.transform.Find("Ring")?.GetComponent<RectTransform>();
        cam.seenRect = scopeRing?.screenRect;
    }

    void ApplyZoomVisuals(bool force)
    {
        if (!force && zoomApplied == zoomed) return;
        zoomApplied = zoomed;
        if (weaponCamera is not null) weaponCamera.enabled = !zoomed;
        if (scopeOverlay is not null) scopeOverlay.SetActive(zoomed);
        if (reticle is not null) reticle.SetActive(!zoomed && !dead);
    }

    /// <summary>Reticle colour rule: a ray from the camera along the weapon's look direction, as long as the
    /// active weapon's range, that hits a collider tagged "Metal" or "Flesh" turns it red.</summary>
    public void UpdateReticle()
    {
        var seen = AimProbe(out bool wounded);
        reticleOnCivilian = seen == ReticleProbe.Seen.Civilian;
        reticleOnTarget = seen == ReticleProbe.Seen.Target;
        reticleCue = reticleOnCivilian ? CueKind.Civilian : !reticleOnTarget ? CueKind.None : wounded ? CueKind.Wounded : CueKind.Target;
        var cues = Accessibility.CurrentColours;
        reticleColor = reticleOnTarget ? cues.Target : reticleOnCivilian ? cues.Civilian : Color.white;
    }

    ReticleProbe.Seen AimProbe(out bool wounded)
    {
        wounded = false;
        var active = ActiveWeapon.Current;
        if (active is null || cameraRig is null) return ReticleProbe.Seen.Nothing;
        var selected = weaponInventory?.CurrentWeapon ?? active;
        var dir = selected.weaponLookDirection;
        if (dir.LengthSquared() < 1e-6f) dir = cameraRig.transform.forward;
        return ReticleProbe.Probe(cameraRig.transform.position, Vec.Normalized(dir), cueAtAnyRange ? MathF.Max(active.range, 2000f) : active.range, out wounded);
    }

    /// <summary>Slows the game for d seconds of game time. Ignored while bullet time is running.</summary>
    public void ActivateBulletTime(float duration)
    {
        if (bulletTimeActive || duration <= 0f || dead) return;
        StartCoroutine(BulletTime(duration));
    }

    IEnumerator BulletTime(float duration)
    {
        bulletTimeActive = true;
        Time.timeScale = bulletTimeScale;
        yield return new WaitForSeconds(duration);
        EndBulletTime();
    }

    void EndBulletTime()
    {
        if (!bulletTimeActive) return;
        bulletTimeActive = false;
        // leave the scale alone when something else (pause, bullet camera) has taken it over
        if (MathF.Abs(Time.timeScale - bulletTimeScale) < 1e-4f) Time.timeScale = 1f;
    }

    public override void OnDisable() => EndBulletTime();

    /// <summary>The player's shot hit something that takes damage: shows the hit marker.</summary>
    public void RecordHit() => RecordHit(HitKind.Body);

    /// <summary>As above, saying what the hit did. One shot that both hits the head and kills shows the kill.</summary>
    public void RecordHit(HitKind kind)
    {
        if (lastHitTime != Time.time || kind > lastHitKind) lastHitKind = kind;
        lastHitTime = Time.time;
        hitMarkerAlpha = 1f;
    }

    /// <summary>The player is hurt (an armed character's shot).</summary>
    public void ApplyDamage(float damage)
    {
        if (dead || damage <= 0f) return;
        hitPoints -= damage;
        hurtAlpha = 1f;
        if (hitPoints <= 0f) Die();
    }

    /// <summary>At 0 hit points: a short death overlay, then the mission ends as failed.</summary>
    public void Die()
    {
        if (dead) return;
        dead = true;
        hitPoints = 0f;
        zoomed = false;
        EndBulletTime();
        if (Time.timeScale > 0f) Time.timeScale = 1f;
        if (inputMapper is not null) inputMapper.inputLocked = true;
        if (lookController is not null) lookController.lookLocked = true;
        if (weaponInventory is not null) weaponInventory.offhandThrowActive = false;
        if (deathOverlay is not null) deathOverlay.SetActive(true);
        ApplyZoomVisuals(force: true);
        Invoke(nameof(EndMissionFailed), deathOverlayTime);
    }

    void EndMissionFailed() => World.Current.GetService<IMissionControl>()?.FailMission();
}

/// <summary>What a scored hit did, in rising order of news.</summary>
public enum HitKind { Body, Head, Kill }
