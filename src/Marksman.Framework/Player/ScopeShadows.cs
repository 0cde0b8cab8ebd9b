namespace Marksman.Framework;

/// <summary>Through a scope the picture is far away: the sun's shadows centre on what the crosshair rests on.</summary>
public static class ScopeShadows
{
    /// <summary>Below this field of view the camera counts as looking through a scope.</summary>
    public const float ScopedFov = 30f;

    // the player, the rifle in hand and trigger volumes never hold the crosshair's point
    const int Unseen = (1 << Layers.IgnoreRaycast) | (1 << Layers.Player) | (1 << Layers.WeaponModel);

    /// <summary>Makes the camera's shadows follow its crosshair while its view is a scope's.</summary>
    public static void FollowCrosshair(Camera cam) => cam.shadowFocus = reach =>
    {
        if (cam.fieldOfView >= ScopedFov) return null;
        var t = cam.transform;
        return Physics.Raycast(t.position, t.forward, out var hit, reach, ~Unseen, QueryTriggerInteraction.Ignore) ? hit.point : null;
    };
}
