namespace Marksman.Framework;

/// <summary>
/// Builds the player: the player object with its motor, look, sights and vitals; the camera pivot, main camera
/// and weapon holder (the game hangs its weapons under <see cref="weaponHolder"/> and lists them in the
/// inventory); the pools and impact effects; the HUD. The mission scene calls <see cref="Build"/> once.
/// </summary>
public sealed partial class PlayerRig
{
    public GameObject player = null!;
    public Transform cameraPivot = null!;
    public GameObject mainCamera = null!;
    public GameObject weaponHolder = null!;
    public GameObject? weaponCameraObj;
    public GameObject? hud;

    public InputMapper input = null!;
    public PlayerMotor motor = null!;
    public LookController look = null!;
    public SightsController sights = null!;
    public PlayerVitals vitals = null!;
    public CameraRig cameraRig = null!;
    public WeaponInventory inventory = null!;
    public SwayController sway = null!;
    public GunPivotRig gunPivot = null!;
    public BodyModel body = null!;
    public InstancePool pool = null!;
    public ImpactFx impactFx = null!;
    public PlayerControls controls = null!;

    /// <summary>Standing eye height above the vantage point.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>The rig of the current world's mission, or null.</summary>
    public static PlayerRig? Current
    {
        get
        {
            var r = World.CurrentOrNull?.GetService<PlayerRig>();
            return r is not null && r.player ? r : null;
        }
    }

    /// <summary>Creates the player standing at the vantage point, facing yaw degrees.</summary>
    public static PlayerRig Build(Vector3 vantage, float yaw)
    {
        var r = new PlayerRig();
        var player = new GameObject("Player") { tag = "Player", layer = Layers.Player };
        player.transform.position = vantage;
        r.player = player;
        // input first: its update must run before the weapon's
        r.input = player.AddComponent<InputMapper>();
        r.motor = player.AddComponent<PlayerMotor>();
        r.look = player.AddComponent<LookController>();
        r.sights = player.AddComponent<SightsController>();
        r.vitals = player.AddComponent<PlayerVitals>();
        r.controls = player.AddComponent<PlayerControls>();
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        r.motor.capsule = capsule;

        var pivot = new GameObject("CameraPivot", player.transform) { layer = Layers.Player };
        pivot.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        r.cameraPivot = pivot.transform;
        r.gunPivot = pivot.AddComponent<GunPivotRig>();
        r.look.pitchTransform = pivot.transform;
        r.motor.cameraHeightTransform = pivot.transform;
        r.motor.camMiddleHeight = r.motor.standingCamHeight = EyeHeight;

        var cam = new GameObject("Main Camera", pivot.transform) { tag = "MainCamera" };
        r.mainCamera = cam;
        r.cameraRig = cam.AddComponent<CameraRig>();
        r.cameraRig.playerObj = player;

        var holder = new GameObject("WeaponHolder", cam.transform) { layer = Layers.WeaponModel };
        r.weaponHolder = holder;
        r.inventory = holder.AddComponent<WeaponInventory>();
        r.sway = holder.AddComponent<SwayController>();
        r.sway.inventory = r.inventory;
        r.cameraRig.weaponObj = holder;

        var body = new GameObject("Body", player.transform) { layer = Layers.Player };
        r.body = body.AddComponent<BodyModel>();
        r.motor.visibleBody = body;

        var poolGo = new GameObject("InstancePool");
        r.pool = poolGo.AddComponent<InstancePool>();
        var fxGo = new GameObject("ImpactFx");
        r.impactFx = fxGo.AddComponent<ImpactFx>();

        var v = r.vitals;
        v.playerMotor = r.motor; v.sightsController = r.sights; v.weaponInventory = r.inventory; v.inputMapper = r.input;
        v.lookController = r.look; v.impactFx = r.impactFx; v.gunPivotRig = r.gunPivot; v.cameraRig = r.cameraRig;
        r.sights.vitals = v; r.sights.look = r.look; r.sights.input = r.input; r.sights.motor = r.motor;
        r.look.SetView(yaw, 0f);

        BuildPresentation(r);
        World.Current.SetService(r);
        return r;
    }

    /// <summary>Puts the player at another vantage point, facing yaw degrees (a mission's own spot).</summary>
    public void MoveTo(Vector3 vantage, float yaw)
    {
        player.transform.position = vantage;
        look.recoilX = look.recoilY = 0f;
        look.SetView(yaw, 0f);
    }

    /// <summary>Cameras, listener, HUD and overlays (kept apart so the behaviour above builds without them).</summary>
    static partial void BuildPresentation(PlayerRig r);
}
