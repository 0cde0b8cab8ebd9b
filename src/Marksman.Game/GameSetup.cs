using Marksman.Framework;
using Marksman.Game.Content.Town;

namespace Marksman.Game;

/// <summary>
/// Puts the game into a world: the build list ("loader" 0, "menu" 1, "level" 2) and the game's templates.
/// Hosts and tests call <see cref="Install"/> once per world, then load scene 0 (or any scene by name).
/// </summary>
public static class GameSetup
{
    public const string LoaderSceneName = "loader";
    public const string MenuSceneName = "menu";
    public const string LevelSceneName = "level";

    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // the build list
        world.Scenes.Register(LoaderSceneName, LoaderScene.Build);
        world.Scenes.Register(MenuSceneName, MenuScene.Build);
        world.Scenes.Register(LevelSceneName, LevelScene.Build);
        // developer scenes (--scene NAME)
        world.Scenes.Register(PosePreviewScene.SceneName, PosePreviewScene.Build);
        world.Scenes.Register(ShowcaseScene.SceneName, ShowcaseScene.Build);
        world.Scenes.Register(PeopleScene.SceneName, PeopleScene.Build);
        world.Scenes.Register(TownPreviewScene.SceneName, TownPreviewScene.Build);
        world.Scenes.Register(VehiclePreviewScene.SceneName, VehiclePreviewScene.Build);
        SoundBank.Install(world);
        // people are what the player looks for: never dropped for being small on screen
        RenderRegistry.Of(world).KeepSmallLayers = 1 << Layers.Characters;
        // every mission attempt is recorded for replays
        AttemptRecorder.Install(world);
    }
}
