/*
 * Sets up a weapon and holds the state that the frame update, firing and reload code read and
 * write. Start runs once: it walks from the main camera to its CameraRig, from there to the player
 * and weapon holder, then takes the remaining components from PlayerVitals, and finally brings
 * counters, masks and clip speeds into range. InitializeWeapon runs on every draw, finds most of
 * those references again, drops a half-finished pull and starts the draw clock that Fire waits
 * for. Both use FindSources for the audio sources. The framework reads the fields through the
 * IWeaponReadout members, and the class-wide values belong to the current World.
 */
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// One weapon of the player: its tunables, the references it works with and its runtime state. The class is
/// split by concern into partial files (configuration, frame update, motion and effects, firing, hits, reload
/// and shells, hold and melee, projectiles); it is one component with one set of fields.
/// </summary>
public sealed partial class WeaponBehavior : Behaviour, IWeaponReadout
{
    /// <summary>"No such time yet".</summary>
    public const float NoTime = -16f;

    // ---- kind of weapon ----
    public int weaponNumber;
    public bool unarmed;
    /// <summary>
    /// Zero marks a gun. Any other value makes this a swung weapon: Start fills the clip outright,
    /// and Fire runs the strike as a routine without muzzle flash, casing or round taken.
    /// </summary>
    public float meleeSwingDelay;
    /// <summary>
    /// Decides which counter a shot lowers in FireShotNow: bulletsLeft when true, ammo directly
    /// when false.
    /// </summary>
    public bool doReload = true;
    public bool nonReloadWeapon;
    public bool PistolSprintAnim;
    /// <summary>
    /// Good for one draw: InitializeWeapon clears it, shortens the ready time and leaves before the
    /// ready sound and animation.
    /// </summary>
    public bool isOffhandThrow;

    // ---- ammunition ----
    public int ammo = 150;
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    /// <summary>
    /// Rounds loaded per reload step. Start clamps it to the clip size, and StepWise compares the
    /// two to tell a step-wise weapon from one that fills its clip at once.
    /// </summary>
    public int bulletsToReload = 50;
    public int maxAmmo = 999;
    public int bulletsNeeded;
    public int bulletsReloaded;
    /// <summary>
    /// Raised by Fire after each gun shot and fed to RecoilGrowth, so it widens the spread when
    /// useRecoilIncrease is set.
    /// </summary>
    public int bulletsJustFired;

    // ---- fire timing and fire modes ----
    public float fireRate = 0.097f;
    public bool semiAuto;
    public bool burstFire;
    public bool burstAndAuto;
    public bool fireModeSelectable;
    public int burstShots = 3;
    public bool semiState;
    public bool burstState;
    public int burstShotsFired;
    public bool burstHold;
    public bool fireModeState;
    public bool canShoot = true;
    public bool shooting;
    public float shootStartTime = NoTime;
    public bool cantFireState;
    public bool waterFireState;
    /// <summary>
    /// Fire times on the audio clock (AudioSettings.dspTime), not on Time.time. Never compare them
    /// with startTime or shootStartTime, which use the game clock.
    /// </summary>
    public double lastFireTime;
    public double nextFireTime;
    public double schedulingTime = 0.1;
    /// <summary>
    /// Replaced by fireRate on every InitializeWeapon, so this default holds only until the first
    /// draw.
    /// </summary>
    public double firingPauseMinimumTime = 0.05;
    public float firePitch;
    public bool silentShots;
    /// <summary>The mission's echo and bullet-flyby sources (none in a bare test scene).</summary>
    public DownrangeSounds? downrange;
    /// <summary>
    /// The value silentShots had at start-up. A melee strike forces silentShots to true, and the
    /// next ordinary shot restores it from here, so code that changes silentShots alone loses the
    /// change at that shot.
    /// </summary>
    public bool initialSilentShots;
    public bool fireableUnderwater = true;
    public float recoveryTime;
    public float recoveryTimeAmt;
    public float readyTime = 0.6f;
    /// <summary>
    /// Fraction of readyTime that a draw after an offhand throw takes: 0.6 * 0.4 = 0.24 seconds
    /// with the defaults.
    /// </summary>
    public float offhandThrowReadyMod = 0.4f;
    public float readyTimeAmt;
    /// <summary>
    /// Time.time of the last draw. Together with readyTimeAmt it forms the gate in Fire that
    /// refuses shots while the weapon is still coming up.
    /// </summary>
    public float startTime;

