namespace Marksman.Game;

/// <summary>
/// What every mission needs and is made only once per process: the town's textures and plan, the rifles' sounds.
/// It is made on a worker thread as soon as the loader or the menu is built, so the first mission does not wait
/// for it while the player reads the menu. All of it sits in lock-guarded caches that the mission build fills
/// itself if it gets there first, so the warm-up is never waited for and changes nothing but the timing.
/// </summary>
public static class ContentWarmup
{
    static int begun;
    static Task? running;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref begun, 1) != 0) return;
        running = Task.Run(Run);
    }

    /// <summary>The warm-up's work, or null before <see cref="Begin"/>.</summary>
    public static Task? Running => running;

    // no logging here: the log belongs to the main thread. A failure stays in the task (tests look at it) and
    // shows again, reported as usual, where the mission build makes the same item itself.
    static void Run()
    {
        _ = Content.Missions.TownMissions.Stage(0);
        Content.Town.TownBuilder.WarmUp();
        RifleSounds.WarmUp();
    }
}
