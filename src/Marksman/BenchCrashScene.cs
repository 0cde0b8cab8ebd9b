using Marksman.Game;

namespace Marksman;

/// <summary>
/// Developer tool: with --developer, the scene "crash-test" fails while it is built, outside every guard, so the
/// crash path (report, saved progress, the one line for the player) can be checked on a real process.
/// </summary>
static class BenchCrashScene
{
    public const string SceneName = "crash-test";

    internal static void Install(World world)
    {
        if (Application.developerMode) world.Scenes.Register(SceneName, Build);
    }

    static System.Collections.IEnumerable Build()
    {
        yield return null;
        throw new InvalidOperationException("developer crash test: the scene builder failed on purpose");
    }
}