    // ---- hold-and-release firing ----
    public bool fireOnRelease;
    public float pullTime = 0.5f, releaseTime = 0.5f;
    public float pullTimer = 0.5f, releaseTimer = 0.5f;
    public float maxHoldTime = 3f;
    public float fireHoldTimer;
    public float fireHoldMult;
    /// <summary>
    /// doReleaseFire lets Fire pass although canShoot is false or a switch is running; Fire clears
    /// it again at its end.
    /// </summary>
    public bool pullAnimState, releaseAnimState, fireOnReleaseState, doReleaseFire;
    public float PullAnimSpeed = 1f;
    public bool doCamPullAnim1, doCamPullAnim2, doCamReleaseAnim1, doCamReleaseAnim2;
    public float CamPullAnim1speed = 1f, CamPullAnim2speed = 1f, CamReleaseAnim1speed = 1f, CamReleaseAnim2speed = 1f;

    // ---- damage, reach and projectiles ----
    public int damage = 10;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public float rangeAmt;
    public int projectileCount = 1;
    public int hitCount;
    public LayerMask bulletMask;
    /// <summary>
    /// bulletMask without the water layer, computed in Start. HitScan uses it for the second cast,
    /// which begins on the water's surface and must not strike that surface again.
    /// </summary>
    public LayerMask liquidMask;
    /// <summary>
    /// Zero means the pellets are cast as rays; any other index makes the firing code launch
    /// projectiles instead.
    /// </summary>
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public float projectileForce, minimumProjForce = 1.5f;
    public bool pullProjectileForce;
    public float projRotUp, projRotSide;
    public GameObject? projectile;
    public Rigidbody? projBody;
    public float projectileForceAmt;
    public float fuseTime = 2f;

    // ---- spread and recoil ----
    public float shotSpread;
    /// <summary>
    /// Spread in effect for the current pellet. SprayDirection recomputes it from shotSpread, zoom,
    /// fire mode and crouch, so tune shotSpread and not this.
    /// </summary>
    public float shotSpreadAmt;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float aimDirRecoilIncrease = 2f;
    public float viewKickIncrease = 1.75f;
    public bool useWeaponKick = true;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public float kickUpAmt, kickSideAmt, kickRollAmt = 20f;
    public Quaternion kickRotation = Quaternion.Identity;
    public float randZkick;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    public float kickBackAmtUnzoom = -0.025f, kickBackAmtZoom = -0.0175f;

    // ---- melee ----
    public bool offhandMeleeAttack;
    public float meleeAttackTime = 0.3f;
    public float offhandMeleeDelay = 0.15f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDamage = 100f;
    public bool allowDownwardMelee = true;
    public bool meleeIfNoAmmo;
    public bool meleeActive;
    public float lastMeleeTime;
    public bool meleeBlendState;
    public bool swingSide;
    public float meleeAnimSpeed = 1f;

    // ---- reload ----
    public float reloadTime = 1.75f;
    public float reloadStartTime, reloadEndTime;
    public float reloadLastTime = 1.2f;
    public float reloadLastStartTime;
    public bool sprintReloadState;
    public float reloadAnimSpeed = 1.15f;
    public float shellRldAnimSpeed = 0.7f;
    public float readyAnimSpeed = 1f;

    // ---- aim ----
    public float horizontal, vertical;
    public Ray weaponRay;
    public Vector3 weaponLookDirection;
    public Vector3 lookDirection, direction;
    /// <summary>
    /// Takes precedence over muzzleFlash when Start works out origin.
    /// </summary>
    public Transform? shotOrigin;
    public Vector3 origin;
    public float shotOriginDist = 0.5f;

    // ---- weapon model motion ----
    public Vector3 gunAnglesTarget = Vector3.Zero;
    public Vector3 gunAngles = Vector3.Zero, gunAngleVel = Vector3.Zero;
    public bool doWeaponRoll = true;
    public float rollRot, rollVel, rollNeutralAngle, rollBobAmt, rollSmoothSpeedAmt, strafeSmoothed;
    public float initialRollAngle;
    public float rollSmoothSpeed = 0.15f;
    public float rollSwayAmt = 30f;
    public float zoomRollBob = 6f, walkRollBob = 1.5f, sprintRollBob = 3.5f;
    public float strafeRoll = 0.5f;
    public float weapRollAmt = 1f;
    public float blockRoll = 30f, backstabRoll = 30f;
    public bool zoomIsBlock;
    public Vector3 weaponMeshInitalPos, initialWeaponMeshScale;
    public bool thirdpersonState;

