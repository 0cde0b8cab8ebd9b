using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// A headless world with the player rig and one weapon in slot 0: a plain gun with the defaults unless the test
/// configures it, with a model carrying the rifle clips so every clip the weapon plays by name exists.
/// </summary>
public sealed class WeaponFixture : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string prefsFolder;
    public PlayerRig Rig = null!;
    public WeaponBehavior Weapon = null!;

    public WeaponFixture(int seed = 1)
    {
        prefsFolder = Path.Combine(Path.GetTempPath(), "marksman-wp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefsFolder);
        PlayerPrefs.Folder = prefsFolder;
        Host = new HeadlessHost(seed);
        WeaponBehavior.Instance = null;
    }

    /// <summary>Builds the rig and the weapon, lets the weapon start and waits out the first 2 s of the scene.</summary>
    public WeaponBehavior Arm(Action<WeaponBehavior>? configure = null, bool waitLevelLoad = true, bool withMuzzle = true)
    {
        Rig = PlayerRig.Build(Vector3.Zero, 0f);
        var holder = Rig.weaponHolder;
        for (int i = holder.GetComponents<AudioSource>().Length; i < 3; i++) holder.AddComponent<AudioSource>();
        var camAnim = Rig.mainCamera.GetComponent<Animation>() ?? Rig.mainCamera.AddComponent<Animation>();
        RifleClips.AddCameraClips(camAnim);

        var go = new GameObject("TestGun", holder.transform) { layer = Layers.WeaponModel };
        RifleClips.AddSprintClips(go.AddComponent<Animation>());
        var sprint = new GameObject("Sprint", go.transform);
        var model = new GameObject("Model", sprint.transform);
        var anim = model.AddComponent<Animation>();
        anim.playAutomatically = false;
        new GameObject("Pose", model.transform);
        RifleClips.AddModelClips(anim, Rifles.All[0]);

        var w = go.AddComponent<WeaponBehavior>();
        w.weaponMesh = model;
        w.bulletMask = Layers.ShotMask;
        if (withMuzzle)
        {
            var flash = new GameObject("MuzzleFlash", model.transform);
            flash.transform.localPosition = new Vector3(0f, 0f, 0.8f);
            flash.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(0.1f, 0.1f);
            flash.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Additive, Color.white, "Flash");
            w.muzzleFlash = flash.transform;
            var light = new GameObject("MuzzleLight", flash.transform);
            light.AddComponent<Light>();
            w.muzzleLightObj = light;
        }
        configure?.Invoke(w);
        Rig.inventory.weaponOrder[0] = go;
        Weapon = w;
        Host.RunFrames(2);
        if (waitLevelLoad) Host.RunUntil(() => Time.timeSinceLevelLoad > 2.05f, 200, "scene older than 2 s");
        return w;
    }

    /// <summary>Holds or releases a control (fire, zoom, reload, firemode, melee, flashlight).</summary>
    public void Hold(string control, bool held) => Rig.input.SetScripted(control, held);

    /// <summary>Holds a control for one frame and lets it go.</summary>
    public void Press(string control)
    {
        Hold(control, true);
        Host.RunFrame();
        Hold(control, false);
        Host.RunFrame();
    }

    /// <summary>Rounds spent since a count, whatever the weapon spends.</summary>
    public int Spent(int magazineBefore, int ammoBefore) => (magazineBefore - Weapon.bulletsLeft) + (ammoBefore - Weapon.ammo);

    /// <summary>Draws the weapon again as the inventory does when the player switches to it.</summary>
    public void Redraw() => Rig.inventory.SelectWeapon(0);

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
        try { Directory.Delete(prefsFolder, true); } catch (IOException) { }
    }
}
