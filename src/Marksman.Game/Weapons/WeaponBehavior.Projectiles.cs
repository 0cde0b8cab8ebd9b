/*
 * Carries out the attacks that are not bullets: a melee swing and a thrown or launched projectile.
 * Swing starts the animations and returns the delay before the hit, and MeleeCast then looks for a
 * target and passes it to HitObject. Both read meleeActive to tell an off-hand strike from the
 * weapon's own swing, so it must not change between them. LaunchProjectile turns the held charge
 * in fireHoldMult into damage, force and fuse time, then clears it.
 */
using Marksman.Framework;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    /// <summary>Plays a melee swing and returns the wait until its hit.</summary>
    float Swing()
    {
        bool backstab = FPSPlayerComponent is not null && FPSPlayerComponent.canBackstab;
        // Swings alternate through swingSide: false goes left and sets it, true goes right and
        // clears it. A backstab goes right whatever the turn, and an off-hand strike takes the
        // left camera move without changing the turn.
        bool left = (!swingSide && !backstab) || meleeActive;
        if (left)
        {
            Rewind(CameraAnimationComponent, "CameraMeleeSwingLeft");
            ClipSpeed(CameraAnimationComponent, "CameraMeleeSwingLeft", 1.6f);
            CrossFade(CameraAnimationComponent, "CameraMeleeSwingLeft", 0.35f);
            if (!meleeActive)
            {
                Rewind(WeaponAnimationComponent, "MeleeSwingLeft");
                ClipSpeed(WeaponAnimationComponent, "MeleeSwingLeft", fireAnimSpeed);
                CrossFade(WeaponAnimationComponent, "MeleeSwingLeft", 0.1f);
                swingSide = true;
            }
            else if (HasClip(WeaponAnimationComponent, "Melee"))
            {
                Rewind(WeaponAnimationComponent, "Melee");
                ClipSpeed(WeaponAnimationComponent, "Melee", meleeAnimSpeed);
                CrossFade(WeaponAnimationComponent, "Melee", 0.1f);
            }
        }
        else
        {
            Rewind(CameraAnimationComponent, "CameraMeleeSwingRight");
            ClipSpeed(CameraAnimationComponent, "CameraMeleeSwingRight", 1.7f);
            CrossFade(CameraAnimationComponent, "CameraMeleeSwingRight", 0.35f);
            Rewind(WeaponAnimationComponent, "MeleeSwingRight");
            ClipSpeed(WeaponAnimationComponent, "MeleeSwingRight", fireAnimSpeed);
            CrossFade(WeaponAnimationComponent, "MeleeSwingRight", 0.1f);
            swingSide = false;
        }
        return meleeActive ? offhandMeleeDelay : meleeSwingDelay;
    }

    /// <summary>The short-range cast of a swing: a thin sphere first, a ray when it finds nothing.</summary>
    void MeleeCast()
    {
        if (mainCamTransform is null) return;
        rangeAmt = meleeActive ? offhandMeleeRange : range;
        // The sphere is thinner than the player: the default capsule radius of 0.4 gives 0.12.
        float radius = 0.3f * (capsule?.radius ?? 0.4f);
        float heightMod = FPSWalkerComponent?.playerHeightMod ?? 0f;
        var camPos = mainCamTransform.position;
        if (!ThirdPerson)
        {
            var dir = weaponLookDirection + direction;
            // The player's height modifier lengthens the sphere's reach but not the ray's: a range
            // of 2 with a modifier of 0.5 reaches 2.5.
            if (Physics.SphereCast(camPos, radius, dir, out var hit, rangeAmt + rangeAmt * heightMod * 0.5f, bulletMask)
                || Physics.Raycast(camPos, dir, out hit, rangeAmt, bulletMask))
                HitObject(hit, direction, false);
        }
        else
        {
            var fwd = mainCamTransform.forward;
            float zoom = CameraRigComponent?.zoomDistance ?? 0f;
            // zoomDistance is added because the cast starts at the camera, which stands off from
            // the player in this view.
            if (Physics.SphereCast(camPos, radius, fwd, out var hit, rangeAmt + zoom + rangeAmt * heightMod * 0.5f, bulletMask)
                || Physics.Raycast(camPos, fwd, out hit, rangeAmt + zoom))
                HitObject(hit, fwd, false);
        }
    }

    /// <summary>Launches one pooled projectile with its impulse, spin and fuse.</summary>
    void LaunchProjectile()
    {
        if (mainCamTransform is null || playerObj is null) return;
        float f = DeadZoneAiming ? 0.5f : projSpawnForward;
        Vector3 pos;
        Quaternion rot;
        if (ThirdPerson)
        {
            var pt = playerObj.transform;
            pos = pt.position + pt.forward * f + pt.up * 0.8f;
            rot = pt.rotation;
        }
        else
        {
            pos = mainCamTransform.position + mainCamTransform.forward * f;
            rot = mainCamTransform.rotation;
        }

        projectile = InstancePool.Current?.Spawn(projectilePoolIndex, pos, rot);
        // When no projectile comes from the pool, the charge is left as it was, since the reset is
        // at the end.
        if (projectile is null) return;

        var projCollider = projectile.GetComponent<Collider>();
        var playerCapsule = FPSWalkerComponent?.GetComponent<CapsuleCollider>() ?? capsule;
        // The projectile starts close to the player, so without this it could strike its own
        // thrower.
        if (projCollider is not null && playerCapsule is not null) Physics.IgnoreCollision(projCollider, playerCapsule, true);

        if (projectile.GetComponent<ProjectileBody>() is { } pb)
        {
            pb.InitializeProjectile();
            // These fields are set after InitializeProjectile, so they stand whatever it sets. A
            // half charge adds half of damageAdd.
            pb.damageAddAmt = fireHoldMult * pb.damageAdd;
            // the draw strength itself; the quotient form has no value for a zero base force
            pb.velFactor = projectileForce != 0f ? projectileForce * fireHoldMult / projectileForce : fireHoldMult;
            pb.objectPoolIndex = projectilePoolIndex;
            float near = mainCamTransform.GetComponent<Camera>()?.nearClipPlane ?? 0.1f;
            // The projectile's appearance is delayed for a near clip plane under 0.1 or in third
            // person, except in dead zone aiming. A missing camera counts as 0.1 and so gives no
            // delay by itself.
            pb.visibleDelay = (near < 0.1f || ThirdPerson) && !DeadZoneAiming ? 0.2f : 0f;
        }

        projBody = projectile.GetComponent<Rigidbody>();
        // A force of 20 with a minimum of 5 gives 15 at half charge; without pullProjectileForce
        // it is 20 at any charge.
        projectileForceAmt = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
        if (projBody is not null)
        {
            // A pooled body may still carry the motion of its last flight, which would add to the
            // new impulse.
            projBody.velocity = Vector3.Zero;
            projBody.angularVelocity = Vector3.Zero;
            projBody.AddForce((ThirdPerson ? lookDirection : direction) * projectileForceAmt, ForceMode.Impulse);
            // Either setting turns on both torques, but one left at zero draws from an empty range
            // and adds no spin.
            if (projRotUp > 0f || projRotSide > 0f)
            {
                projBody.maxAngularVelocity = 10f;
                projBody.AddRelativeTorque(Vector3.UnitY * Random.Range(projRotSide, 1.5f * projRotSide));
                projBody.AddRelativeTorque(Vector3.UnitX * Random.Range(projRotUp, 1.5f * projRotUp));
            }
        }

        // Holding longer shortens the fuse: a fuseTime of 4 gives 4.2 seconds uncharged, 2.2 at
        // half charge and 0.2 at full.
        if (projectile.GetComponent<GrenadeFuse>() is { } fuse) fuse.fuseTime = fuseTime * (1f - fireHoldMult) + 0.2f;

        // The charge is cleared last because the damage, force and fuse above all read it.
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
    }
}
