using Marksman.Game.Content.Town;

namespace Marksman.Game.Content.Missions;

/// <summary>Puts the town and its 25 missions into the mission scene.</summary>
static class TownLevel
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        LevelScene.Content = TownMissions.Build;
        LevelScene.Staging = Stage;
    }

    static (Vector3, float) Stage(int levelno)
    {
        var stage = TownMissions.Stage(levelno);
        var world = new GameObject("World");
        Lighting.Apply(stage.Time, world.transform);
        if (stage.Time == DayTime.Night) Lighting.StreetLights(stage.Focus, world.transform);
        TownBuilder.Build(world.transform);
        return (stage.Vantage, stage.Yaw);
    }
}
