namespace Marksman.Framework;

/// <summary>A prop that takes plain damage (glass, barrels, mines, falling signs).</summary>
public interface IDamageReceiver
{
    void ApplyDamage(float damage);
}

/// <summary>
/// The mission controller as the player rig reaches it. It registers itself with
/// World.Current.SetService&lt;IMissionControl&gt;(this) when it starts.
/// </summary>
public interface IMissionControl
{
    /// <summary>End the mission as failed, the way the mission controller fails it (the player died).</summary>
    void FailMission();
    /// <summary>The pause key was pressed during the mission.</summary>
    void PauseMission();
}