    // ---- muzzle and barrel effects ----
    public Transform? muzzleFlash;
    public Renderer? muzzleRendererComponent;
    public Color muzzleFlashColor = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// Start overwrites this from the pellet count and semiAuto, so a value configured here has no
    /// effect on an armed weapon.
    /// </summary>
    public float muzzleFlashReduction = 6.5f;
    public GameObject? muzzleLightObj;
    public Light? muzzleLightComponent;
    public float muzzleLightDelay = 0.1f, muzzleLightReduction = 100f;
    public bool useMuzzleSmoke = true;
    public ParticleSystem? muzzleSmokeParticles;
    public Renderer? muzzleSmokeComponent;
    public Vector3 muzzleSmokeOffset;
    public Color muzzleSmokeColor = Color.white;
    public float muzzleSmokeAlpha = 0.25f;
    public bool useBarrelSmoke = true;
    public int barrelSmokeShots;
    public ParticleSystem? barrelSmokeParticles;
    public Vector3 barrelSmokeOffset;
    public float smokeForward = 0.15f;
    public bool emitBarrelSmoke;
    public float barrelSmokeTime;
    public bool useTracers = true;
    public Vector3 tracerOffset;
    public float tracerDist, tracerSwimDist, tracerDistTp;

    // ---- shell casings ----
    public bool spawnShell;
    public int shellRBPoolIndex;
    public GameObject? shell;
    public Transform? shellEjectPosition, shellEjectPositionZoom;
    public Transform? shellEjectPos;
    public Vector3 shellEjectDirection;
    public Vector3 shellScale = Vector3.One;
    public float shellEjectDelay;
    public float shellForce = 0.2f, shellUp = 0.75f, shellSide = 1f, shellForward = 0.1f;
    public float shellRotateUp = 0.25f, shellRotateSide = 0.25f;
    public int shellDuration = 5;

    // ---- sounds ----
    public AudioSource[] aSources = Array.Empty<AudioSource>();
    public AudioSource? firefx;
    public AudioSource? otherfx;
    /// <summary>
    /// autoFireAsource1 is the same source as firefx, so a clip or volume set on one shows on the
    /// other.
    /// </summary>
    public AudioSource? autoFireAsource1, autoFireAsource2;
    public bool curAutofireAsource;
    public AudioClip? fireSnd, meleeSnd, reloadSnd, reloadLastSnd, noammoSnd, readySnd, pullSnd;
    public float fireVol = 0.9f;

    // ---- weapon shading ----
    public bool shadeWeapon;
    public bool manualShadingMode;
    public bool shaded;
    public Transform? sunLightObj;
    public Color shadeColor;
    public Color smoothedColor = Color.white;
    public Vector3 litPos;
    public float updateInterval = 0.25f;
    public float lastUpdate;
    public Renderer? ignoreMeshShading;
    public Renderer[] meshRenderers = Array.Empty<Renderer>();
    /// <summary>
    /// Scratch array reused per renderer in Start; afterwards it holds the last renderer's
    /// materials, while materialList has the full collection.
    /// </summary>
    public Material?[] tempWeapMaterials = Array.Empty<Material?>();
    public List<Material> materialList = new();

    // ---- weapon light ----
    public bool useLight;
    public bool lightOn;
    public Transform? lightBaseObj;
    public bool flipLightFacing;
    public bool useZoomSwitch;
    public Renderer? lightConeMesh;
    public Light? spot, point;

    // ---- animation ----
    public Animation? AnimationComponent;
    public GameObject? weaponMesh;
    public Animation? WeaponAnimationComponent;
    public Animation? CameraAnimationComponent;
    public float fireAnimSpeed = 1f, fireAnimFadeSpeed = 0.35f;
    public bool sprintAnimState;
    public bool sprintState;
    public bool hideAnimState;

    // ---- references found at start-up ----
    public Transform? myTransform;
    public Transform? mainCamTransform;
    public GameObject? playerObj, weaponObj;
    public GameObject? ammoGuiObj;
    public CapsuleCollider? capsule;
    public LevelManager? levelManager;
    public PlayerVitals? FPSPlayerComponent;
    public PlayerMotor? FPSWalkerComponent;
    public SightsController? CameraControlComponent;
    public WeaponInventory? PlayerWeaponsComponent;
    public InputMapper? InputComponent;
    public LookController? MouseLookComponent;
    public ImpactFx? WeaponEffectsComponent;
    public GunPivotRig? WeaponPivotComponent;
    public BodyModel? VisibleBodyComponent;
    public CameraRig? CameraRigComponent;
    public AmmoReadout? AmmoText1;
    public AmmoReadout[] AmmoText = Array.Empty<AmmoReadout>();

