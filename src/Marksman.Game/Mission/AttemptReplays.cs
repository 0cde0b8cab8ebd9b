using System.Globalization;

namespace Marksman.Game;

/// <summary>
/// Records every mission attempt, from the frame its scene is built to the frame that leaves it, into the data
/// folder's replays/ (the last <see cref="Kept"/> are kept). The attempt starts from a fresh seed and the clock and
/// store as they stood, so playing the frames again on them repeats it exactly.
/// </summary>
public sealed class AttemptRecorder : IFrameTap
{
    public const int Kept = 20;
    public const string FolderName = "replays";

    readonly ReplayFrames frames = new();
    ReplayFile? current;
    readonly KillWatch kills = new();
    int attempts;

    /// <summary>Where the last finished attempt was written (null before one, or when it could not be).</summary>
    public string? LastPath { get; private set; }
    public ReplayFile? LastReplay { get; private set; }
    public bool Recording => current is not null;
    /// <summary>Off: attempts are not recorded (a benchmark's own play, a test that does not want files).</summary>
    public bool Enabled = true;

    public static AttemptRecorder? Of(World world) => world.GetService<AttemptRecorder>();

    public static void Install(World world)
    {
        var r = new AttemptRecorder();
        world.SetService(r);
        world.FrameTap = r;
    }

    public static string Folder => System.IO.Path.Combine(PlayerPrefs.Folder, FolderName);

    public float FrameStarting(World world, float realDt, InputSnapshot input)
    {
        var audio = world.System<AudioSystem>();
        string? pending = world.Scenes.PendingName;
        if (current is not null && pending is not null) Finish(world, null);
        if (current is null && pending == GameSetup.LevelSceneName && Enabled && !PlayerPrefs.Sandboxed) Begin(world, audio);
        if (current is null) { audio.FrameClock = null; return realDt; }
        kills.See(frames.Count);
        long clock = audio.mixer.Clock;
        audio.FrameClock = clock;
        frames.Write(realDt, clock, input, Screen.width, Screen.height, Application.isFocused);
        return realDt;
    }

    void Begin(World world, AudioSystem audio)
    {
        // the random stream goes on as it was (a seeded game plays as it always did): the replay notes where it stood
        var (seed, drawn) = Random.State;
        var r = new ReplayFile
        {
            Build = BuildIdentity,
            Seed = seed,
            RandomSamples = drawn,
            Clock = world.CaptureClock(),
            AudioClock = audio.mixer.Clock,
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
        };
        foreach (var kv in PlayerPrefs.Snapshot()) r.Prefs[kv.Key] = kv.Value;
        int mission = MainManager.Instance?.Levelno ?? 0;
        r.Settings["mission"] = mission;
        r.Settings["rifle"] = PlayerPrefs.GetInt("Weapon", 0);
        r.Settings["quality"] = QualitySettings.GetQualityLevel();
        r.Settings["difficulty"] = (int)Difficulty.Level;
        r.Settings["scriptedPointer"] = world.Input.ScriptedPointer ?? world.Input.Source is InjectedInput ? 1 : 0;
        ReplayFrames.NoteHeld(world.Input.Previous, r.Settings);
        frames.Begin(r.AudioClock, Screen.width, Screen.height, Application.isFocused);
        kills.Begin();
        current = r;
        attempts++;
    }

    /// <summary>Closes the attempt in progress and writes it; <paramref name="cutShort"/> says why the game ended
    /// during it (null: it ended in play). Returns where it went.</summary>
    public string? Finish(World world, string? cutShort)
    {
        if (current is not { } r) return null;
        current = null;
        kills.See(frames.Count);
        r.Outcome = AttemptOutcome.Of(world, kills);
        if (cutShort is not null) { r.Outcome.Result = "cut short"; r.Outcome.Reason = cutShort; }
        r.FrameCount = frames.Count;
        r.Frames = frames.ToArray();
        world.System<AudioSystem>().FrameClock = null;
        LastReplay = r;
        LastPath = Write(r);
        return LastPath;
    }

    string? Write(ReplayFile r)
    {
        string dir = Folder;
        string name = ReplayFile.FileName($"mission{r.Settings["mission"] + 1:00}", attempts);
        string path = System.IO.Path.Combine(dir, name);
        try
        {
            Directory.CreateDirectory(dir);
            if (!AtomicFile.Write(path, r.ToBytes())) return null;
            Prune(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cannot keep the replay in {dir}: {e.Message}");
            return null;
        }
    }

    /// <summary>The oldest replays beyond the kept number go.</summary>
    static void Prune(string dir)
    {
        var files = new DirectoryInfo(dir).GetFiles("*" + ReplayFile.Extension).OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var f in files.Skip(Kept))
        {
            try { f.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>This build: the game's version and its code.</summary>
    public static string BuildIdentity { get; } = ReplayFile.BuildIdentity(typeof(World).Assembly, typeof(Marksman.Framework.InputMapper).Assembly, typeof(AttemptRecorder).Assembly);
}

/// <summary>Notes the frame of each kill of the attempt (seen at the start of the frame after it).</summary>
sealed class KillWatch
{
    MissionResult? result, stale;
    public int Kills, LastKillFrame = -1;

    /// <summary>A restart leaves the tally of the attempt before registered until the new one starts: not ours.</summary>
    public void Begin() { result = null; stale = MissionResult.Current; Kills = 0; LastKillFrame = -1; }

    public void See(int frame)
    {
        // the tally leaves the world when the mission ends: keep hold of it
        if (result is null && MissionResult.Current is { } now && !ReferenceEquals(now, stale)) result = now;
        if (result is null || result.Kills == Kills) return;
        Kills = result.Kills;
        LastKillFrame = frame - 1;
    }
}

static class AttemptOutcome
{
    /// <summary>How the attempt stands at the start of the frame that leaves it.</summary>
    public static ReplayOutcome Of(World world, KillWatch kills)
    {
        var o = new ReplayOutcome { Kills = kills.Kills, LastKillFrame = kills.LastKillFrame };
        if (MainManager.Instance is { } mm)
        {
            o.Coins = mm.Coins;
            if (mm.CompletePanel is { } c && c.activeSelf) o.Result = "completed";
            else if (mm.FailedPanel is { } f && f.activeSelf) { o.Result = "failed"; o.Reason = mm.FailHint?.text ?? ""; }
        }
        foreach (var cd in world.FindObjectsOfType<CharacterDamage>(false)) o.Positions.Add((cd.name, cd.transform.position));
        foreach (var rb in world.FindObjectsOfType<Rigidbody>(false))
            if (!rb.isKinematic) o.Positions.Add((rb.gameObject.name, rb.transform.position));
        return o;
    }
}
