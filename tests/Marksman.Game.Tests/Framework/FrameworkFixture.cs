/*
 * Gives the tests a world to run in: RigFixture ties a headless host to a preference folder of its
 * own and builds the player rig on request, and FakeWeapon gives that rig a weapon whose main
 * readings are plain fields. A test makes the fixture, changes settings or stored preferences if
 * it needs to, calls BuildRig, arms the rig where a weapon is wanted, and then runs frames on
 * Host. PlayerPrefs.Folder and ActiveWeapon.Current are static, so two fixtures in use at once
 * would share them.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

/// <summary>A headless world with a fresh preference folder and a player rig.</summary>
public sealed class RigFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string PrefsFolder;
    /// <summary>
    /// Null until BuildRig is called, which leaves a test time to store preferences before the rig
    /// exists.
    /// </summary>
    public PlayerRig Rig = null!;

    /// <summary>
    /// The folder is made and set before the host, so the new world does not start on another
    /// test's preferences; the Guid keeps the name unique. The seed is fixed unless a test passes
    /// its own.
    /// </summary>
    public RigFixture(int seed = 1)
    {
        PrefsFolder = Path.Combine(Path.GetTempPath(), "marksman-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PrefsFolder);
        PlayerPrefs.Folder = PrefsFolder;
        Host = new HeadlessHost(seed);
    }

    public PlayerRig BuildRig(Vector3 vantage = default, float yaw = 0f)
    {
        Rig = PlayerRig.Build(vantage, yaw);
        return Rig;
    }

    public void Dispose()
    {
        // The host goes first, while its preference folder still exists. An IOException from the
        // delete, such as from a file still open, is swallowed, so a leftover folder does not fail
        // the test.
        Host.Dispose();
        try { Directory.Delete(PrefsFolder, true); } catch (IOException) { }
    }
}

/// <summary>A stand-in weapon for framework tests.</summary>
public sealed class FakeWeapon : Behaviour, IWeaponReadout
{
    public int number;
    public float rangeValue = 100f;
    public bool canZoomValue = true;
    public float zoomFov = 20f;
    public int initCount;
    public bool shootingValue;
    public float shootStart = -16f;
    public float rollKick;
    public Transform? holder;
    public bool reloadResult = true;
    public int reloadAsks;

    public int weaponNumber => number;
    public float range => rangeValue;
    /// <summary>
    /// Follows the holder once Arm has set it, and otherwise the weapon's own transform.
    /// </summary>
    public Vector3 weaponLookDirection => holder is not null ? holder.forward : transform.forward;
    public float zoomFOV => zoomFov;
    public float zoomFOVDz => 53f;
    public float zoomSensitivity => 0.3f;
    public bool canZoom => canZoomValue;
    public bool zoomIsBlock => false;
    public bool showZoomedCrosshair => false;
    public bool showAimingCrosshair => true;
    public float weaponUnzoomXPosition => -0.02f;
    public float weaponUnzoomYPosition => 0.0127f;
    public float weaponUnzoomZPosition => 0f;
    public float weaponZoomXPosition => -0.07f;
    public float weaponZoomYPosition => 0.032f;
    public float weaponZoomZPosition => 0f;
    public float weaponSprintXPosition => 0.075f;
    public float weaponSprintYPosition => 0.0075f;
    public float weaponSprintZPosition => 0f;
    public float kickBackAmtUnzoom => -0.025f;
    public float kickBackAmtZoom => -0.0175f;
    public float idleSwayAmt => 1f;
    public float zoomIdleSwayAmt => 1f;
    public float walkBobAmountX => 1f;
    public float walkBobAmountY => 1f;
    public bool shooting => shootingValue;
    public float shootStartTime => shootStart;
    public bool silentShots => false;
    public float randZkick => rollKick;
    public float swayAmountUnzoomed => 1f;
    public float swayAmountZoomed => 1f;
    public int ammo => 20;
    public int bulletsLeft => 5;
    public float recoveryTime => 0f;
    public float recoveryTimeAmt => 0.4f;
    public float fireHoldMult => 0f;
    public float meleeSwingDelay => 0f;
    public bool meleeActive => false;
    public Transform? muzzleFlash => null;
    public bool droppable { get; set; } = true;
    public bool isOffhandThrow { get; set; }
    public float shellRotateUp => 0.25f;
    public float shellRotateSide => 0.25f;
    public int shellDuration => 5;

    public void InitializeWeapon() => initCount++;
    /// <summary>
    /// Grants a reload on the first ask alone, and then only with reloadResult set. Later asks get
    /// false but are still counted in reloadAsks.
    /// </summary>
    public bool CheckForReload() { reloadAsks++; return reloadResult && reloadAsks == 1; }

    /// <summary>
    /// With several weapons armed, the one whose Start runs last is the current one.
    /// </summary>
    public override void Start() => ActiveWeapon.Current = this;

    /// <summary>Adds weapons under the rig's holder in the given slots.</summary>
    public static FakeWeapon[] Arm(PlayerRig rig, params int[] slots)
    {
        var list = new FakeWeapon[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var go = new GameObject("Weapon" + slots[i], rig.weaponHolder.transform);
            var w = go.AddComponent<FakeWeapon>();
            w.number = slots[i];
            w.holder = rig.weaponHolder.transform;
            // The slot serves both as the weapon's number and as the index here, so it must be one
            // that weaponOrder has. The returned array follows the arguments: Arm(rig, 2, 0) gives
            // slot 2 first.
            rig.inventory.weaponOrder[slots[i]] = go;
            list[i] = w;
        }
        return list;
    }
}
