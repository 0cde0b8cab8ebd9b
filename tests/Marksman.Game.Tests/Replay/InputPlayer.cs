using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Replay;

/// <summary>
/// Plays a mission through the devices only, as a replay records them: the mouse turns the view (mouse look), the
/// fire, zoom and reload keys do the rest. Aims perfectly at a visible head (the chest of the last target), fires once
/// the reticle sits on it, reloads when empty.
/// </summary>
public sealed class InputPlayer
{
    readonly HeadlessHost host;
    int frame, cooldown, fireUp = -1;
    bool zoomed;

    public InputPlayer(HeadlessHost host) { this.host = host; }

    /// <summary>Before each frame: the devices' state for it.</summary>
    public void BeforeFrame()
    {
        frame++;
        var input = host.Input;
        if (fireUp == frame) input.SetKey(KeyCode.Space, false);
        if (LevelManager.Instance is not { IsDestroyed: false } || Time.timeScale < 0.5f) return;
        var look = EngineObject.FindObjectOfType<LookController>();
        var rig = EngineObject.FindObjectOfType<CameraRig>();
        var pc = host.World.GetService<IPlayerControls>();
        if (look is null || rig?.weaponObj is null || pc is null || Time.timeSinceLevelLoad < 1.2f) return;
        if (!zoomed) { input.TapKey(KeyCode.Z); zoomed = true; cooldown = 20; return; }
        if (cooldown > 0) { cooldown--; return; }
        if (ActiveWeapon.Current is WeaponBehavior { bulletsLeft: 0 } w)
        {
            input.TapKey(KeyCode.R);
            cooldown = (int)((w.reloadTime + 0.5f) * 60f);
            zoomed = EngineObject.FindObjectOfType<PlayerVitals>()?.zoomed ?? false;
            return;
        }
        var targets = host.World.GetService<IMissionQuery>()!.LivingTargets();
        var eye = pc.ViewOrigin;
        foreach (var t in targets)
        {
            string part = targets.Count == 1 && t.transform.FindDeep("Chest") is not null ? "Chest" : t.transform.FindDeep("Head") is not null ? "Head" : "Body";
            if (t.transform.FindDeep(part)?.GetComponent<Collider>() is not { } c) continue;
            var aim = c.bounds.center;
            if (!Physics.Raycast(eye, Vector3.Normalize(aim - eye), out var seen, 900f, Layers.ShotMask) || seen.collider != c) continue;
            var have = rig.weaponObj.transform.forward;
            var want = Vector3.Normalize(aim - eye);
            float dYaw = Mathf.DeltaAngle(Yaw(have), Yaw(want)), dPitch = Pitch(want) - Pitch(have);
            float k = look.degreesPerPixel * look.sensitivity * look.sensitivityScale * (look.scoped ? look.scopedSensitivity : 1f);
            var px = new Vector2(Math.Clamp(dYaw / k, -600f, 600f), Math.Clamp(dPitch / k, -600f, 600f));
            // the reticle sits within a tenth of a head at the range: squeeze
            float tolerance = MathF.Atan2(0.03f, Vector3.Distance(eye, aim)) * Mathf.Rad2Deg;
            if (MathF.Abs(dYaw) < tolerance && MathF.Abs(dPitch) < tolerance)
            {
                input.SetKey(KeyCode.Space, true);
                fireUp = frame + 2;
                cooldown = (int)(((ActiveWeapon.Current as WeaponBehavior)?.fireRate ?? 1f) * 60f) + 6;
            }
            else input.MoveMouse(input.State.mousePosition + px * 0.7f);
            return;
        }
    }

    static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
    static float Pitch(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
}
