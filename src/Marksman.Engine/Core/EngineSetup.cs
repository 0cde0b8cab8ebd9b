namespace Marksman.Engine;

/// <summary>What a host brings to the worlds it makes: whether there is a window, and the devices only it has.</summary>
public interface IEngineHost
{
    bool Windowed { get; }

    /// <summary>Attaches the host's own devices (render passes, fonts, the sound card) once the engine's systems are in.</summary>
    void InstallDevices(World world);
}

/// <summary>
/// Assembles the engine in a new world: every host calls it once, right after the world became current, and the
/// game's own setup follows (GameSetup.Install). Everything the engine puts into a world is listed here, in order.
/// </summary>
public static class EngineSetup
{
    public static void Install(World world, IEngineHost host)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        world.SetService(host);
        // the application, screen and cursor, quality, lighting, preferences and random numbers are the world's own
        // (World.State.cs): every world starts from their defaults, plus what its host's start-up set in it
        world.System<AudioSystem>();
        host.InstallDevices(world);
    }

    /// <summary>Whether the world was made by a host with a window (false for one no host made).</summary>
    public static bool IsWindowed(World world) => world.GetService<IEngineHost>()?.Windowed ?? false;
}
