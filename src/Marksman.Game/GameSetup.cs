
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

    /// <summary>
    /// Builder of the mission scene. The mission content sets it from its own module initializer;
    /// until then a small stand-in mission is used.
    /// </summary>
    public static SceneBuilder? LevelBuilder { get; set; }

    /// <summary>Other content (weapons, characters, effects) registers its templates here, once per world.</summary>
    public static event Action<World>? Installing;

    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(LoaderSceneName, LoaderScene.Build);
        world.Scenes.Register(MenuSceneName, MenuScene.Build);
        world.Scenes.Register(LevelSceneName, LevelBuilder ?? StandInLevel.Build);
        Installing?.Invoke(world);
    }
}
