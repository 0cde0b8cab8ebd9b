namespace Marksman.Engine.Backends.Headless;


/// <summary>
/// No window: fixed 1/60 s frames as fast as the CPU allows, scripted input, no sound device.
/// Tests create it directly; the executable offers it with --headless.
/// </summary>
public sealed class HeadlessHost : IEngineHost, IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public readonly World World;
    public readonly InjectedInput Input = new();
    /// <summary>Called every frame between LateUpdate and the end of the frame (UI layout, audio clock).</summary>
    public Action? OnRender;

    public HeadlessHost(int seed = 1, int width = 1280, int height = 720)
    {
        World = World.ForNewHost();
        World.Input.Source = Input;
        Random.InitState(seed);
        Screen.SetSize(width, height);
        EngineSetup.Install(World, this);
    }

    public bool Windowed => false;

    /// <summary>No devices: the null audio output and the frames' own clock stand in for them.</summary>
    public void InstallDevices(World world) { }

    public void RunFrame() { World.Frame(FrameSeconds, OnRender); }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) RunFrame(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time passed.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        RunFrames(n);
    }

    /// <summary>Runs until the predicate holds; throws with the description when it does not within maxFrames.</summary>
    public int RunUntil(Func<bool> predicate, int maxFrames, string description)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return i;
            RunFrame();
        }
        if (predicate()) return maxFrames;
        throw new TimeoutException($"{description}: not reached within {maxFrames} frames");
    }

    public void Dispose() => World.Dispose();
}


