namespace Marksman.Framework;

/// <summary>The player's controls as the scenario runner drives them; the player rig registers it as a world service.</summary>
public interface IPlayerControls
{
    /// <summary>control: fire, zoom, reload, firemode, melee, flashlight, breath.</summary>
    void SetControl(string control, bool held);
    /// <summary>Turns the view so the weapon's look direction passes through the point.</summary>
    bool AimAt(Vector3 worldPoint);
    void Look(float yawDegrees, float pitchDegrees);
    Vector3 ViewOrigin { get; }
}

/// <summary>The mission's people as the scenario runner sees them (scene order; living only).</summary>
public interface IMissionQuery
{
    IReadOnlyList<GameObject> LivingTargets();
    IReadOnlyList<GameObject> LivingCivilians();
}