    // ---- bullet camera and screen bullet ----
    public Template? bullet;
    public GameObject? instentiationPoint;
    public Template? Bullets;
    public int Spread;
    public Vector2 Offset = Vector2.Zero;

    // ---- class-wide (each world its own) ----
    sealed class ClassWide { public WeaponBehavior? Instance; public Vector3 hittingPoint; public GameObject? hittedObject; }
    /// <summary>
    /// State is kept per World, so two worlds do not share an Instance or a hit. The Instance
    /// getter goes through CurrentOrNull and yields null when no world exists; its setter and the
    /// hit properties go through World.Current instead.
    /// </summary>
    static ClassWide Wide => World.Current.State<ClassWide>();
    /// <summary>The weapon that started last.</summary>
    public static WeaponBehavior? Instance { get => World.CurrentOrNull?.State<ClassWide>().Instance; set => Wide.Instance = value; }
    /// <summary>The hit that started the bullet camera: its point and the struck object.</summary>
    public static Vector3 hittingPoint { get => Wide.hittingPoint; set => Wide.hittingPoint = value; }
    public static GameObject? hittedObject { get => Wide.hittedObject; set => Wide.hittedObject = value; }

    // ---- configuration read only by the framework ----
    public float weaponUnzoomXPosition = -0.02f, weaponUnzoomYPosition = 0.0127f, weaponUnzoomZPosition;
    public float weaponZoomXPosition = -0.07f, weaponZoomYPosition = 0.032f, weaponZoomZPosition;
    public float weaponSprintXPosition = 0.075f, weaponSprintYPosition = 0.0075f, weaponSprintZPosition;
    public float weaponBackstabXPosition = -0.07f, weaponBackstabYPosition = 0.032f, weaponBackstabZPosition;
    public float zoomFOV = 55f;
    public float zoomFOVDz = 53f;
    /// <summary>Narrowest field of view the wheel reaches through the scope; 0 leaves it to the sights.</summary>
    public float zoomFOVMin;
    public float zoomSensitivity = 0.3f;
    public float idleSwayAmt = 1f, swimIdleSwayAmt = 1f, zoomIdleSwayAmt = 1f;
    public float walkBobAmountX = 1f, walkBobAmountY = 1f, sprintBobAmountX = 1f, sprintBobAmountY = 1f;
    public float zBobWalk = 0.5f, zBobSprint = 0.5f;
    public float pivotBob = 2f;
    public float strafeSideUnzoom = 0.5f, strafeSideZoom = 0.2f, strafeSideSprint = 0.2f;
    public float pullBackAmt;
    public bool shootFromBlock;
    public bool canZoom = true;
    public bool canJumpZoom;
    public bool showZoomedCrosshair;
    public bool hitCancelsBlock = true;
    public float blockDefenseAmt = 0.5f;
    public float blockCoverage = 0.45f;
    public bool onlyBlockMelee;
    public AudioClip? blockSound;
    public bool droppable = true;
    public bool dropWillDupe;
    public float verticalDZUpper = 31f, verticalDZLower = 12f, horizontalDZ = 48f;
    public float pivotBobSpeed = 1f;
    public float swayAmountUnzoomed = 1f;
    public bool showAimingCrosshair = true;
    public bool slomoBackstab = true;
    public bool haveWeapon;
    public bool cycleSelect = true;
    public bool addsToTotalWeaps = true;
    public GameObject? weaponDropObj;
    public bool verticalWeapon;
    public float swayAmountZoomed = 1f;
    public bool pivotWhenZoomed = true;

    /// <summary>A step-wise weapon loads a few rounds per step.</summary>
    bool StepWise => bulletsPerClip != bulletsToReload;
    /// <summary>
    /// The reload flag lives on the sights controller and not on the weapon, so code that ends a
    /// reload must clear it there. Like the properties below, this reads false while its component
    /// is missing, which lets the weapon run in a scene without a full player.
    /// </summary>
    bool Reloading => CameraControlComponent is not null && CameraControlComponent.reloading;
    bool FireHeld => InputComponent is not null && InputComponent.fireHold;
    bool Zoomed => FPSPlayerComponent is not null && FPSPlayerComponent.zoomed;
    bool ThirdPerson => CameraRigComponent is not null && CameraRigComponent.thirdPersonActive;
    bool DeadZoneAiming => MouseLookComponent is not null && MouseLookComponent.deadZoneAiming;
    bool Switching => PlayerWeaponsComponent is not null && PlayerWeaponsComponent.switching;

