namespace Marksman.Framework;

/// <summary>
/// What the framework reads from (and writes to) a weapon component. The game's weapon implements it, mostly
/// by forwarding its own tunables, so the framework never needs to know the game's weapon class.
/// </summary>
public interface IWeaponReadout
{
    GameObject gameObject { get; }
    Transform transform { get; }

    int weaponNumber { get; }
    float range { get; }
    /// <summary>Unit aim direction, kept every frame by the weapon.</summary>
    Vector3 weaponLookDirection { get; }

    // zoom and sights
    float zoomFOV { get; }
    float zoomFOVDz { get; }
    /// <summary>Narrowest field of view the wheel reaches; 0 leaves the range to the sights.</summary>
    float zoomFOVMin => 0f;
    float zoomSensitivity { get; }
    bool canZoom { get; }
    bool zoomIsBlock { get; }
    bool showZoomedCrosshair { get; }
    bool showAimingCrosshair { get; }

    // weapon model placement (local offsets of the weapon object under the holder)
    float weaponUnzoomXPosition { get; }
    float weaponUnzoomYPosition { get; }
    float weaponUnzoomZPosition { get; }
    float weaponZoomXPosition { get; }
    float weaponZoomYPosition { get; }
    float weaponZoomZPosition { get; }
    float weaponSprintXPosition { get; }
    float weaponSprintYPosition { get; }
    float weaponSprintZPosition { get; }
    float kickBackAmtUnzoom { get; }
    float kickBackAmtZoom { get; }
    float idleSwayAmt { get; }
    float zoomIdleSwayAmt { get; }
    float walkBobAmountX { get; }
    float walkBobAmountY { get; }

    // state
    bool shooting { get; }
    float shootStartTime { get; }
    bool silentShots { get; }
    float randZkick { get; }
    float swayAmountUnzoomed { get; }
    float swayAmountZoomed { get; }
    int ammo { get; }
    int bulletsLeft { get; }
    float recoveryTime { get; }
    float recoveryTimeAmt { get; }
    float fireHoldMult { get; }
    float meleeSwingDelay { get; }
    bool meleeActive { get; }
    Transform? muzzleFlash { get; }
    bool droppable { get; set; }
    bool isOffhandThrow { get; set; }

    // shell casing tunables
    float shellRotateUp { get; }
    float shellRotateSide { get; }
    int shellDuration { get; }

    /// <summary>Called by the inventory each time the weapon is drawn, right after its object is shown.</summary>
    void InitializeWeapon();
    /// <summary>The motor asks for a reload while sprinting; true when a reload started.</summary>
    bool CheckForReload();
}

/// <summary>The weapon that started last (the game's weapon sets it at start-up), per world.</summary>
public static class ActiveWeapon
{
    sealed class Holder { public IWeaponReadout? weapon; }

    public static IWeaponReadout? Current
    {
        get
        {
            var h = World.CurrentOrNull?.GetService<Holder>();
            var w = h?.weapon;
            if (w is EngineObject eo && !eo) return null;
            return w;
        }
        set
        {
            var world = World.Current;
            var h = world.GetService<Holder>();
            if (h is null) { h = new Holder(); world.SetService(h); }
            h.weapon = value;
        }
    }
}
