using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The six sniper rifles. The free one sits in slot 0 (a player who never chose) and slot 7; the shop's others
/// in slots 8..12. Each gets better with its price: the free rifle needs a head shot or three chest shots on a
/// 100-hit-point target, the best one kills with any shot to the body.
/// </summary>
public static class Rifles
{
    /// <summary>Instance-pool index of the spent casings.</summary>
    public const int ShellPool = 11;

    /// <summary>Slots of the inventory that hold a rifle, and which rifle (0..5) each holds.</summary>
    public static readonly (int slot, int rifle)[] Slots = { (0, 0), (7, 0), (8, 1), (9, 2), (10, 3), (11, 4), (12, 5) };

    /// <summary>What makes one rifle itself: its tunables and the look of its model.</summary>
    public sealed record RifleSpec(
        string Name, int Damage, float FireRate, int Clip, int Ammo, float ReloadTime, float ZoomFov, float ZoomFovMin,
        float ZoomSensitivity, float Spread, float KickUp, float KickSide, float Range,
        Color Metal, Color Furniture, Color Accent,
        float BarrelLength, float BarrelRadius, float ScopeLength, float ScopeRadius, bool Thumbhole, bool Brake, bool Bipod, bool WoodStock,
        bool Suppressed = false, bool SemiAutomatic = false);

    // Spread (radians, half the side of the square) is a third of it scoped: small enough that a steadied scoped
    // shot lands within 5 cm of the reticle at 100 m with every rifle, so the reticle on a head means a hit.
    public static readonly RifleSpec[] All =
    {
        new("SCOUT 7", 18, 1.45f, 5, 30, 2.6f, 26f, 9f, 0.32f, 0.0011f, 9f, 2.4f, 350f,
            new Color(0.2f, 0.2f, 0.21f), new Color(0.42f, 0.27f, 0.15f), new Color(0.55f, 0.55f, 0.56f),
            0.56f, 0.011f, 0.28f, 0.019f, false, false, false, true),
        new("RANGER .308", 24, 1.3f, 5, 35, 2.45f, 24f, 5f, 0.3f, 0.001f, 8.2f, 2.1f, 400f,
            new Color(0.16f, 0.17f, 0.16f), new Color(0.33f, 0.37f, 0.24f), new Color(0.5f, 0.5f, 0.48f),
            0.6f, 0.012f, 0.3f, 0.02f, false, true, false, false),
        new("HAWKEYE M2", 30, 1.15f, 6, 40, 2.3f, 22f, 4.3f, 0.28f, 0.0009f, 7.4f, 1.9f, 450f,
            new Color(0.13f, 0.13f, 0.14f), new Color(0.62f, 0.53f, 0.38f), new Color(0.25f, 0.25f, 0.27f),
            0.64f, 0.012f, 0.33f, 0.021f, true, true, false, false),
        new("TEMPEST .338", 38, 1.0f, 7, 42, 2.15f, 20f, 3.6f, 0.26f, 0.0008f, 6.6f, 1.6f, 500f,
            new Color(0.23f, 0.24f, 0.26f), new Color(0.12f, 0.12f, 0.13f), new Color(0.72f, 0.52f, 0.18f),
            0.68f, 0.013f, 0.36f, 0.022f, true, true, true, false),
        new("NIGHTJAR SR", 50, 0.45f, 10, 50, 2.0f, 18f, 3.1f, 0.24f, 0.0007f, 4.6f, 1.2f, 600f,
            new Color(0.3f, 0.31f, 0.3f), new Color(0.84f, 0.84f, 0.8f), new Color(0.2f, 0.42f, 0.62f),
            0.62f, 0.014f, 0.38f, 0.024f, true, false, true, false, Suppressed: true, SemiAutomatic: true),
        new("LEVIATHAN .50", 70, 0.95f, 8, 48, 1.9f, 16f, 2.6f, 0.22f, 0.0006f, 7.5f, 1.5f, 700f,
            new Color(0.1f, 0.1f, 0.11f), new Color(0.2f, 0.16f, 0.13f), new Color(0.8f, 0.62f, 0.2f),
            0.78f, 0.015f, 0.42f, 0.026f, true, true, true, true),
    };

    /// <summary>Hangs every rifle under the rig's weapon holder and lists them in the inventory. Call once, while
    /// the mission scene is built, before the inventory starts.</summary>
    public static void Equip(PlayerRig rig)
    {
        var holder = rig.weaponHolder;
        var sources = holder.GetComponents<AudioSource>();
        for (int i = sources.Length; i < 3; i++)
        {
            var s = holder.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.spatialBlend = 0f;
        }
        var camAnim = rig.mainCamera.GetComponent<Animation>() ?? rig.mainCamera.AddComponent<Animation>();
        camAnim.playAutomatically = false;
        RifleClips.AddCameraClips(camAnim);

        if (!rig.pool.HasPool(ShellPool)) rig.pool.Register(ShellPool, ShellCasingModel.Build, prewarm: 4, cap: 12);

        var downrange = DownrangeSounds.Create();
        foreach (var (slot, rifle) in Slots)
        {
            var go = Build(All[rifle], rifle, slot, holder.transform);
            go.GetComponent<WeaponBehavior>()!.downrange = downrange;
            rig.inventory.weaponOrder[slot] = go;
            go.SetActive(false);
        }
    }