    // ---------------------------------------------------------------- start-up

    public override void Start()
    {
        // With several weapons in a mission, the one whose Start runs last ends up in both
        // references.
        Instance = this;
        ActiveWeapon.Current = this;
        levelManager = FindObjectOfType<LevelManager>();
        // the first reload and casing of the mission find their routines made
        RoutineFor(ReloadRoutine);
        RoutineFor(nameof(SpawnShell));

        myTransform = transform;
        var cam = Camera.main;
        mainCamTransform = cam?.transform;
        // Everything about the player hangs on this lookup: without a rig on the main camera,
        // playerObj and weaponObj stay null, and so do the components taken from them below.
        CameraRigComponent = cam?.GetComponent<CameraRig>();
        playerObj = CameraRigComponent?.playerObj;
        weaponObj = CameraRigComponent?.weaponObj;

        AnimationComponent = GetComponent<Animation>();
        WeaponAnimationComponent = weaponMesh?.GetComponent<Animation>();
        CameraAnimationComponent = cam?.GetComponent<Animation>();

        FPSPlayerComponent = playerObj?.GetComponent<PlayerVitals>();
        // Without PlayerVitals these stay null, and the firing code then skips the matching gates
        // and effects instead of failing.
        if (FPSPlayerComponent is not null)
        {
            FPSWalkerComponent = FPSPlayerComponent.playerMotor;
            CameraControlComponent = FPSPlayerComponent.sightsController;
            PlayerWeaponsComponent = FPSPlayerComponent.weaponInventory;
            InputComponent = FPSPlayerComponent.inputMapper;
            MouseLookComponent = FPSPlayerComponent.lookController;
            WeaponEffectsComponent = FPSPlayerComponent.impactFx;
            WeaponPivotComponent = FPSPlayerComponent.gunPivotRig;
        }
        VisibleBodyComponent = FPSWalkerComponent?.visibleBody?.GetComponent<BodyModel>();

        if (weaponMesh is not null)
        {
            // Rest position and scale of the model, recorded at start-up so that later motion has
            // a fixed pose to refer to.
            weaponMeshInitalPos = weaponMesh.transform.localPosition;
            initialWeaponMeshScale = weaponMesh.transform.localScale;
        }

        ammoGuiObj = PlayerWeaponsComponent?.ammoGuiObj;
        if (ammoGuiObj is not null)
        {
            AmmoText1 = ammoGuiObj.GetComponent<AmmoReadout>();
            AmmoText = ammoGuiObj.GetComponentsInChildren<AmmoReadout>(true);
            if (FPSPlayerComponent is not null && !FPSPlayerComponent.showAmmo)
            {
                // With the ammo display switched off, the text on the GUI object itself and the
                // second readout found under it are hidden. The length check covers a GUI with a
                // single readout.
                if (AmmoText1?.textComponent is { } t1) t1.enabled = false;
                if (AmmoText.Length > 1 && AmmoText[1].textComponent is { } t2) t2.enabled = false;
            }
        }

        FindSources(false);

        if (PlayerWeaponsComponent is not null)
        {
            shadeColor = PlayerWeaponsComponent.shadeColor;
            sunLightObj = PlayerWeaponsComponent.sunLightObj;
        }
        // Emptied first so that running Start again does not list the same renderers' materials
        // twice.
        materialList.Clear();
        if (weaponMesh is not null)
        {
            meshRenderers = weaponMesh.GetComponentsInChildren<Renderer>(true);
            foreach (var r in meshRenderers)
            {
                // The excluded renderer adds nothing to materialList, so work done through that
                // list leaves its materials alone.
                if (r == ignoreMeshShading) continue;
                tempWeapMaterials = r.materials;
                foreach (var m in tempWeapMaterials) if (m is not null) materialList.Add(m);
            }
        }

        capsule = playerObj?.GetComponent<CapsuleCollider>();

        if (shotOrigin is not null) origin = shotOrigin.position;
        else if (muzzleFlash is not null)
        {
            // Uses the flash's forward direction, so it has to come before the next line, which
            // resets the flash's rotation and with it that direction.
            origin = muzzleFlash.position + muzzleFlash.forward * shotOriginDist;
            muzzleFlash.localEulerAngles = Vector3.Zero;
        }

        if (muzzleFlash is not null)
        {
            muzzleRendererComponent = muzzleFlash.GetComponent<Renderer>();
            if (muzzleLightObj is not null) muzzleLightComponent = muzzleLightObj.GetComponent<Light>();
        }
        if (muzzleSmokeParticles is not null) muzzleSmokeComponent = muzzleSmokeParticles.GetComponent<Renderer>();

        // What follows concerns armed weapons only. An unarmed one keeps its configured counters
        // and clip speeds, and its liquidMask is not computed here.
        if (unarmed) return;

        if (meleeSwingDelay == 0f)
        {
            if (muzzleFlash is not null)
            {
                if (muzzleRendererComponent is not null)
                {
                    muzzleRendererComponent.enabled = false;
                    // Keeps the material's own tint, replacing the transparent white default.
                    // Without a renderer or material the default stays.
                    if (muzzleRendererComponent.material is { } fm) muzzleFlashColor = fm.GetColor("_TintColor");
                }
                if (muzzleLightObj is not null && muzzleLightComponent is not null) muzzleLightComponent.enabled = false;
            }
            // The inner Max keeps the upper bound at zero or above, because Math.Clamp throws when
            // the minimum exceeds the maximum. A clip size of 30 turns 45 into 30 and -2 into 0; a
            // negative clip size gives 0.
            bulletsLeft = Math.Clamp(bulletsLeft, 0, Math.Max(0, bulletsPerClip));
        }
        else bulletsLeft = bulletsPerClip;

        // The pellet count is tested first, so a semi-automatic weapon with 8 pellets gets 2 and
        // not 3.5. A single-pellet semi-automatic gets 3.5, everything else 6.5.
        muzzleFlashReduction = projectileCount >= 2 ? 2f : semiAuto ? 3.5f : 6.5f;
        // Clears one bit and keeps the others. If water were layer 4, a mask of 19 (16 + 2 + 1)
        // would become 3.
        liquidMask = bulletMask.value & ~(1 << Layers.Water);

        shootStartTime = -1f;
        shotSpreadAmt = shotSpread;
        gunAngles = gunAnglesTarget;
        // The roll of the model as it was placed in the scene, read once as the neutral angle.
        if (weaponMesh is not null) initialRollAngle = weaponMesh.transform.localEulerAngles.Z;
        transform.localEulerAngles = gunAngles;

        // The negative speed makes the sprint clip run in reverse, at one and a half times its
        // normal rate.
        ClipSpeed(AnimationComponent, "RifleSprinting", -1.5f);
        if (PistolSprintAnim) ClipSpeed(AnimationComponent, "PistolSprinting", -1.5f);
        ClipSpeed(WeaponAnimationComponent, "Fire", fireAnimSpeed);
        ClipSpeed(WeaponAnimationComponent, "Ready", readyAnimSpeed);
        if (HasClip(WeaponAnimationComponent, "Reload")) ClipSpeed(WeaponAnimationComponent, "Reload", reloadAnimSpeed);
        if (StepWise) ClipSpeed(WeaponAnimationComponent, "Neutral", 1.5f);

        // Must be read before the first melee strike, which overwrites silentShots.
        initialSilentShots = silentShots;
        ammo = Math.Clamp(ammo, 0, Math.Max(0, maxAmmo));
        // With the defaults, 50 is cut to the clip size of 30, and StepWise reads false from here
        // on. A weapon with a clip of 6 and a step of 1 keeps 1 and stays step-wise.
        bulletsToReload = Math.Clamp(bulletsToReload, 0, Math.Max(0, bulletsPerClip));
        recoveryTimeAmt = PistolSprintAnim ? 0.2f : 0.4f;
    }

