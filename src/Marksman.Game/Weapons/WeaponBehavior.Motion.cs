/*
 * Gives a shot and the player's movement their sound, light, smoke and motion on the weapon and
 * camera. PlayerAltAutoFireSources, MuzzFlash and WeaponKick act at once when called, while
 * MuzzleFading and BarrelSmoke take the current time and run what follows, measured from
 * shootStartTime. MuzzFlash leaves the flash's alpha and the light's intensity in shared state,
 * and MuzzleFading must run on later frames to bring them down. SmoothAngles turns the weapon's
 * own transform, and LateUpdate rolls the mesh. The static helpers at the end handle animation
 * clips by name and accept a null Animation.
 */
using Marksman.Framework;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    // ---------------------------------------------------------------- shot sound

    /// <summary>Runs every frame, paused too: slow motion lowers the weapon's sounds, a pause silences them.</summary>
    void ShotSoundPitch()
    {
        float ts = Time.timeScale;
        if (otherfx is not null) otherfx.pitch = ts;
        if (firefx is not null) firefx.pitch = firePitch * ts;
        // The scheduled sources copy the pitch firefx was just given; without firefx the same
        // product is worked out here. A firePitch of 1.1 at half speed gives 0.55.
        float p = firefx?.pitch ?? firePitch * ts;
        if (autoFireAsource1 is not null) autoFireAsource1.pitch = p;
        if (autoFireAsource2 is not null) autoFireAsource2.pitch = p;
    }

    /// <summary>Schedules the shot sound at its slot on the audio clock, alternating two sources so a shot
    /// never cuts the tail of the one before.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (firefx is not null) firefx.clip = fireSnd;
        if (autoFireAsource2 is not null) autoFireAsource2.clip = fireSnd;
        // True means source 1 has the next turn. The flag flips even when the chosen source is
        // null, so the turns keep alternating.
        if (curAutofireAsource)
        {
            if (autoFireAsource1 is not null) { autoFireAsource1.volume = fireVol; autoFireAsource1.PlayScheduled(playTime); }
            curAutofireAsource = false;
        }
        else
        {
            if (autoFireAsource2 is not null) { autoFireAsource2.volume = fireVol; autoFireAsource2.PlayScheduled(playTime); }
            curAutofireAsource = true;
        }
    }

    // ---------------------------------------------------------------- muzzle flash, light and smoke

    public void MuzzFlash()
    {
        // The light and the smoke depend on this check too: a weapon without a flash transform
        // gets neither.
        if (muzzleFlash is null) return;
        // Holding breath stands for being under water, where the light and smoke are left out and
        // the flash takes the water's tint.
        bool underWater = FPSWalkerComponent is not null && FPSWalkerComponent.holdingBreath;
        if (!underWater)
        {
            if (muzzleLightObj is not null && muzzleLightComponent is not null)
            {
                muzzleLightComponent.enabled = true;
                muzzleLightComponent.intensity = 8f;
            }
            if (useMuzzleSmoke && muzzleSmokeParticles is not null && mainCamTransform is not null)
            {
                muzzleSmokeColor.a = muzzleSmokeAlpha;
                muzzleSmokeComponent?.material?.SetColor("_TintColor", muzzleSmokeColor);
                var cam = mainCamTransform;
                // Zoomed, the smoke stays on the view's centre line; otherwise the X and Y offsets
                // move it sideways and up. The Z offset follows the weapon's look direction in
                // both cases.
                var pos = Zoomed
                    ? cam.position + cam.forward * smokeForward + weaponLookDirection * muzzleSmokeOffset.Z
                    : cam.position + cam.right * muzzleSmokeOffset.X + cam.up * muzzleSmokeOffset.Y + cam.forward * smokeForward + weaponLookDirection * muzzleSmokeOffset.Z;
                muzzleSmokeParticles.transform.position = pos;
                // The per-second emission rate serves as the particle count of one burst: a rate
                // of 12.4 emits 12.
                muzzleSmokeParticles.Emit(Mathf.RoundToInt(muzzleSmokeParticles.emission.rateOverTime));
            }
        }
        if (underWater && PlayerWeaponsComponent is not null)
        {
            var w = PlayerWeaponsComponent.waterMuzzFlashColor;
            muzzleFlashColor.r = w.r; muzzleFlashColor.g = w.g; muzzleFlashColor.b = w.b;
        }
        else muzzleFlashColor.r = muzzleFlashColor.g = muzzleFlashColor.b = 1f;
        // The starting alpha sets how long the flash lasts, since MuzzleFading takes off
        // muzzleFlashReduction a second: 0.45 at a reduction of 5 is gone in 0.09 seconds.
        muzzleFlashColor.a = Random.Range(0.4f, 0.5f);
        muzzleRendererComponent?.material?.SetColor("_TintColor", muzzleFlashColor);
        // A random roll about the flash's own Z axis makes successive flashes look different.
        muzzleFlash.localRotation = Quat.AngleAxis(Random.value * 360f, Vector3.UnitZ);
        if (muzzleRendererComponent is not null) muzzleRendererComponent.enabled = true;
    }

    void MuzzleFading(float now)
    {
        float dt = Time.deltaTime;
        // In third person the flash is hidden at once instead of being faded.
        if (muzzleFlash is null || ThirdPerson)
        {
            if (muzzleFlash is not null && muzzleRendererComponent is not null) muzzleRendererComponent.enabled = false;
        }
        else if (muzzleRendererComponent is not null && muzzleRendererComponent.enabled)
        {
            if (muzzleFlashColor.a > 0f)
            {
                // Clamping at 0 keeps a long frame from giving a negative alpha. The renderer
                // stays on for that frame, and the next call finds alpha 0 and turns it off.
                muzzleFlashColor.a = MathF.Max(muzzleFlashColor.a - muzzleFlashReduction * dt, 0f);
                muzzleRendererComponent.material?.SetColor("_TintColor", muzzleFlashColor);
            }
            else muzzleRendererComponent.enabled = false;
        }

        if (muzzleLightObj is not null && !ThirdPerson && muzzleLightComponent is not null && muzzleLightComponent.enabled)
        {
            if (muzzleLightComponent.intensity > 0f)
            {
                // The light holds its full strength for muzzleLightDelay after the shot, then
                // falls in a straight line: from 8 at a reduction of 100 it takes 0.08 seconds.
                // The next call after it reaches zero or less switches it off.
                if (now - shootStartTime > muzzleLightDelay) muzzleLightComponent.intensity -= muzzleLightReduction * dt;
            }
            else muzzleLightComponent.enabled = false;
        }
    }

    void BarrelSmoke(float now)
    {
        // Returning here leaves the emitting state as it is, but the window is measured by the
        // clock, so it can run out meanwhile.
        if (!useBarrelSmoke || (FPSWalkerComponent is not null && FPSWalkerComponent.holdingBreath) || ThirdPerson) return;
        if (!emitBarrelSmoke)
        {
            // Smoke waits for a pause of over 0.25 seconds after a long enough burst. This call
            // just opens the window, and emission starts with the next one.
            if (now - shootStartTime > 0.25f && barrelSmokeParticles is not null && bulletsJustFired >= barrelSmokeShots)
            {
                emitBarrelSmoke = true;
                barrelSmokeTime = now;
            }
            return;
        }
        // The window lasts half a second: with a last shot at 10.0 it opens soon after 10.25 and
        // closes about 10.75.
        if (now >= barrelSmokeTime + 0.5f)
        {
            emitBarrelSmoke = false;
            return;
        }
        bool firing = FireHeld && !Reloading && now - shootStartTime <= 0.1f;
        bool sprinting = FPSWalkerComponent is not null && FPSWalkerComponent.sprintActive;
        // Firing, a recent melee swing or sprinting skips this frame's smoke without extending the
        // window.
        if (firing || now - lastMeleeTime <= 2f * meleeAttackTime || sprinting || barrelSmokeParticles is null || mainCamTransform is null) return;
        var cam = mainCamTransform;
        bool dzZoom = WeaponPivotComponent is not null && WeaponPivotComponent.deadZoneZooming;
        // Zooming with the dead zone keeps the side and up offsets, as an unzoomed view does.
        barrelSmokeParticles.transform.position = !Zoomed || dzZoom
            ? cam.position + cam.right * barrelSmokeOffset.X + cam.up * barrelSmokeOffset.Y + cam.forward * smokeForward + weaponLookDirection * barrelSmokeOffset.Z
            : cam.position + cam.forward * smokeForward + weaponLookDirection * barrelSmokeOffset.Z;
        barrelSmokeParticles.Emit(Mathf.RoundToInt(barrelSmokeParticles.emission.rateOverTime));
    }

    // ---------------------------------------------------------------- kick

    public void WeaponKick()
    {
        if (ThirdPerson) return;
        var motor = FPSWalkerComponent;
        bool prone = motor is not null && motor.prone;
        // Aimed or prone fire gets the plain kick and the full roll. A weapon with a
        // meleeSwingDelay goes to the other branch even then.
        if ((Zoomed || prone) && meleeSwingDelay == 0f)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            // Unsteady fire kicks harder, most of all when moving crouched: a kickUp of 2 becomes
            // 3.5, or 5.5 in that case.
            float f = motor is not null && motor.crouched && (horizontal != 0f || vertical != 0f) ? 2.75f : 1.75f;
            kickUpAmt = kickUp * f;
            kickSideAmt = kickSide * f;
        }

        // The side kick may go either way, while the up kick keeps to the top quarter of its
        // range: a kickUpAmt of 4 draws from 6 to 8.
        float side = Random.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float up = Random.Range(1.5f * kickUpAmt, 2f * kickUpAmt);

        if (!DeadZoneAiming)
        {
            float v = Random.value;
            // The draw picks a side and at least half the roll, so the result is never close to
            // zero. With kickRollAmt 4, r is 2 to 4 either way, and scaling and clamping make it 3
            // to 4. kickRollAmt must not be negative, or Math.Clamp throws for a minimum above its
            // maximum.
            float r = v > 0.5f ? Random.Range(0.5f * kickRollAmt, kickRollAmt) : Random.Range(-kickRollAmt, -0.5f * kickRollAmt);
            randZkick = Math.Clamp(1.5f * r, -kickRollAmt, kickRollAmt);
        }

        if (mainCamTransform is not null)
        {
            var e = mainCamTransform.localEulerAngles;
            // the view's jolt is comfort's to scale; the aim's climb below is the rifle's and stays
            kickRotation = Quat.Euler(e - new Vector3(up, side, 0f) * Accessibility.Factor(Accessibility.ViewKick));
            // A tenth of the turn is made at once, so a kick of 6 degrees moves the view by about
            // 0.6.
            mainCamTransform.localRotation = Quat.Slerp(mainCamTransform.localRotation, kickRotation, 0.1f);
        }

        if (!useViewClimb || DeadZoneAiming || MouseLookComponent is null) return;
        var look = MouseLookComponent;
        if (useRecoilIncrease)
        {
            // Past shotsBeforeRecoil the climb grows by a power, and a larger viewKickIncrease
            // flattens it. With 7 shots, a threshold of 4 and an increase of 2.4 this is 4 to the
            // power 0.5, or 2. Prone stays at 0.5 however long the burst; viewKickIncrease must
            // not be zero.
            float g = bulletsJustFired > shotsBeforeRecoil && !prone
                ? MathF.Pow(bulletsJustFired - shotsBeforeRecoil + 1, 1.2f / viewKickIncrease)
                : prone ? 0.5f : 1.2f;
            if (viewClimbUp > 0f) look.recoilY += g / 6f * (up * 0.125f * viewClimbUp);
            // viewClimbRight is a steady drift to one side, with the random side kick added to it.
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += g * 0.5f * (viewClimbRight + side * 0.25f * viewClimbSide);
        }
        else
        {
            if (viewClimbUp > 0f) look.recoilY += up * 0.125f * viewClimbUp;
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += viewClimbRight + side * 0.25f * viewClimbSide;
        }
    }

    // ---------------------------------------------------------------- angles and roll

    void SmoothAngles()
    {
        float sdt = Time.smoothDeltaTime;
        // A frame with no elapsed time has nothing to smooth, so the angles and their velocities
        // stay as they are.
        if (sdt <= 0f || unarmed) return;
        // Each axis keeps its own velocity between frames, which the damping needs to stay smooth.
        // The angle form takes the short way round: from 350 to 10 it turns 20 degrees.
        gunAngles.X = Mathf.SmoothDampAngle(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, 0.14f, float.PositiveInfinity, sdt);
        gunAngles.Y = Mathf.SmoothDampAngle(gunAngles.Y, gunAnglesTarget.Y, ref gunAngleVel.Y, 0.14f, float.PositiveInfinity, sdt);
        gunAngles.Z = Mathf.SmoothDampAngle(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, 0.14f, float.PositiveInfinity, sdt);
        transform.localEulerAngles = gunAngles;
    }

    /// <summary>The roll of the weapon model with movement, sway and blocking, after every frame update.</summary>
    public override void LateUpdate()
    {
        if (!doWeaponRoll || Time.timeScale <= 0f || Time.deltaTime <= 0f) return;
        var motor = FPSWalkerComponent;
        bool zoomed = Zoomed;
        bool canBackstab = FPSPlayerComponent is not null && FPSPlayerComponent.canBackstab;
        float now = Time.time;

        // Running is tested first and so wins over zooming.
        if (motor is not null && motor.canRun) rollBobAmt = sprintRollBob;
        else if (zoomed && !Reloading && meleeSwingDelay == 0f) rollBobAmt = zoomRollBob;
        else rollBobAmt = walkRollBob;

        rollSmoothSpeedAmt = meleeSwingDelay != 0f && zoomed ? 0.2f : rollSmoothSpeed;

        // For one fireRate after a shot the model aims for its plain roll; after that a possible
        // backstab takes precedence over the block pose.
        if (now <= shootStartTime + fireRate) weapRollAmt = 0f;
        else if (zoomIsBlock && zoomed) weapRollAmt = canBackstab ? backstabRoll : blockRoll;
        else weapRollAmt = canBackstab ? backstabRoll : 0f;

        float sdt = Time.smoothDeltaTime;
        // Counts the time in sixtieths of a second, so 1 at 60 frames a second and 2 at 30, to
        // keep the roll's speed much the same at either rate.
        float d = sdt * 60f;
        strafeSmoothed = Mathf.Lerp(strafeSmoothed, motor?.inputX ?? 0f, sdt * 7f);

        if (weaponMesh is null) return;
        var mesh = weaponMesh.transform;
        // measured from the model's roll back to its neutral roll, so the per-frame turn below pulls it home
        rollNeutralAngle = Mathf.DeltaAngle(mesh.localEulerAngles.Z, initialRollAngle + weapRollAmt);

        float target;
        if (!zoomed || zoomIsBlock)
        {
            float sway = CameraControlComponent?.sideSway ?? 0f;
            float bob = CameraControlComponent?.dampOriginX ?? 0f;
            // With the model 10 degrees past neutral, rollNeutralAngle is -10; at a speed of 0.1
            // and d of 1 the pull home is -1 degree. Sway, strafing and bob are added to that
            // pull.
            target = d * rollNeutralAngle * rollSmoothSpeedAmt + d * (sway * rollSwayAmt) - d * strafeSmoothed * strafeRoll + d * (bob * -2.5f * rollBobAmt);
        }
        else
        {
            target = d * rollNeutralAngle * rollSmoothSpeedAmt;
            // Turning about the muzzle also shifts the mesh's position, so while aiming it creeps
            // back to its resting place at 0.05 units a second.
            mesh.localPosition = Vec.MoveTowards(mesh.localPosition, weaponMeshInitalPos, sdt * 0.05f);
        }

        rollRot = Mathf.SmoothDampAngle(rollRot, target, ref rollVel, sdt, float.PositiveInfinity, Time.deltaTime);

        // rollRot is this frame's turn, not a total angle. Turning about the muzzle, or the shot
        // origin without one, keeps that point still while the rest of the weapon swings.
        var pivot = muzzleFlash ?? shotOrigin;
        if (pivot is not null) mesh.RotateAround(pivot.position, pivot.forward, rollRot);
    }

    // ---------------------------------------------------------------- clips by name

    static bool HasClip(Animation? a, string clip) => a is not null && a[clip] is not null;

    /// <summary>
    /// The speed stays on the clip's state after it plays, so callers set it again before a play
    /// that needs another.
    /// </summary>
    static void ClipSpeed(Animation? a, string clip, float speed)
    {
        if (a?[clip] is { } s) s.speed = speed;
    }

    /// <summary>
    /// A missing clip reads as 0, the same as a clip at its start.
    /// </summary>
    static float ClipNormTime(Animation? a, string clip) => a?[clip] is { } s ? s.normalizedTime : 0f;

    static void SetClipNormTime(Animation? a, string clip, float t)
    {
        if (a?[clip] is { } s) s.normalizedTime = t;
    }

    static void Rewind(Animation? a, string clip) => a?.Rewind(clip);

    /// <summary>
    /// By default the fade stops clips on the same layer; stopAll stops those on the other layers
    /// too.
    /// </summary>
    static void CrossFade(Animation? a, string clip, float fade, bool stopAll = false)
    {
        if (a is null || a[clip] is null) return;
        a.CrossFade(clip, fade, stopAll ? PlayMode.StopAll : PlayMode.StopSameLayer);
    }

    static void PlayClip(Animation? a, string clip)
    {
        if (a is not null && a[clip] is not null) a.Play(clip);
    }

    static void StopClip(Animation? a, string clip)
    {
        if (a is not null && a[clip] is not null) a.Stop(clip);
    }
}
