/*
 * Drives a weapon once per frame: Update copies movement input, aims the weapon ray, feeds the
 * ammo readouts, then runs the reload, pose, trigger and burst steps in a fixed order.
 * ReloadSupervision and PutAwayAndSprintState come first because the empty click, fire mode, pose
 * and burst steps read the canShoot and reload state they leave. HoldAndRelease raises
 * doReleaseFire before Trigger looks at it. Many bool fields are latches that turn a held button
 * or lasting condition into one action, so they must be re-armed in the opposite branch.
 */
using Marksman.Framework;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    static readonly string[] CameraReloadClips = { "CameraReloadMP5", "CameraReloadAK47", "CameraReloadPistol", "CameraReloadSingle", "CameraSwitch" };

    string SprintClip => PistolSprintAnim ? "PistolSprinting" : "RifleSprinting";
    /// <summary>The weapon is not (or hardly) lowered.</summary>
    bool SprintPoseBelowThreshold => ClipNormTime(AnimationComponent, SprintClip) < 0.35f;
    float HitPoints => FPSPlayerComponent?.hitPoints ?? 100f;

    public override void Update()
    {
        float now = Time.time;
        if (Time.timeScale > 0f && Time.deltaTime > 0f)
        {
            var motor = FPSWalkerComponent;
            if (motor is not null) { horizontal = motor.inputX; vertical = motor.inputY; }

            if (mainCamTransform is not null && transform.parent is { } holder)
            {
                var camPos = mainCamTransform.position;
                // The ray starts at the camera but points along the weapon's parent, so turning
                // that parent turns the aim; the look direction is the unit vector to a point 20
                // units along it.
                weaponRay = new Ray(camPos, holder.forward);
                weaponLookDirection = Vec.Normalized(weaponRay.GetPoint(20f) - camPos);
            }

            // thirdpersonState remembers the last view, so the mesh is rescaled only in the frame
            // the view changes.
            if (ThirdPerson && !thirdpersonState)
            {
                if (WeaponAnimationComponent is not null && weaponMesh is not null) weaponMesh.transform.localScale = new Vector3(0.001f);
                thirdpersonState = true;
            }
            else if (!ThirdPerson && thirdpersonState)
            {
                if (WeaponAnimationComponent is not null && weaponMesh is not null) weaponMesh.transform.localScale = initialWeaponMeshScale;
                thirdpersonState = false;
            }

            // A weapon that takes no reload is put away once its ammo is gone; this must come
            // before PutAwayAndSprintState, which acts on hideWeapon in the same frame.
            if (!doReload && !nonReloadWeapon && ammo <= 0 && motor is not null) motor.hideWeapon = true;

            UpdateShading(now);

            if (shotOrigin is not null) origin = shotOrigin.position;
            else if (muzzleFlash is not null)
            {
                origin = muzzleFlash.position - muzzleFlash.forward * shotOriginDist;
                muzzleFlash.localEulerAngles = Vector3.Zero;
            }

            WriteReadout(AmmoText1);
            if (AmmoText.Length > 1) WriteReadout(AmmoText[1]);

            if (!unarmed)
            {
                if (HitPoints >= 1f)
                {
                    ReloadSupervision(now);
                    PutAwayAndSprintState(now);
                    EmptyClick();
                    FireModeSwitching();
                    BarrelSmoke(now);
                    if (now - shootStartTime > fireRate + 0.2f) bulletsJustFired = 0;
                }
                SprintPose(now);
            }
        }

        ShotSoundPitch();

        if (Time.timeScale <= 0f) return;

        float hp = HitPoints;
        if (!unarmed && hp > 0f)
        {
            MuzzleFading(now);
            ReloadButton(now);
            HoldAndRelease(now);
            OffhandMelee(now);
            Trigger();
            BurstContinuation(now);
            if (now - shootStartTime > 0.2f) shooting = false;
        }
        else if (!unarmed)
        {
            if (doReleaseFire)
            {
                StopClip(WeaponAnimationComponent, "Pull");
                if (PlayerWeaponsComponent is not null) PlayerWeaponsComponent.offhandThrowActive = false;
            }
            StopClip(WeaponAnimationComponent, "Fire");
        }

        SmoothAngles();
        WeaponLight();
    }

    void WriteReadout(AmmoReadout? r)
    {
        if (r is null) return;
        r.BulletsLeft = bulletsLeft;
        r.ammo = ammo;
        // Melee weapons (a nonzero meleeSwingDelay) and empty hands have their readout moved to
        // HiddenOffset; its numbers are still kept current.
        if (meleeSwingDelay == 0f && !unarmed)
        {
            r.horizontalOffsetAmt = r.horizontalOffset;
            r.verticalOffsetAmt = r.verticalOffset;
            r.showMags = doReload;
        }
        else
        {
            r.horizontalOffsetAmt = AmmoReadout.HiddenOffset;
            r.verticalOffsetAmt = AmmoReadout.HiddenOffset;
        }
    }

    void UpdateShading(float now)
    {
        // The blend covers a share of the remaining gap each frame: at 0.02 s, k is 0.1, so red
        // going from 1 towards 0.5 reads 0.95, then 0.905.
        float k = Time.smoothDeltaTime * 5f;
        if (shadeWeapon)
        {
            // The line to the sun is cast at most once per updateInterval and shaded keeps its
            // last answer in between; in manualShadingMode the cast is skipped.
            if (sunLightObj is not null && now > lastUpdate + updateInterval && mainCamTransform is not null)
            {
                litPos = mainCamTransform.position + mainCamTransform.up * -0.25f;
                if (!manualShadingMode) shaded = Physics.Linecast(litPos, sunLightObj.position, bulletMask);
                lastUpdate = now;
            }
            if (shaded)
            {
                // Only red is compared, so a shade colour needs less red than the current one for
                // the darkening to start, and materials are left alone once red has reached it.
                if (smoothedColor.r > shadeColor.r)
                {
                    smoothedColor = Color.Lerp(smoothedColor, shadeColor, k);
                    ApplyShade();
                }
                return;
            }
        }
        else shaded = false;
        smoothedColor = Color.Lerp(smoothedColor, Color.white, k);
        ApplyShade();
    }

    void ApplyShade()
    {
        for (int i = 0; i < materialList.Count; i++) materialList[i].SetColor("_Color", smoothedColor);
    }

    // ---------------------------------------------------------------- reload supervision

    void ReloadSupervision(float now)
    {
        // Either breaks off a running reload or starts one for an empty magazine, never both in a
        // frame. During an off-hand blow it does nothing, as OffhandMelee has stopped the reload
        // itself.
        if (!doReload || meleeActive) return;
        var motor = FPSWalkerComponent;
        // Three things interrupt: sprinting without sprintReload, holding fire in a step-wise
        // reload once two steps are loaded (bulletsReloaded 2 when bulletsToReload is 1), and
        // hiding the weapon.
        bool interrupt =
            (motor is not null && motor.sprintActive && !motor.sprintReload && !motor.cancelSprint && motor.moving && !FireHeld)
            || (FireHeld && StepWise && bulletsReloaded >= 2f * bulletsToReload && now > reloadEndTime + reloadTime)
            || (motor is not null && motor.hideWeapon);

        if (interrupt)
        {
            // Leaves even with no reload running, so the automatic reload below cannot start while
            // the interrupting condition lasts.
            if (!Reloading) return;
            CameraControlComponent!.reloading = false;
            StopCoroutine(ReloadRoutine);
            if (StepWise)
            {
                reloadStartTime = reloadEndTime = reloadLastStartTime = NoTime;
                bulletsReloaded = 0;
                ClipSpeed(WeaponAnimationComponent, "Neutral", 1.5f);
                PlayClip(WeaponAnimationComponent, "Neutral");
            }
            foreach (var c in CameraReloadClips) SetClipNormTime(CameraAnimationComponent, c, 1f);
            // Example: a reloadTime of 2 begun at 10 and broken off at 11.2 is credited; at 10.8
            // it is not, and the reload clip runs backwards. sprintReloadState bars a further
            // credit until PutAwayAndSprintState finds the weapon raised.
            if (!StepWise && reloadStartTime + reloadTime * 0.5f < now && !sprintReloadState)
            {
                // past its middle the magazine is as good as changed
                bulletsNeeded = bulletsPerClip - bulletsLeft;
                // With bulletsPerClip 30, 12 left and 50 in reserve, 18 move over, giving 30 and
                // 32; with 10 in reserve all of them go in, giving 22 and 0.
                if (ammo >= bulletsNeeded) { ammo -= bulletsNeeded; bulletsLeft = bulletsPerClip; }
                else { bulletsLeft += ammo; ammo = 0; }
                sprintReloadState = true;
            }
            else
            {
                if (otherfx is not null) otherfx.clip = null;
                if (!StepWise)
                {
                    ClipSpeed(WeaponAnimationComponent, "Reload", reloadAnimSpeed * -1.5f);
                    CrossFade(WeaponAnimationComponent, "Reload", 0.35f);
                }
            }
            return;
        }

        if (bulletsLeft <= 0
            && now - shootStartTime > fireRate
            && (canShoot || (motor is not null && motor.sprintReload))
            && ammo >= 1
            && !Reloading
            && !Switching
            && now > startTime + readyTimeAmt)
        {
            StartCoroutine(ReloadRoutine);
            if (!StepWise) ClipSpeed(WeaponAnimationComponent, "Reload", reloadAnimSpeed);
            ClipSpeed(WeaponAnimationComponent, "Ready", readyAnimSpeed);
        }
    }

    // ---------------------------------------------------------------- put-away and sprint state

    void PutAwayAndSprintState(float now)
    {
        var motor = FPSWalkerComponent;
        if (motor is null) return;
        if (motor.hideWeapon)
        {
            // Hiding abandons a draw in progress, so HoldAndRelease does not carry it on to a
            // shot.
            fireOnReleaseState = releaseAnimState = pullAnimState = false;
            fireHoldTimer = fireHoldMult = 0f;
            hideAnimState = true;
            if (motor.lowerGunForClimb)
            {
                if (CameraControlComponent is not null) CameraControlComponent.climbOffset = meleeSwingDelay == 0f ? -0.4f : -1.4f;
                sprintState = false;
                canShoot = false;
            }
            else
            {
                // sprintState is true while the weapon is up, the reverse of what its name
                // suggests; recoveryTime is stamped only in the frame it comes up.
                if (!sprintState) { recoveryTime = now; sprintState = true; }
                canShoot = true;
            }
            return;
        }

        if (hideAnimState && WeaponAnimationComponent is not null)
        {
            CrossFade(WeaponAnimationComponent, "Ready", 0.001f, stopAll: true);
            SetClipNormTime(WeaponAnimationComponent, "Ready", 1f);
            hideAnimState = false;
        }
        if (CameraControlComponent is not null) CameraControlComponent.climbOffset = 0f;

        // A held trigger keeps the weapon up except when prone. The last group asks for movement:
        // forward or back input when forwardSprintOnly is set, any movement when it is not, or
        // sideways input when prone.
        bool lowered =
            (motor.sprintActive || motor.prone)
            && (!Reloading || motor.sprintReload)
            && !motor.crouched
            && (!Zoomed || meleeSwingDelay != 0f)
            && !motor.cancelSprint
            && (motor.grounded || !motor.jumping)
            && motor.fallingDistance <= 0.75f
            && (!FireHeld || motor.prone)
            && ((vertical != 0f && motor.forwardSprintOnly) || (motor.moving && !motor.forwardSprintOnly) || (horizontal != 0f && motor.prone));

        if (lowered)
        {
            sprintState = false;
            canShoot = false;
        }
        else
        {
            if (!sprintState) { recoveryTime = now; sprintState = true; }
            sprintReloadState = false;
            canShoot = true;
        }
    }

    // ---------------------------------------------------------------- empty click and fire modes

    /// <summary>The dry click (also the fire-mode and light switch click).</summary>
    void Click()
    {
        if (otherfx is null) return;
        otherfx.volume = 1f;
        otherfx.clip = noammoSnd;
        if (noammoSnd is not null) otherfx.PlayOneShot(noammoSnd, 1f / otherfx.volume);
    }

    /// <summary>
    /// One click per pull: cantFireState drops with the click and is set again only when fire is
    /// let go. With meleeIfNoAmmo it stays silent, since the press asks for a blow.
    /// </summary>
    void EmptyClick()
    {
        if (FireHeld)
        {
            if (cantFireState && canShoot && bulletsLeft <= 0 && doReload && ammo <= 0 && !meleeIfNoAmmo && SprintPoseBelowThreshold)
            {
                Click();
                cantFireState = false;
                shooting = false;
            }
        }
        else
        {
            waterFireState = false;
            cantFireState = true;
        }
    }

    /// <summary>
    /// Each press steps once; fireModeState must see the buttons released before the next. With
    /// burstAndAuto the order is semi, burst, auto and back to semi; without it, semiAuto just
    /// flips.
    /// </summary>
    void FireModeSwitching()
    {
        var input = InputComponent;
        if (input is null) return;
        if (!(input.fireModePress || input.padUpPress))
        {
            fireModeState = true;
            return;
        }
        if (!(fireModeState && canShoot && !Reloading && SprintPoseBelowThreshold)) return;
        // A burst or release shot in progress is dropped before the fireModeSelectable test, so a
        // press ends it even on a weapon whose mode cannot be changed.
        burstShotsFired = 0;
        burstState = false;
        doReleaseFire = false;
        if (!fireModeSelectable) return;
        if (semiAuto)
        {
            semiAuto = false;
            fireModeState = false;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 6.5f;
            Click();
            if (burstAndAuto && !burstFire) burstFire = true;
        }
        else
        {
            if (burstAndAuto && burstFire) burstFire = false;
            else semiAuto = true;
            fireModeState = false;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 3.5f;
            Click();
        }
    }

    // ---------------------------------------------------------------- sprint pose

    void SprintPose(float now)
    {
        var motor = FPSWalkerComponent;
        bool raised = canShoot
            || motor is null
            || motor.hideWeapon
            || motor.crouched
            || (motor.camMiddleHeight < motor.standingCamHeight && motor.risenFromProne)
            || Reloading
            || motor.cancelSprint
            || !motor.moving;
        string clip = SprintClip;
        if (raised)
        {
            if (!sprintAnimState) return;
            if (PlayerWeaponsComponent is not null) PlayerWeaponsComponent.sprintSwitchTime = now;
            // A clip whose time has run past its end is set back to 1 first; from 1.5 the reversed
            // clip would have to play back half its length before reaching its end pose. The
            // lowering branch clamps at 0 for the same reason.
            if (ClipNormTime(AnimationComponent, clip) > 1f) SetClipNormTime(AnimationComponent, clip, 1f);
            ClipSpeed(AnimationComponent, clip, PistolSprintAnim ? -4f : -2f);
            CrossFade(AnimationComponent, clip, 0.35f);
            sprintAnimState = false;
        }
        else
        {
            if (sprintAnimState) return;
            if (PlayerWeaponsComponent is not null) PlayerWeaponsComponent.sprintSwitchTime = now;
            if (ClipNormTime(AnimationComponent, clip) < 0f) SetClipNormTime(AnimationComponent, clip, 0f);
            ClipSpeed(AnimationComponent, clip, PistolSprintAnim ? 4f : 2f);
            CrossFade(AnimationComponent, clip, 0.35f);
            sprintAnimState = true;
            if (Switching && Reloading) CrossFade(WeaponAnimationComponent, "Reload", 0.35f);
        }
    }

    // ---------------------------------------------------------------- reload button, trigger and bursts

    void ReloadButton(float now)
    {
        if (InputComponent is { reloadPress: true } && !Reloading && ammo >= 1 && doReload && bulletsLeft < bulletsPerClip
            && now - shootStartTime > fireRate && !FireHeld)
        {
            sprintReloadState = true;
            StartCoroutine(ReloadRoutine);
        }
    }

    /// <summary>
    /// A fireOnRelease weapon takes its order from doReleaseFire, others from the held button.
    /// Without an order the latches are re-armed, so semi-automatic fire gives one Fire call per
    /// press.
    /// </summary>
    void Trigger()
    {
        bool asks = fireOnRelease ? doReleaseFire && !waterFireState : FireHeld && !meleeActive;
        if (!asks)
        {
            burstHold = false;
            semiState = false;
            return;
        }
        if (semiAuto)
        {
            if (semiState) return;
            Fire();
            Debug.Log("Fire");
            semiState = true;
        }
        else if (burstFire)
        {
            // Only marks the burst as begun; BurstContinuation makes the Fire calls, the first in
            // this same frame. burstHold blocks another burst until the trigger is let go.
            if (!burstState && !burstHold)
            {
                burstState = true;
                if (burstShotsFired < burstShots) burstHold = true;
            }
        }
        else Fire();
    }

    void BurstContinuation(float now)
    {
        if (!(burstState && burstFire)) return;
        if (!(canShoot && !Reloading && !Switching && ClipNormTime(AnimationComponent, "RifleSprinting") <= 0.35f && now >= startTime + readyTimeAmt))
        {
            burstShotsFired = 0;
            burstState = false;
        }
        if (burstShotsFired >= burstShots)
        {
            burstShotsFired = 0;
            burstState = false;
        }
        else Fire();
    }
}