    /// <summary>Builds rifle n (0..5) as the weapon of inventory slot <paramref name="slot"/>.</summary>
    public static GameObject Build(RifleSpec s, int n, int slot, Transform holder)
    {
        var go = new GameObject(s.Name, holder) { layer = Layers.WeaponModel };
        go.transform.localPosition = new Vector3(0.135f, -0.125f, 0.16f);
        var sprintAnim = go.AddComponent<Animation>();
        sprintAnim.playAutomatically = false;
        RifleClips.AddSprintClips(sprintAnim);

        // Sprint (posed by the sprint clips) > Model (rolled by the weapon) > Pose (kicked, drawn, reloaded)
        var sprint = new GameObject("Sprint", go.transform) { layer = Layers.WeaponModel };
        var model = new GameObject("Model", sprint.transform) { layer = Layers.WeaponModel };
        var modelAnim = model.AddComponent<Animation>();
        modelAnim.playAutomatically = false;
        var pose = new GameObject("Pose", model.transform) { layer = Layers.WeaponModel };

        var parts = RifleModel.Build(s, pose.transform);
        float reloadClipLength = RifleClips.AddModelClips(modelAnim, s);

        var w = go.AddComponent<WeaponBehavior>();
        w.weaponNumber = slot;
        w.weaponMesh = model;
        w.damage = s.Damage;
        w.fireRate = s.FireRate;
        w.semiAuto = true;
        w.bulletsPerClip = s.Clip;
        w.bulletsToReload = s.Clip;
        w.bulletsLeft = s.Clip;
        w.ammo = s.Ammo;
        w.maxAmmo = s.Ammo * 3;
        w.reloadTime = s.ReloadTime;
        w.reloadAnimSpeed = reloadClipLength / s.ReloadTime;
        w.fireAnimSpeed = RifleClips.FireClipLength / MathF.Max(0.3f, s.FireRate * 0.92f);
        w.readyTime = 0.7f;
        w.range = s.Range;
        w.force = 260 + n * 30;
        w.shotSpread = s.Spread;
        w.kickUp = s.KickUp;
        w.kickSide = s.KickSide;
        w.kickRoll = 10f;
        w.useViewClimb = true;
        w.viewClimbUp = 1.1f;
        w.viewClimbSide = 0.6f;
        w.viewClimbRight = 0.1f;
        w.zoomFOV = s.ZoomFov;
        w.zoomFOVDz = s.ZoomFov;
        w.zoomFOVMin = s.ZoomFovMin;
        w.zoomSensitivity = s.ZoomSensitivity;
        w.bulletMask = Layers.ShotMask;
        w.muzzleFlash = parts.muzzle;
        w.muzzleLightObj = parts.muzzleLight;
        w.muzzleSmokeParticles = parts.smoke;
        w.muzzleSmokeOffset = new Vector3(0.06f, -0.05f, 0.9f);
        w.useBarrelSmoke = true;
        w.barrelSmokeShots = 1;
        w.barrelSmokeParticles = parts.smoke;
        w.barrelSmokeOffset = new Vector3(0.06f, -0.05f, 0.9f);
        w.useTracers = true;
        w.tracerOffset = new Vector3(0.05f, -0.04f, 0.5f);
        w.tracerDist = s.Range;
        w.tracerSwimDist = 12f;
        w.tracerDistTp = s.Range;
        w.spawnShell = true;
        w.shellRBPoolIndex = ShellPool;
        w.shellEjectPosition = parts.eject;
        w.shellEjectDelay = s.SemiAutomatic ? 0.02f : 0.5f / MathF.Max(0.5f, w.fireAnimSpeed);
        w.shellForce = 0.9f;
        w.shellScale = Vector3.One;
        w.shadeWeapon = true;
        w.instentiationPoint = parts.bulletStart;
        w.bullet = BulletCamera.Template;
        w.fireVol = s.Suppressed ? 0.55f : 1f;
        w.silentShots = s.Suppressed;
        w.weaponUnzoomXPosition = 0f;
        w.weaponUnzoomYPosition = 0f;
        w.weaponZoomXPosition = -0.135f;
        w.weaponZoomYPosition = 0.06f;
        w.weaponSprintXPosition = 0.05f;
        w.weaponSprintYPosition = -0.03f;
        RifleSounds.Apply(w, n);
        AddWeaponLight(w, pose.transform);

        SetLayer(go.transform, Layers.WeaponModel);
        return go;
    }

    /// <summary>A torch under the barrel (F) for the night missions: a long spot and a faint glow, off at first.</summary>
    static void AddWeaponLight(WeaponBehavior w, Transform pose)
    {
        var mount = new GameObject("LightBase", pose);
        mount.transform.localPosition = new Vector3(0f, -0.045f, 0.42f);
        var spotGo = new GameObject("WeaponSpot", mount.transform);
        var spot = spotGo.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.color = new Color(1f, 0.96f, 0.86f);
        spot.intensity = 1.8f;
        spot.range = 140f;
        spot.spotAngle = 22f;
        spot.enabled = false;
        var glowGo = new GameObject("WeaponGlow", mount.transform);
        var glow = glowGo.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new Color(1f, 0.96f, 0.86f);
        glow.intensity = 0.5f;
        glow.range = 3f;
        glow.enabled = false;
        w.useLight = true;
        w.lightBaseObj = mount.transform;
        w.spot = spot;
        w.point = glow;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
