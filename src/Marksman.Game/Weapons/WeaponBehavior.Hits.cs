using Marksman.Framework;

namespace Marksman.Game;

public sealed partial class WeaponBehavior
{
    /// <summary>One hit of a weapon cast: push, damage by layer (or the bullet camera on the last target), effects.
    /// A hit from the second cast through water is pushed and damaged but shows nothing.</summary>
    public void HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        var col = hit.collider;
        if (col is null) return;
        var go = col.gameObject;

        if (hit.rigidbody is { } rb && rb.useGravity)
            rb.AddForceAtPosition(HitPush(force, directionArg, Time.fixedDeltaTime), hit.point, ForceMode.Force);

        damageAmt = HitDamage(meleeActive, damage, offhandMeleeDamage);

        int remaining = levelManager is not null ? levelManager.RemainingE : LevelManager.Instance?.RemainingE ?? 0;
        if (remaining == 1)
        {
            // a corpse keeps its "Metal" chest until it is hidden: a double tap must not fly into it
            if (go.CompareTag("Metal")) { if (go.GetComponentInParent<CharacterDamage>() is not { hitPoints: <= 0f }) StartBulletCamera(hit); }
            else if (go.CompareTag("Flesh")) DispatchByLayer(go, directionArg);
        }
        else DispatchByLayer(go, directionArg);

        if (isSecondCast) return;
        bool melee = meleeSwingDelay != 0f || meleeActive;
        var fx = WeaponEffectsComponent;
        // a body's "Metal" chest is the bullet camera's mark, not a surface: it bleeds like the rest of the body
        string surface = go.layer == Layers.Characters && go.CompareTag("Metal") ? "Flesh" : go.tag;
        if (surface == "Flesh")
        {
            hitCount++;
            if (hitCount > 1) return;
            fx?.ShowImpact(surface, hit.point, hit.normal, false, melee);
        }
        else
        {
            fx?.ShowImpact(surface, hit.point, hit.normal, false, melee);
            if (!col.isTrigger) fx?.PlaceMark(surface, hit.point, hit.normal, melee);
        }
    }

    void StartBulletCamera(RaycastHit hit)
    {
        // the kill lands when the flight arrives; the hit counts now, with the shot that made it
        MissionResult.Current?.Struck(hit.collider!.GetComponentInParent<CharacterDamage>() is { Civilian: true }, false, false, 0f);
        hittingPoint = hit.point;
        hittedObject = hit.collider!.gameObject;
        var lm = levelManager ?? LevelManager.Instance;
        // with the kill camera off the player stays behind the scope and sees the kill there
        if (!KillCamera.TakeFlight(lm?.Menu?.Levelno ?? 0))
        {
            Action_Bullet.KillAtOnce(hittedObject, instentiationPoint?.transform.position ?? mainCamTransform?.position ?? hit.point);
            return;
        }
        lastShotBulletCamera = true;
        var overlay = FPSPlayerComponent?.scopeOverlay;
        if (overlay is not null && overlay.activeInHierarchy) overlay.SetActive(false);
        if (bullet is null || instentiationPoint is null) return;
        var p = instentiationPoint.transform;
        var flight = Instantiate(bullet, p.position, p.rotation);
        // a round that flew its arc is followed along it, not along a straight line
        if (landingRound is not null) flight.GetComponent<Action_Bullet>()?.FollowArc(landingRound.path);
    }

    void DispatchByLayer(GameObject go, Vector3 directionArg)
    {
        var camPos = mainCamTransform?.position ?? Vector3.Zero;
        switch (go.layer)
        {
            case Layers.Characters:
                if (go.GetComponent<CharacterDamage>() is { } cd && go.GetComponent<NpcBrain>() is { enabled: true })
                {
                    cd.ApplyDamage(damageAmt, directionArg, camPos, myTransform, true, false, null, 0f);
                    RecordHit(cd.hitPoints <= 0f ? HitKind.Kill : HitKind.Body);
                }
                if (go.GetComponent<LocationDamage>() is { } ld && ld.AIComponent is { enabled: true } brain && brain)
                {
                    ld.ApplyDamage(damageAmt, directionArg, camPos, myTransform, true, false);
                    RecordHit(ld.AIComponent.characterDamage is { hitPoints: <= 0f } ? HitKind.Kill
                        : ld.damageMultiplier == LocationDamage.HeadMultiplier ? HitKind.Head : HitKind.Body);
                }
                break;
            case Layers.Breakable:
                if (go.GetComponent<BreakableProp>() is { } bp) { bp.ApplyDamage(damageAmt); RecordHit(); }
                break;
            case Layers.Default:
                if (go.GetComponent<FallingProp>() is { } fp) { fp.ApplyDamage(damageAmt); RecordHit(); }
                if (go.GetComponent<BreakableProp>() is { } b0) { b0.ApplyDamage(damageAmt); RecordHit(); }
                else if (go.GetComponent<ExplosiveProp>() is { } ep) { ep.ApplyDamage(damageAmt); RecordHit(); }
                else if (go.GetComponent<MineProp>() is { } mp) { mp.ApplyDamage(damageAmt); RecordHit(); }
                break;
        }
    }

    void RecordHit(HitKind kind = HitKind.Body) => FPSPlayerComponent?.RecordHit(kind);
}