    /// <summary>The three audio sources of the weapon holder: shots, everything else, the second shot voice.</summary>
    void FindSources(bool configure)
    {
        // Leaves the earlier source references as they are when there is no holder or it has too
        // few sources, so callers still have to check firefx and otherfx for null.
        if (weaponObj is null) return;
        aSources = weaponObj.GetComponents<AudioSource>();
        if (aSources.Length < 3)
        {
            Debug.LogError($"{name}: the weapon holder needs three audio sources, it has {aSources.Length}");
            return;
        }
        otherfx = aSources[1];
        firefx = aSources[0];
        firefx.clip = fireSnd;
        autoFireAsource1 = aSources[0];
        autoFireAsource2 = aSources[2];
        if (configure)
        {
            // Done on a draw only: the shot voice plays flat and centred, since it belongs to the
            // player's own weapon, and the second voice gets the same clip so that alternating
            // shots sound alike.
            firefx.spatialBlend = 0f;
            firefx.panStereo = 0f;
            autoFireAsource2.clip = fireSnd;
        }
    }

    /// <summary>Runs each time the inventory selects this weapon, right after its object is shown.</summary>
    public void InitializeWeapon()
    {
        // References are looked up again because the camera, player or holder may differ from
        // those Start saw, or Start may not have run yet.
        myTransform = transform;
        var cam = Camera.main;
        mainCamTransform = cam?.transform;
        // Falls back on the rig already known when the current main camera is missing or carries
        // none.
        CameraRigComponent = cam?.GetComponent<CameraRig>() ?? CameraRigComponent;
        playerObj = CameraRigComponent?.playerObj;
        weaponObj = CameraRigComponent?.weaponObj;
        FPSPlayerComponent = playerObj?.GetComponent<PlayerVitals>();
        CameraControlComponent = FPSPlayerComponent?.sightsController;
        PlayerWeaponsComponent = weaponObj?.GetComponent<WeaponInventory>();
        WeaponAnimationComponent = weaponMesh?.GetComponent<Animation>();
        FPSWalkerComponent = FPSPlayerComponent?.playerMotor;
        // the first draw can come before this weapon's own start-up
        InputComponent ??= FPSPlayerComponent?.inputMapper;
        MouseLookComponent ??= FPSPlayerComponent?.lookController;

        FindSources(true);

        // Forgets a pull begun before the weapon was put away; otherwise the new draw would go on
        // with the old hold time and animation state.
        releaseAnimState = false;
        fireOnReleaseState = false;
        pullAnimState = false;
        fireHoldTimer = fireHoldMult = 0f;
        // Makes the smallest pause after firing equal to the cadence of this weapon, 0.097 seconds
        // with the default rate.
        firingPauseMinimumTime = fireRate;
        capsule = playerObj?.GetComponent<CapsuleCollider>();

        // A weapon fed straight from ammo, such as one that is thrown, has nothing to show once
        // ammo is used up, so its model is hidden. Weapons marked nonReloadWeapon are exempt.
        if (!unarmed && !doReload && !nonReloadWeapon && ammo <= 0 && FPSWalkerComponent is not null)
            FPSWalkerComponent.hideWeapon = true;

        if (useLight)
        {
            // lightOn outlives a weapon change; the cone and both lights are brought back in line
            // with it here.
            if (lightConeMesh is not null) lightConeMesh.enabled = lightOn;
            if (spot is not null) spot.enabled = lightOn;
            if (point is not null) point.enabled = lightOn;
        }

        // The draw itself needs all of these: an armed weapon, something to use (ammo, a
        // reloadable clip or a melee swing), more than two seconds since the level loaded and an
        // inventory that is switching. With doReload false, ammo 0 and no swing delay, the method
        // ends here. The references and resets above have taken effect either way.
        if (unarmed || !(ammo > 0 || doReload || meleeSwingDelay > 0f) || Time.timeSinceLevelLoad <= 2f || !Switching) return;

        // Routine and flag go together: stopping the routine alone would leave Reloading true, and
        // Fire hands that to its reload gate.
        StopCoroutine(ReloadRoutine);
        if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
        startTime = Time.time;
        myTransform = transform;
        gunAngles = gunAnglesTarget;
        transform.localEulerAngles = gunAngles;

        if ((fireOnRelease || StepWise) && WeaponAnimationComponent is not null)
        {
            WeaponAnimationComponent.playAutomatically = true;
            // Puts both clips at their end (normalized time 1), so the model does not start in the
            // middle of an earlier draw or shot.
            SetClipNormTime(WeaponAnimationComponent, "Ready", 1f);
            SetClipNormTime(WeaponAnimationComponent, "Fire", 1f);
        }

        if (isOffhandThrow)
        {
            isOffhandThrow = false;
            readyTimeAmt = readyTime * offhandThrowReadyMod;
            return;
        }

        readyTimeAmt = readyTime;
        if (otherfx is not null)
        {
            otherfx.volume = 1f;
            otherfx.clip = readySnd;
            // The one-shot scale is multiplied by the source's volume, so dividing by it plays the
            // clip at full loudness. The volume was set to 1 just above, which makes the factor 1.
            if (readySnd is not null) otherfx.PlayOneShot(readySnd, 1f / otherfx.volume);
        }
        if (PlayerWeaponsComponent is null || !PlayerWeaponsComponent.offhandThrowActive)
        {
            // Has to follow the step that moved this clip to its end; without the rewind the draw
            // animation would have nothing left to play.
            Rewind(WeaponAnimationComponent, "Ready");
            ClipSpeed(WeaponAnimationComponent, "Ready", readyAnimSpeed);
            CrossFade(WeaponAnimationComponent, "Ready", 0.35f);
        }
    }

