namespace Marksman.Game;

/// <summary>
/// Plays a recorded attempt in a world that has the shell running: the store, clock, seed and quality the attempt
/// began with, then its frames' time, audio clock and input in place of the devices. The replay is a stranger's data:
/// it plays on a copy of the store (the player's own is kept aside and saved as it was), its stats are thrown away,
/// and the quality and window it changed are put back when it ends.
/// </summary>
public sealed class ReplayPlayback : IFrameTap
{
    public readonly ReplayFile File;
    readonly World world;
    readonly ReplayFrames.Reader reader;
    readonly IFrameTap? before;
    readonly bool ownScreen;
    readonly int qualityBefore;
    readonly KillWatch kills = new();
    bool closed;

    /// <summary>Frames played so far, and the real time they took when recorded.</summary>
    public int Frame { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>The recorded time of the frame that plays next.</summary>
    public float NextFrameSeconds => reader.NextDt;
    /// <summary>Set once every recorded frame has run: how the playback ended.</summary>
    public ReplayOutcome? Outcome { get; private set; }
    public bool Done => Outcome is not null;
    /// <summary>The devices' input of the frame (the window's replay controls read it).</summary>
    public readonly InputSnapshot Devices = new();

    ReplayPlayback(World world, ReplayFile file, bool ownScreen)
    {
        this.world = world;
        File = file;
        this.ownScreen = ownScreen;
        reader = new ReplayFrames.Reader(file.Frames, file.AudioClock, file.ScreenWidth, file.ScreenHeight);
        before = world.FrameTap;
        qualityBefore = QualitySettings.GetQualityLevel();
    }

    /// <summary>Starts playing in the world, whose shell (the menu scene) is running. <paramref name="ownScreen"/>:
    /// the screen takes the recorded size (headless); a window keeps its own.</summary>
    public static ReplayPlayback Start(World world, ReplayFile file, bool ownScreen)
    {
        if (MainManager.Instance is not { } mm) throw new InvalidOperationException("a replay plays in the game's shell: load the menu first");
        var p = new ReplayPlayback(world, file, ownScreen);
        p.kills.Begin();
        PlayerPrefs.BeginSandbox(file.Prefs);
        world.SetService<MissionStats.SandboxStats>(null!);
        if (file.Settings.TryGetValue("quality", out int q) && q is >= 0 and <= 5) QualitySettings.SetQualityLevel(q, true);
        if (ownScreen) Screen.SetSize(file.ScreenWidth, file.ScreenHeight);
        int mission = file.Settings.TryGetValue("mission", out int m) ? Math.Clamp(m, 0, LevelScene.MissionCount - 1) : 0;
        mm.EnterReplay(mission);
        mm.Coins = PlayerPrefs.GetInt("Coins", 0);
        Random.Restore(file.Seed, file.RandomSamples);
        // a captured cursor is handled as the recording's pointer was (a device's or a script's)
        if (file.Settings.TryGetValue("scriptedPointer", out int sp)) world.Input.ScriptedPointer = sp == 1;
        world.RestoreClock(file.Clock);
        world.Scenes.LoadScene(GameSetup.LevelSceneName);
        world.FrameTap = p;
        return p;
    }

    public float FrameStarting(World w, float realDt, InputSnapshot input)
    {
        CopyDevices(input);
        var audio = w.System<AudioSystem>();
        if (Done) { Neutral(input); return 0f; }
        if (Conclude() is not null) { Neutral(input); return 0f; }
        kills.See(Frame);
        if (!reader.Next(input, out float dt, out long clock, out int width, out int height, out bool focused))
            throw new InvalidDataException($"the replay's frame {Frame} cannot be read");
        if (Frame == 0)
        {
            var held = new InputSnapshot();
            ReplayFrames.ReadHeld(File.Settings, held);
            w.Input.HoldBefore(held);
        }
        audio.FrameClock = clock;
        if (ownScreen) Screen.SetSize(width, height);
        Application.isFocused = focused;
        Frame++;
        Seconds += dt;
        return dt;
    }

    /// <summary>Once every recorded frame has run: how the playback ends (else null).</summary>
    public ReplayOutcome? Conclude()
    {
        if (Outcome is null && Frame >= File.FrameCount)
        {
            kills.See(Frame);
            Outcome = AttemptOutcome.Of(world, kills);
        }
        return Outcome;
    }

    void CopyDevices(InputSnapshot s)
    {
        Array.Copy(s.keys, Devices.keys, s.keys.Length);
        Array.Copy(s.mouse, Devices.mouse, 3);
        Array.Copy(s.mousePressed, Devices.mousePressed, 3);
        Devices.mousePosition = s.mousePosition;
        Devices.mouseDelta = s.mouseDelta;
        Devices.wheel = s.wheel;
        Devices.pressedQueue.Clear();
        for (int i = 0; i < s.pressedQueue.Count; i++) Devices.pressedQueue.Add(s.pressedQueue[i]);
    }

    static void Neutral(InputSnapshot s)
    {
        Array.Clear(s.keys); Array.Clear(s.mouse); Array.Clear(s.mousePressed); Array.Clear(s.pad); Array.Clear(s.axes);
        s.mouseDelta = default; s.wheel = 0f; s.touches.Clear(); s.pressedQueue.Clear(); s.textQueue.Clear();
    }

    /// <summary>Ends the playback: the player's store, quality and frame tap come back.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (ReferenceEquals(world.FrameTap, this)) world.FrameTap = before;
        world.System<AudioSystem>().FrameClock = null;
        world.Input.ScriptedPointer = null;
        world.SetService<MissionStats.SandboxStats>(null!);
        PlayerPrefs.EndSandbox();
        QualitySettings.SetQualityLevel(qualityBefore, true);
        Application.isFocused = true;
    }

    /// <summary>Plays a replay to its end in a fresh headless game; the outcome, or null with why it cannot.</summary>
    public static ReplayOutcome Run(ReplayFile file, out int frames)
    {
        var caller = World.CurrentOrNull;
        // a world of its own, on the recorded store before the game is built: nothing may read the player's store,
        // let alone set a damaged one aside
        var world = new World();
        world.MakeCurrent();
        world.Prefs.BeginSandbox(file.Prefs);
        try
        {
            using var host = new Marksman.Engine.Backends.Headless.HeadlessHost(file.Seed, file.ScreenWidth, file.ScreenHeight);
            host.World.PropagateExceptions = false;
            GameSetup.Install(host.World);
            // the shell as the attempt found it, built on the recorded store
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.RunFrame();
            var p = Start(host.World, file, ownScreen: true);
            try
            {
                // the frames, then the one that sees how they ended
                for (int i = 0; i <= file.FrameCount && !p.Done; i++) host.RunFrame();
                frames = p.Frame;
                return p.Outcome ?? new ReplayOutcome { Result = "cut short", Reason = "the frames ran out" };
            }
            finally { p.Close(); }
        }
        finally
        {
            world.Prefs.EndSandbox();
            caller?.MakeCurrent();
        }
    }
}
