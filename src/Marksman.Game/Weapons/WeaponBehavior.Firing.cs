/*
 * Turns a trigger pull into shots. Fire runs a chain of gates, each of which records its reason in
 * lastRefusal and returns; once all pass it books the next fire time, plays the sound and hands
 * over to FireShotNow for guns or to the FireOneShot routine for strikes that must wait. Both loop
 * over the pellets in a fixed order: SprayDirection sets direction, AimLine derives lookDirection
 * from it, and then the pellet is cast or launched. These steps pass their results through fields,
 * so the order matters. CallBullet stands apart and launches the screen bullet.
 */
using System.Collections;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    /// <summary>The trigger: lets a shot leave when every gate passes, schedules its sound and runs the shot.</summary>
    public void Fire()
    {
        // Two clocks are in use: the audio clock drives the cadence so that shots can be scheduled
        // precisely, and game time drives the recovery, draw and reload gates.
        double now = AudioSettings.dspTime;
        float clock = Time.time;
        bool partial = StepWise;
        bool reloading = Reloading;
        var motor = FPSWalkerComponent;

        if (RoundsRefusal(meleeActive, doReload, bulletsLeft, ammo, semiAuto, semiState) is { } noRound) { lastRefusal = noRound; return; }

        if (CameraRigComponent is not null && CameraRigComponent.rotating) { lastRefusal = "the view is turning"; return; }

        // Holding breath blocks firing, except for a melee strike or a weapon that is
        // fireableUnderwater while the motor does not lower the gun for swimming.
        if (motor is not null && motor.holdingBreath && !meleeActive && !(fireableUnderwater && !motor.lowerGunForSwim))
        {
            // The flag is cleared right after the click, so holding the trigger does not repeat
            // the sound until the flag is set again.
            if (cantFireState) Click();
            waterFireState = true;
            cantFireState = false;
            lastRefusal = "breath held";
            return;
        }

        if (ReloadHoldsFire(meleeActive, partial, reloading, doReload, ammo, bulletsLeft, bulletsToReload, clock, reloadEndTime, reloadTime))
        {
            lastRefusal = "reloading";
            return;
        }

        // A released pull or a melee strike passes even when canShoot is false or a switch is
        // running.
        if (!((canShoot && !Switching) || doReleaseFire || meleeActive)) { lastRefusal = Switching ? "switching weapons" : "cannot shoot now"; return; }
        if (Recovering(clock, recoveryTime, recoveryTimeAmt, doReleaseFire, meleeActive)) { lastRefusal = "recovering from the last shot"; return; }
        if (StillDrawing(clock, startTime, readyTimeAmt)) { lastRefusal = "still drawing the rifle"; return; }

        (bool due, nextFireTime) = Cadence(now, lastFireTime, nextFireTime, fireRate, firingPauseMinimumTime, schedulingTime,
            Time.timeScale, clock, shootStartTime);
        // Cadence has already written nextFireTime by now, even when the shot is refused.
        if (!due) { lastRefusal = "cadence"; return; }

        // committed
        lastRefusal = null;
        firePitch = Random.Range(0.96f, 1f);
        if (meleeActive)
        {
            if (firefx is not null)
            {
                firefx.clip = meleeSnd;
                if (meleeSnd is not null) firefx.PlayOneShot(meleeSnd, fireVol);
            }
            silentShots = true;
        }
        else
        {
            // A time scheduled on the audio clock matches the game only at normal speed. In slow
            // motion the shot is played at once instead.
            if (Time.timeScale == 1f) PlayerAltAutoFireSources(nextFireTime);
            else if (firefx is not null)
            {
                firefx.clip = fireSnd;
                if (fireSnd is not null) firefx.PlayOneShot(fireSnd, fireVol);
            }
            silentShots = initialSilentShots;
        }

        // Books the scheduled time, not the moment of this call, so frame jitter does not add up.
        // A shot due at 10.000 with a rate of 0.097 leaves lastFireTime at 10.000 and nextFireTime
        // at 10.097; swapping the two lines would record 10.097 as the last shot.
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;

        if (partial)
        {
            // A shot breaks off a step-wise reload, so its clocks and count go back to "none"; a
            // later reload starts afresh.
            reloadStartTime = NoTime;
            bulletsReloaded = 0;
            reloadEndTime = NoTime;
            reloadLastStartTime = NoTime;
        }

        // Ends a swing still waiting, so two strikes never overlap.
        StopCoroutine(nameof(FireOneShot));
        // a shot that waits for nothing is fired here and then, without a routine to run it
        if (meleeSwingDelay != 0f || meleeActive) StartCoroutine(nameof(FireOneShot));
        else FireShotNow();
        StopCoroutine(ReloadRoutine);
        if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
        if (otherfx is not null) otherfx.clip = null;

        if (meleeSwingDelay == 0f && !meleeActive)
        {
            if (!ThirdPerson) MuzzFlash();
            if (spawnShell) StartCoroutine(nameof(SpawnShell));
            // Raised after the pellets are gone, so a shot's spread depends on the shots before it
            // and not on itself.
            bulletsJustFired++;
        }

        // While an object is carried the shot has left, but it is not reported through shooting
        // and shootStartTime.
        if (motor is not null && motor.holdingObject) return;
        shootStartTime = Time.time;
        shooting = true;
        doReleaseFire = false;
    }

    // what the last trigger pull did, for scripted play and its reports: shots that left, the first thing the
    // last one struck (null: nothing or not yet), whether it started the bullet camera, why the last pull was refused
    public int shotsLeft;
    public GameObject? lastShotStruck;
    public bool lastShotBulletCamera;
    public string? lastRefusal;

    Quaternion shotRotation = Quaternion.Identity;
    bool holdShotRotation;

    IEnumerator FireOneShot()
    {
        // A melee strike out of a sprint waits 0.15 seconds longer, on top of the swing delay.
        if (meleeActive && FPSWalkerComponent is not null && FPSWalkerComponent.sprintActive) yield return new WaitForSeconds(0.15f);
        hitCount = 0;
        holdShotRotation = false;

        if (meleeSwingDelay != 0f || meleeActive)
        {
            yield return new WaitForSeconds(Swing());
            for (float i = 0f; i < projectileCount; i++)
            {
                direction = SprayDirection();
                AimLine();
                if (projectilePoolIndex != 0 && !meleeActive) LaunchProjectile();
                else if (meleeSwingDelay != 0f || meleeActive)
                {
                    MeleeCast();
                    // An offhand strike ends after one cast whatever projectileCount says; a swung
                    // weapon goes on through the loop.
                    if (meleeActive) { holdShotRotation = false; yield break; }
                }
                else
                {
                    HitScan();
                    Tracer();
                }
            }
            holdShotRotation = false;
        }
        else FireShotNow();
    }

    /// <summary>One trigger pull of a gun: the kick, the round taken and every pellet cast or launched.</summary>
    void FireShotNow()
    {
        hitCount = 0;
        shotsLeft++;
        MissionResult.Current?.ShotLeft();
        lastShotStruck = null;
        lastShotBulletCamera = false;
        // the holder hangs under the camera that the kick turns: the pellets keep the aim of the trigger pull
        shotRotation = (myTransform ?? transform).rotation;
        // Must be set before WeaponKick and stay set through the loop, so that SprayDirection uses
        // the saved rotation for each pellet.
        holdShotRotation = true;
        if (useWeaponKick)
        {
            Rewind(WeaponAnimationComponent, "Fire");
            ClipSpeed(WeaponAnimationComponent, "Fire", fireAnimSpeed);
            CrossFade(WeaponAnimationComponent, "Fire", fireAnimFadeSpeed);
            WeaponKick();
        }
        if (doReload) bulletsLeft--; else ammo--;
        if (burstFire) burstShotsFired++;

        for (float i = 0f; i < projectileCount; i++)
        {
            direction = SprayDirection();
            AimLine();
            if (projectilePoolIndex != 0) LaunchProjectile();
            else
            {
                HitScan();
                Tracer();
            }
        }
        holdShotRotation = false;
        // Only ray-cast shots set lastShotEnd, hence the test on the pool index. With several
        // pellets the last one decides where the sound is placed.
        if (downrange is not null && mainCamTransform is not null && projectilePoolIndex == 0)
            downrange.AfterShot(mainCamTransform.position, lastShotEnd, silentShots);
    }

    // where the last pellet's cast ended (its hit, or the end of the rifle's range), for the sounds downrange
    Vector3 lastShotEnd;

    /// <summary>Aim line of the current pellet from the player's chest, used by the third-person casts and
    /// the projectiles.</summary>
    void AimLine()
    {
        // Camera and chest see a target from different angles, so the point under the view is
        // found first and the line is then drawn from the chest. The ray starts as far ahead of
        // the camera as the chest is away, which skips what lies between them: a camera 3 units
        // behind casts from 3 units forward. On a miss, a point about 20 units out stands for the
        // target.
        if (mainCamTransform is null || playerObj is null) return;
        var cam = mainCamTransform;
        var chest = playerObj.transform.position + playerObj.transform.up * 0.8f;
        float d = Vector3.Distance(cam.position, chest);
        var b = cam.position + cam.forward * d;
        var dir = cam.forward + direction;
        var t = Physics.Raycast(b, dir, out var hit, range, bulletMask) ? hit.point : cam.position + dir * 20f;
        lookDirection = Vec.Normalized(t - chest);
    }

    void HitScan()
    {
        if (mainCamTransform is null) return;
        if (!ThirdPerson)
        {
            var castDir = DeadZoneAiming ? weaponLookDirection + direction : direction;
            var attackDir = weaponLookDirection + direction;
            // True means the ballistic round has dealt with this pellet, and no straight cast
            // follows.
            if (FireBallisticRound(castDir, attackDir)) return;
            // Set before the cast so that a miss still leaves an end point, at full range.
            lastShotEnd = mainCamTransform.position + Vec.Normalized(castDir) * range;
            if (!Physics.Raycast(mainCamTransform.position, castDir, out var hit, range, bulletMask)) return;
            // Keeps the first object struck; later pellets of the same shot do not replace it.
            lastShotStruck ??= hit.collider?.gameObject;
            lastShotEnd = hit.point;
            HitObject(hit, attackDir, false);
            // A pellet that meets water strikes the surface and then goes on from that point.
            // liquidMask leaves water out, so the second cast finds what lies below.
            if (hit.collider is not null && hit.collider.CompareTag("Water")
                && Physics.Raycast(hit.point, direction, out var below, range, liquidMask))
                HitObject(below, attackDir, true);
        }
        else
        {
            if (playerObj is null) return;
            var chest = playerObj.transform.position + playerObj.transform.up * 0.8f;
            lastShotEnd = chest + Vec.Normalized(lookDirection) * range;
            if (!Physics.Raycast(chest, lookDirection, out var hit, range, bulletMask)) return;
            lastShotStruck ??= hit.collider?.gameObject;
            lastShotEnd = hit.point;
            HitObject(hit, lookDirection, false);
            if (hit.collider is not null && hit.collider.CompareTag("Water")
                && Physics.Raycast(hit.point, direction, out var below, range, liquidMask))
                HitObject(below, lookDirection, true);
        }
    }

    void Tracer()
    {
        if (!useTracers || WeaponEffectsComponent is null || mainCamTransform is null) return;
        var cam = mainCamTransform;
        if (!ThirdPerson)
        {
            var start = cam.position + cam.right * tracerOffset.X + cam.up * tracerOffset.Y + cam.forward * smokeForward + weaponLookDirection * tracerOffset.Z;
            WeaponEffectsComponent.ShowTracer(weaponLookDirection + direction, start, tracerDist, tracerSwimDist, true);
        }
        else if (VisibleBodyComponent?.weaponMesh is { } wm)
        {
            // In third person the tracer leaves from the visible body's weapon, since the
            // first-person offsets are relative to the camera.
            WeaponEffectsComponent.ShowTracer(lookDirection, wm.position + wm.up * 0.2f, tracerDistTp, 0f, true);
        }
    }

    /// <summary>World direction of one pellet: a square of spread one unit ahead of the weapon.</summary>
    public Vector3 SprayDirection()
    {
        // Zoom tightens only guns: a weapon with a swing delay is treated as not zoomed.
        shotSpreadAmt = SpreadAmount(shotSpread, Zoomed && meleeSwingDelay == 0f, fireModeSelectable && semiAuto,
            FPSWalkerComponent is not null && FPSWalkerComponent.crouched);
        float k = RecoilGrowth(useRecoilIncrease, bulletsJustFired, shotsBeforeRecoil, aimDirRecoilIncrease);

        float u = Random.value;
        float v = Random.value;
        var local = PelletDirection(k, shotSpreadAmt, u, v);
        var rot = holdShotRotation ? shotRotation : (myTransform ?? transform).rotation;
        // PelletDirection works in the weapon's own axes; this turns its result into a world
        // direction, using the saved rotation while a shot is running.
        return Vector3.Transform(local, rot);
    }

    /// <summary>Launches the screen bullet from the centre of the view (bound from a control or an event).</summary>
    public void CallBullet()
    {
        if (mainCamTransform is null || Bullets is null) return;
        var cam = mainCamTransform.GetComponent<Camera>();
        if (cam is null) return;
        // Integer division gives whole pixels: a 1920 by 1080 screen yields 960 and 540.
        var screen = new Vector3(Screen.width / 2, Screen.height / 2, 0f);
        var p = cam.ScreenToWorldPoint(screen);
        var go = Instantiate(Bullets, p, cam.transform.rotation);
        int a = Random.Range(-Spread, Spread);
        int b = Random.Range(-Spread, Spread);
        int c = Random.Range(-Spread, Spread);
        // The factor turns whole steps into a slight tilt: with no Offset, a roll of 5 shifts the
        // unit-long forward vector by 0.005, about 0.3 degrees.
        go.transform.forward = cam.transform.forward + new Vector3(Offset.X + a, Offset.Y + b, c) * 0.001f;
    }
}
