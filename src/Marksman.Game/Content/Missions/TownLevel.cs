using Marksman.Game.Content.Town;

namespace Marksman.Game.Content.Missions;

/// <summary>Puts the town and its 25 missions into the mission scene.</summary>
static class TownLevel
{
    internal static (Vector3, float) Stage(int levelno)
    {
        var stage = TownMissions.Stage(levelno);
        // first of all, so the bullet camera's tag search finds it before any target's chest
        BulletMarker.Create();
        var world = new GameObject("World");
        Lighting.Apply(stage.Time, world.transform);
        if (stage.Time == DayTime.Night) Lighting.StreetLights(stage.Focus, world.transform);
        TownBuilder.Build(world.transform);
        Soundscape.AddAmbience(world.transform, Soundscape.AmbienceFor(stage));
        return (stage.Vantage, stage.Yaw);
    }
}

/// <summary>
/// The small object the bullet camera's tag search finds first: tagged "Metal", on the ignore-raycast layer and
/// without a collider, so shots, fail triggers and the flight's own contact test never see it.
/// </summary>
public sealed class BulletMarker : Component
{
    /// <summary>Makes the scene's marker; call before any character is built.</summary>
    public static GameObject Create()
    {
        var go = new GameObject("BulletMarker") { tag = "Metal", layer = Layers.IgnoreRaycast };
        go.AddComponent<BulletMarker>();
        return go;
    }
}
