/*
 * Refills the weapon and throws out its spent casings, both as delayed two-part routines.
 * StartCoroutine asks RoutineFor for a routine by name; its first part, ReloadBegin or ShellDelay,
 * returns the wait, and its second, ReloadEnd or SpawnShell, does the work. A magazine reload
 * takes one run, while a step-wise one has ReloadEnd start the next run until a run finds nothing
 * missing. The runs share ammo, bulletsLeft, bulletsReloaded and the camera's reloading flag, so a
 * change to one part must keep the other in step.
 */
using System.Collections;
using Marksman.Framework;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    /// <summary>The motor asks for a reload while the player sprints; true when one started.</summary>
    public bool CheckForReload()
    {
        // True means the routine was started, not that rounds will go in: ReloadBegin makes its
        // own checks and can still end the run.
        if (Reloading || ammo < 1 || !doReload || bulletsLeft >= bulletsPerClip || Time.time - shootStartTime <= fireRate || FireHeld)
            return false;
        sprintReloadState = true;
        StartCoroutine(ReloadRoutine);
        return true;
    }

    // reloads and casings come with every few shots: their routines are kept and reused, not made each time.
    // A step of a step-wise reload starts the next step before it ends, so runs overlap: hence pools.
    RoutinePool<StepRoutine>? reloadRuns, shellRuns;

    // a reload has no method of its own: the routine of that name runs ReloadBegin and ReloadEnd
    const string ReloadRoutine = "Reload";

    /// <summary>
    /// The pools are made at first use and bound to this weapon's methods; a name not listed here
    /// gives null.
    /// </summary>
    protected override IEnumerator? RoutineFor(string methodName) => methodName switch
    {
        ReloadRoutine => (reloadRuns ??= new RoutinePool<StepRoutine>(() => new StepRoutine(ReloadBegin, ReloadEnd))).Next(),
        nameof(SpawnShell) => (shellRuns ??= new RoutinePool<StepRoutine>(() => new StepRoutine(ShellDelay, SpawnShell))).Next(),
        _ => null,
    };

    /// <summary>One run of a reload: the whole magazine, or one step of a step-wise reload (each step starts
    /// the next). Returns the wait before <see cref="ReloadEnd"/>.</summary>
    float ReloadBegin()
    {
        if (meleeActive || Time.timeSinceLevelLoad <= 2f) return StepRoutine.End;
        var motor = FPSWalkerComponent;
        // Sprinting refuses the reload just while the player pushes past 0.75 on either axis, and
        // not when the sprint is being cancelled or the motor allows reloading in a sprint.
        if (motor is not null && motor.sprintActive
            && (MathF.Abs(horizontal) > 0.75f || MathF.Abs(vertical) > 0.75f) && !motor.cancelSprint && !motor.sprintReload)
            return StepRoutine.End;
        if ((motor is not null && motor.hideWeapon) || ammo <= 0) return StepRoutine.End;

        if (FPSPlayerComponent is not null) FPSPlayerComponent.zoomed = false;

        bool magazine = !StepWise;
        // A step-wise reload plays nothing here, because ReloadEnd starts the sound and animation
        // of each step.
        if (magazine)
        {
            if (otherfx is not null)
            {
                otherfx.volume = 1f;
                otherfx.clip = reloadSnd;
                otherfx.Play();
            }
            string camClip = PistolSprintAnim ? "CameraReloadPistol" : weaponNumber is 5 or 6 or 7 ? "CameraReloadAK47" : "CameraReloadMP5";
            Rewind(CameraAnimationComponent, camClip);
            ClipSpeed(CameraAnimationComponent, camClip, 1f);
            CrossFade(CameraAnimationComponent, camClip, 0.35f);
            Rewind(WeaponAnimationComponent, "Reload");
            ClipSpeed(WeaponAnimationComponent, "Reload", reloadAnimSpeed);
            CrossFade(WeaponAnimationComponent, "Reload", 0.35f);
        }

        // Raised again by every run that gets this far; ReloadEnd lowers it.
        if (CameraControlComponent is not null) CameraControlComponent.reloading = true;
        reloadStartTime = Time.time;
        burstState = false;
        burstShotsFired = 0;

        // The first step of a step-wise reload has bulletsReloaded at 0 and goes on to ReloadEnd
        // without a wait, so its rounds go in as its animation starts. Later steps wait
        // reloadTime.
        return magazine || bulletsReloaded > 0 ? reloadTime : StepRoutine.GoOn;
    }

    void ReloadEnd()
    {
        bool magazine = !StepWise;

        // Counted before any rounds go in, and the tests further down rely on that earlier count.
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (magazine)
        {
            if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
            // With a clip of 30 and 12 left, 18 are needed: ammo of 10 ends at 22 and 0, ammo of
            // 50 at 30 and 32.
            if (ammo < bulletsNeeded) { bulletsLeft += ammo; ammo = 0; }
            else { ammo -= bulletsNeeded; bulletsLeft = bulletsPerClip; }
            return;
        }

        // When fewer rounds are missing than a step holds, just the missing ones are taken: with a
        // step of 4 and 2 missing, ammo drops by 2.
        if (bulletsNeeded < bulletsToReload)
        {
            if (ammo < bulletsNeeded) { bulletsLeft += ammo; ammo = 0; }
            else { ammo -= bulletsNeeded; bulletsLeft = bulletsPerClip; bulletsReloaded += bulletsToReload; }
        }
        else
        {
            if (ammo < bulletsToReload) { bulletsLeft += ammo; ammo = 0; }
            else { ammo -= bulletsToReload; bulletsLeft += bulletsToReload; bulletsReloaded += bulletsToReload; }
        }

        // Closes a step-wise reload. From 5 of 8 with single rounds, three runs load 6, 7 and 8,
        // and a fourth finds none missing and resets the count for the next reload.
        if (bulletsNeeded <= 0)
        {
            if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
            bulletsReloaded = 0;
            return;
        }

        // Must come before the last-step branch below: ReloadBegin raises the reloading flag, and
        // that branch lowers it again.
        StartCoroutine(ReloadRoutine);

        // More steps follow if rounds are still missing after this one and ammo remains; otherwise
        // this is the last step, with its own sound and normal animation speed.
        if (bulletsToReload < bulletsNeeded && ammo > 0)
        {
            if (otherfx is not null) otherfx.clip = reloadSnd;
            ClipSpeed(WeaponAnimationComponent, "Reload", shellRldAnimSpeed);
        }
        else
        {
            if (otherfx is not null) otherfx.clip = reloadLastSnd;
            ClipSpeed(WeaponAnimationComponent, "Reload", 1f);
            reloadLastStartTime = Time.time;
            if (CameraControlComponent is not null) CameraControlComponent.reloading = false;
        }

        if (otherfx is not null)
        {
            float ts = Time.timeScale;
            otherfx.volume = 1f;
            // Varies the pitch by up to 5 percent so repeated steps do not sound alike, and scales
            // it with slow motion.
            otherfx.pitch = Random.Range(0.95f * ts, ts);
            if (otherfx.clip is { } clip) otherfx.PlayOneShot(clip, 1f / otherfx.volume);
        }
        Rewind(WeaponAnimationComponent, "Reload");
        CrossFade(WeaponAnimationComponent, "Reload", 0.35f);
        Rewind(CameraAnimationComponent, "CameraReloadSingle");
        ClipSpeed(CameraAnimationComponent, "CameraReloadSingle", 1f);
        CrossFade(CameraAnimationComponent, "CameraReloadSingle", 0.35f);

        // Step-wise firing is timed from here: ReloadHoldsFire wants more than reloadTime to pass
        // after it while the reload goes on.
        reloadEndTime = Time.time;
    }

    float ShellDelay() => shellEjectDelay > 0f ? shellEjectDelay : StepRoutine.GoOn;

    /// <summary>Throws one spent casing out of the weapon, from the pool.</summary>
    void SpawnShell()
    {
        bool tp = ThirdPerson;
        if (tp) shellEjectPos = VisibleBodyComponent?.weaponMesh;
        else
        {
            bool dzZoom = WeaponPivotComponent is not null && WeaponPivotComponent.deadZoneZooming;
            // The zoomed ejection point is used if the weapon has one and the zoom is not a dead
            // zone zoom.
            shellEjectPos = shellEjectPositionZoom is not null && Zoomed && !dzZoom ? shellEjectPositionZoom : shellEjectPosition;
        }
        if (shellEjectPos is null) return;

        var pool = InstancePool.Current;
        shell = pool?.Spawn(shellRBPoolIndex, shellEjectPos.position, shellEjectPos.rotation);
        if (shell is null) return;

        var casing = shell.GetComponent<ShellCasing>();
        var shellBody = shell.GetComponent<Rigidbody>();
        if (casing is not null)
        {
            casing.playerObj = playerObj;
            casing.dzAiming = DeadZoneAiming;
            casing.playerRigidbody = playerObj?.GetComponent<Rigidbody>();
            casing.weapon = this;
            casing.rb = shellBody;
            casing.playerVitals = FPSPlayerComponent;
            casing.gunObj = gameObject;
            casing.poolIndex = shellRBPoolIndex;
        }

        // Keeps the casing's world position while making it follow the weapon's rig.
        if (shellEjectPosition?.parent is { } rig) shell.transform.SetParent(rig, true);

        // Set after parenting, which can alter the local scale. In third person a scale of 4
        // shrinks to 3, while 2 grows to 4.
        shell.transform.localScale = !tp ? shellScale : shellScale.X > 3f ? shellScale * 0.75f : shellScale * 2f;

        float r1 = Random.value, r2 = Random.value, r3 = Random.value;
        // Each axis varies by itself: 0.7 to 1.1 of shellSide, 0.6 to 1.1 of shellUp and 0.4 to
        // 0.6 of shellForward.
        shellEjectDirection = new Vector3(shellSide * (0.7f + 0.4f * r1), shellUp * (0.6f + 0.5f * r2), shellForward * (0.4f + 0.2f * r3));

        var impulse = transform.TransformDirection(shellEjectDirection) * shellForce;
        // The casings doubled in size above also get half as much push again.
        if (tp && shellScale.X <= 3f) impulse *= 1.5f;
        shellBody?.AddForce(impulse, ForceMode.Impulse);

        // Runs last, once the casing has its references, parent, scale and impulse.
        casing?.InitializeShell();
    }
}