    // ---------------------------------------------------------------- what the framework reads

    float IWeaponReadout.range => range;
    int IWeaponReadout.weaponNumber => weaponNumber;
    Vector3 IWeaponReadout.weaponLookDirection => weaponLookDirection;
    float IWeaponReadout.zoomFOV => zoomFOV;
    float IWeaponReadout.zoomFOVDz => zoomFOVDz;
    float IWeaponReadout.zoomFOVMin => zoomFOVMin;
    float IWeaponReadout.zoomSensitivity => zoomSensitivity;
    bool IWeaponReadout.canZoom => canZoom;
    bool IWeaponReadout.zoomIsBlock => zoomIsBlock;
    bool IWeaponReadout.showZoomedCrosshair => showZoomedCrosshair;
    bool IWeaponReadout.showAimingCrosshair => showAimingCrosshair;
    float IWeaponReadout.weaponUnzoomXPosition => weaponUnzoomXPosition;
    float IWeaponReadout.weaponUnzoomYPosition => weaponUnzoomYPosition;
    float IWeaponReadout.weaponUnzoomZPosition => weaponUnzoomZPosition;
    float IWeaponReadout.weaponZoomXPosition => weaponZoomXPosition;
    float IWeaponReadout.weaponZoomYPosition => weaponZoomYPosition;
    float IWeaponReadout.weaponZoomZPosition => weaponZoomZPosition;
    float IWeaponReadout.weaponSprintXPosition => weaponSprintXPosition;
    float IWeaponReadout.weaponSprintYPosition => weaponSprintYPosition;
    float IWeaponReadout.weaponSprintZPosition => weaponSprintZPosition;
    float IWeaponReadout.kickBackAmtUnzoom => kickBackAmtUnzoom;
    float IWeaponReadout.kickBackAmtZoom => kickBackAmtZoom;
    float IWeaponReadout.idleSwayAmt => idleSwayAmt;
    float IWeaponReadout.zoomIdleSwayAmt => zoomIdleSwayAmt;
    float IWeaponReadout.walkBobAmountX => walkBobAmountX;
    float IWeaponReadout.walkBobAmountY => walkBobAmountY;
    bool IWeaponReadout.shooting => shooting;
    float IWeaponReadout.shootStartTime => shootStartTime;
    bool IWeaponReadout.silentShots => silentShots;
    float IWeaponReadout.randZkick => randZkick;
    float IWeaponReadout.swayAmountUnzoomed => swayAmountUnzoomed;
    float IWeaponReadout.swayAmountZoomed => swayAmountZoomed;
    int IWeaponReadout.ammo => ammo;
    int IWeaponReadout.bulletsLeft => bulletsLeft;
    float IWeaponReadout.recoveryTime => recoveryTime;
    float IWeaponReadout.recoveryTimeAmt => recoveryTimeAmt;
    float IWeaponReadout.fireHoldMult => fireHoldMult;
    float IWeaponReadout.meleeSwingDelay => meleeSwingDelay;
    bool IWeaponReadout.meleeActive => meleeActive;
    Transform? IWeaponReadout.muzzleFlash => muzzleFlash;
    /// <summary>
    /// This and isOffhandThrow can also be set through the interface; the write lands in the
    /// weapon's own field.
    /// </summary>
    bool IWeaponReadout.droppable { get => droppable; set => droppable = value; }
    bool IWeaponReadout.isOffhandThrow { get => isOffhandThrow; set => isOffhandThrow = value; }
    float IWeaponReadout.shellRotateUp => shellRotateUp;
    float IWeaponReadout.shellRotateSide => shellRotateSide;
    int IWeaponReadout.shellDuration => shellDuration;
}
