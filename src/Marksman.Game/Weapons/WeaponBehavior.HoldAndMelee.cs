/*
 * Handles what a weapon does besides plain trigger fire: drawing and releasing, the off-hand blow,
 * and its light. HoldAndRelease works through draw and release over several frames and ends by
 * raising doReleaseFire, which Trigger turns into a Fire call, while OffhandMelee calls Fire
 * itself. The two exclude each other through shared state: a blow blocks a draw by meleeActive,
 * and a draw blocks a blow by fireHoldMult. CancelWeaponPull wipes the draw state.
 */
namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    static readonly Quaternion Flip = Quat.Euler(0f, 180f, 0f);

    /// <summary>Holding the trigger draws the weapon and builds up strength; releasing it fires.</summary>
    void HoldAndRelease(float now)
    {
        var inv = PlayerWeaponsComponent;
        var motor = FPSWalkerComponent;
        if (!fireOnRelease || ammo < 1 || meleeActive || (inv is not null && inv.displayingGrenade) || (motor is not null && motor.holdingObject)) return;

        bool offhandThrow = inv is not null && inv.offhandThrowActive;
        bool grenadeWeapon = inv is not null && weaponNumber == inv.grenadeWeapon;
        // An off-hand throw ignores the fire button and is drawn by pullGrenadeState instead.
        bool drawing = (FireHeld && !offhandThrow) || (grenadeWeapon && inv!.pullGrenadeState);

        if (drawing && now - shootStartTime > fireRate && now > releaseTimer + releaseTime)
        {
            // fireHoldMult is the strength from 0 to about 1: with maxHoldTime 1 and frames of
            // 0.25 s it goes 0.25, 0.5, 0.75, 1. The last step may pass 1 slightly, as the limit
            // is tested before adding.
            if (fireHoldTimer < maxHoldTime)
            {
                fireHoldTimer += Time.deltaTime;
                fireHoldMult = fireHoldTimer / maxHoldTime;
            }
            // Runs once per draw: releaseAnimState stays true until the release has run out, so
            // the next draw cannot start over it.
            if (!pullAnimState && !releaseAnimState)
            {
                if (WeaponAnimationComponent?["Pull"] is { } pull)
                {
                    pull.layer = 1;
                    WeaponAnimationComponent.Rewind("Pull");
                    pull.speed = offhandThrow ? PullAnimSpeed * 1.25f : PullAnimSpeed;
                    CrossFade(WeaponAnimationComponent, "Pull", 0.35f);
                }
                if (doCamPullAnim1)
                {
                    Rewind(CameraAnimationComponent, "CameraMeleeSwingRight");
                    ClipSpeed(CameraAnimationComponent, "CameraMeleeSwingRight", CamPullAnim1speed);
                    CrossFade(CameraAnimationComponent, "CameraMeleeSwingRight", 0.35f);
                }
                if (doCamPullAnim2)
                {
                    Rewind(CameraAnimationComponent, "CameraSwitch");
                    ClipSpeed(CameraAnimationComponent, "CameraSwitch", CamPullAnim2speed);
                    CrossFade(CameraAnimationComponent, "CameraSwitch", 0.1f);
                }
                if (pullSnd is not null && otherfx is not null)
                {
                    otherfx.volume = 1f;
                    otherfx.clip = pullSnd;
                    otherfx.PlayOneShot(pullSnd, 1f / otherfx.volume);
                }
                pullAnimState = true;
                releaseAnimState = true;
                pullTimer = now;
                fireOnReleaseState = true;
                doReleaseFire = false;
            }
            // Letting go of the grenade button ends the drawing condition, so a later frame takes
            // the release branch.
            if (inv is not null && inv.pullGrenadeState && grenadeWeapon && !(InputComponent?.grenadeHold ?? false))
                inv.pullGrenadeState = false;
        }
        else if (fireOnReleaseState && now > pullTimer + pullTime && now > startTime + readyTimeAmt)
        {
            // Even a short tap waits out the draw: with pullTime 0.5, pressed at 10 and let go at
            // 10.1, the release starts after 10.5, with only about 0.1 s of strength gathered.
            pullAnimState = false;
            releaseTimer = now;
            if (!doReload || !Reloading)
            {
                if (WeaponAnimationComponent?["Fire"] is { } fire)
                {
                    fire.time = 0f;
                    fire.layer = 1;
                    WeaponAnimationComponent.Rewind("Fire");
                    fire.speed = fireAnimSpeed;
                    CrossFade(WeaponAnimationComponent, "Fire", 0.15f, stopAll: true);
                }
                if (doCamReleaseAnim1)
                {
                    Rewind(CameraAnimationComponent, "CameraMeleeSwingRight");
                    ClipSpeed(CameraAnimationComponent, "CameraMeleeSwingRight", CamReleaseAnim1speed);
                    CrossFade(CameraAnimationComponent, "CameraMeleeSwingRight", 0.35f);
                }
                if (doCamReleaseAnim2)
                {
                    Rewind(CameraAnimationComponent, "CameraSwitch");
                    ClipSpeed(CameraAnimationComponent, "CameraSwitch", CamReleaseAnim2speed);
                    CrossFade(CameraAnimationComponent, "CameraSwitch", 0.1f);
                }
            }
            fireOnReleaseState = false;
        }

        // The shot comes releaseTime after the release began, and at the earliest one frame later
        // since the comparison is strict. Clearing releaseAnimState lets doReleaseFire be raised
        // once per draw.
        if (!fireOnReleaseState && now > releaseTimer + releaseTime)
        {
            if (releaseAnimState)
            {
                if (!doReload || !Reloading)
                {
                    doReleaseFire = true;
                    otherfx?.Stop();
                }
                releaseAnimState = false;
            }
            if (offhandThrow && grenadeWeapon) inv!.grenadeThrownState = true;
        }
    }

    /// <summary>A quick off-hand blow on the melee button (or on fire with nothing left to shoot).</summary>
    void OffhandMelee(float now)
    {
        var motor = FPSWalkerComponent;
        var input = InputComponent;
        if (!offhandMeleeAttack || (motor is not null && motor.holdingObject)) return;
        float vAngle = MouseLookComponent?.verticalViewAngle ?? 0f;
        // Looking down by 70 degrees or more rules out a blow unless allowDownwardMelee is set.
        if (!(vAngle > -70f || allowDownwardMelee)) return;

        bool asked = (input is not null && input.meleePress)
            || (meleeIfNoAmmo && meleeSwingDelay == 0f && ammo == 0 && bulletsLeft == 0 && input is not null && input.firePress);
        bool offhandThrow = PlayerWeaponsComponent is not null && PlayerWeaponsComponent.offhandThrowActive;
        if (asked
            && !meleeActive
            && now - shootStartTime > fireRate && now > lastMeleeTime + meleeAttackTime
            && !offhandThrow && fireHoldMult == 0f
            && now > startTime + readyTimeAmt
            && (motor is null || !motor.prone || !motor.moving)
            && !burstState)
        {
            // Must be set before Fire below: HitObject reads it when working out the damage, and
            // it keeps ReloadSupervision and held-trigger fire out until the blow ends.
            meleeActive = true;
            nextFireTime = 0;
            lastFireTime = 0;
            lastMeleeTime = now;
            meleeBlendState = true;
            // A running reload is given up here, its sound clip cleared and its animations reset;
            // the ammo counts are not touched.
            StopCoroutine(ReloadRoutine);
            if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
            if (otherfx is not null) otherfx.clip = null;
            Rewind(CameraAnimationComponent, "Reload");
            SetClipNormTime(WeaponAnimationComponent, "Reload", 1f);
            SetClipNormTime(WeaponAnimationComponent, "Fire", 1f);
            Rewind(CameraAnimationComponent, "CameraReloadAK47");
            Rewind(CameraAnimationComponent, "CameraReloadPistol");
            Rewind(CameraAnimationComponent, "CameraReloadMP5");
            Fire();
        }

        // The same meleeAttackTime that spaces out blows also ends this one; a step-wise weapon
        // then fades once into the end of its Ready clip.
        if (now > lastMeleeTime + meleeAttackTime)
        {
            meleeActive = false;
            if (meleeBlendState && StepWise)
            {
                CrossFade(WeaponAnimationComponent, "Ready", 0.35f);
                SetClipNormTime(WeaponAnimationComponent, "Ready", 1f);
                meleeBlendState = false;
            }
        }
    }

    void WeaponLight()
    {
        if (!useLight) return;
        if (spot is not null && lightBaseObj is not null)
        {
            // The beam follows its base every frame, lit or not, so it already points the right
            // way when switched on.
            var rot = lightBaseObj.rotation;
            if (flipLightFacing) rot *= Flip;
            spot.transform.rotation = rot;
        }
        var input = InputComponent;
        if (input is null || !(input.flashlightPress || (useZoomSwitch && input.zoomPress))) return;
        Click();
        lightOn = !lightOn;
        if (lightConeMesh is not null) lightConeMesh.enabled = lightOn;
        if (spot is not null) spot.enabled = lightOn;
        if (point is not null) point.enabled = lightOn;
    }

    /// <summary>Abandons a draw; stops no clip and no sound.</summary>
    public void CancelWeaponPull()
    {
        // With all three flags cleared no release can follow, and a fireHoldMult of 0 allows an
        // off-hand blow again. PutAwayAndSprintState does the same when the weapon is hidden.
        fireOnReleaseState = releaseAnimState = pullAnimState = false;
        fireHoldTimer = fireHoldMult = 0f;
    }
}
