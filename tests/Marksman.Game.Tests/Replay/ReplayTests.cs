/*
 * Records mission attempts on a headless host and checks that each replay, run again by
 * ReplayPlayback, reaches the recorded outcome. RecordedAttempt does the live half: its
 * constructor points PlayerPrefs at a temporary folder, plays from menu to end and keeps the
 * replay, its path and its outcome after the host is gone. The tests then run that replay in
 * process, cut it short, pass it to the game's command line or count what stays in the folder.
 * PlayerPrefs, Time, QualitySettings and MainManager.Instance are static, so tests share them and
 * put back what they change.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Marksman.Game.Tests.Content;
using Marksman.Game.Tests.Robustness;
using Marksman.Play;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Replay;

/// <summary>A mission attempt, played through the devices into its replay file, in a data folder of its own.</summary>
public sealed class RecordedAttempt : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it exists before the constructor body hands it to
    /// PlayerPrefs.
    /// </summary>
    public readonly string Folder = Directory.CreateTempSubdirectory("replay").FullName;
    public ReplayFile? Replay { get; private set; }
    public string? PathOfReplay { get; private set; }
    public ReplayOutcome? Live { get; private set; }

    /// <summary>Plays the mission from the menu's start button path (the scene load a frame later) to its end, by the
    /// model player at a person's pace, through the devices (dragging the view, the fire, scope and reload keys).</summary>
    public RecordedAttempt(int levelno, int seed = 1, int rifle = 0, float maxSeconds = 240f, bool tutorial = false, bool mouseLook = false, Action<HeadlessHost>? beforeStart = null)
    {
        // The folder is set before the values, so that they belong to this attempt's store and not
        // to the one used before.
        PlayerPrefs.Folder = Folder;
        PlayerPrefs.SetInt("Tutorial", tutorial ? 0 : 1);
        // Missions are counted from 0 here and levels from 1 in the store: levelno 4 is stored as
        // level 5.
        PlayerPrefs.SetInt("level", levelno + 1);
        PlayerPrefs.SetInt("Weapon", 7 + rifle);
        PlayerPrefs.SetInt(LookSettings.MouseLookKey, mouseLook ? 1 : 0);
        // The host lives only as long as the constructor, so everything a test needs later has to
        // be copied into the properties before the end.
        using var host = new HeadlessHost(seed);
        GameSetup.Install(host.World);
        host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
        host.RunFrames(3);
        // The hook runs in a menu that has had three frames, and may play whole missions of its
        // own. MainManager.Instance is read only after it, because the hook may have left the menu
        // scene and come back.
        beforeStart?.Invoke(host);
        var mm = MainManager.Instance!;
        mm.Levelno = levelno;
        mm.ShowLaunch();
        host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
        var recorder = AttemptRecorder.Of(host.World)!;
        var player = new ModelPlayer(seed);
        bool started = false;
        // The limit is counted in frames, 60 to the second: the default 240 seconds allow 14400
        // frames, and maxSeconds 1 allows 60.
        for (int f = 0; f < maxSeconds * 60f; f++)
        {
            player.BeforeFrame(host.Input);
            host.RunFrame();
            // Recording is still false until the requested scene has loaded. Latching that it was
            // once true keeps the loop from taking this wait for the end of the attempt.
            started |= recorder.Recording;
            if (started && !recorder.Recording) break;
        }
        // an attempt still going is left for the menu, as a player who gives up does
        if (recorder.Recording) { MainManager.Instance!.HomeGame(); host.RunFrame(); }
        // All three stay null if the recorder finished no replay. Live is the replay's own Outcome
        // object, not a second measurement.
        Replay = recorder.LastReplay;
        PathOfReplay = recorder.LastPath;
        Live = Replay?.Outcome;
        // The time scale is static and would carry over into the next test if the mission ended
        // with it changed.
        Time.timeScale = 1f;
    }

    public void Dispose()
    {
        // The static store is reloaded before its folder goes. A folder that cannot be deleted
        // because of an IOException is left behind and does not fail the test.
        PlayerPrefs.Reload();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static state they share
/// requires.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReplayTests
{
    readonly ITestOutputHelper output;
    public ReplayTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// One theory case per mission index, from 0 to Count - 1, so a mission added to TownMissions
    /// is covered without a change here.
    /// </summary>
    public static IEnumerable<object[]> Missions => Enumerable.Range(0, TownMissions.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Missions))]
    public void AnAttemptOfEveryMissionPlaysBackToTheSameEnd(int levelno)
    {
        // Each mission gets a fixed seed of its own (index 0 plays with 11, index 3 with 14), so a
        // failing case can be repeated exactly.
        using var a = new RecordedAttempt(levelno, seed: 11 + levelno, rifle: MissionPlayTests.RifleFor(levelno));
        Assert.NotNull(a.PathOfReplay);
        // what is on disk plays, not what the recorder still holds
        var file = ReplayFile.Load(a.PathOfReplay!, AttemptRecorder.BuildIdentity, out string? why);
        // The loader returns null for a file it refuses and gives the reason in why, which becomes
        // the failure message.
        Assert.True(file is not null, why);
        Assert.Equal(levelno, file!.Settings["mission"]);
        var played = ReplayPlayback.Run(file, out int frames);
        output.WriteLine($"mission {levelno + 1}: the model player's attempt {file.Outcome.Describe()}, {file.FrameCount} frames, {new FileInfo(a.PathOfReplay!).Length} bytes, {file.Outcome.Positions.Count} people and bodies");
        // Equal counts show that the playback neither stopped early nor ran past the recorded
        // frames.
        Assert.Equal(file.FrameCount, frames);
        // DifferenceFrom gives null when both outcomes agree, otherwise a description of the
        // difference.
        Assert.Null(played.DifferenceFrom(file.Outcome));
        // Without any positions the comparison above would have little to compare, so an empty
        // list fails.
        Assert.True(file.Outcome.Positions.Count > 0);
    }

    /// <summary>A copy of the replay that stops at half its frames.</summary>
    static ReplayFile CutInHalf(ReplayFile f)
    {
        // Frames is a byte array that may only be cut between two frames. Reading half of them in
        // order finds that boundary, and reader.Position then gives the number of bytes to keep.
        var reader = new ReplayFrames.Reader(f.Frames, f.AudioClock, f.ScreenWidth, f.ScreenHeight);
        var s = new InputSnapshot();
        int half = f.FrameCount / 2;
        for (int i = 0; i < half; i++) reader.Next(s, out _, out _, out _, out _, out _);
        // Going through bytes gives a separate ReplayFile, so shortening it leaves f whole for the
        // caller.
        var cut = ReplayFile.Parse(f.ToBytes(), f.Build, out _)!;
        // Count and bytes are shortened together so that they still agree. The Outcome stays that
        // of the full attempt, which is why a playback of the copy must differ from it.
        cut.FrameCount = half;
        cut.Frames = f.Frames[..reader.Position];
        return cut;
    }

    [Theory]
    [InlineData("the pause key")]
    [InlineData("the pad's start button")]
    public void AKeyOrButtonHeldAcrossTheLoadPlaysBackAsHeld(string held)
    {
        // held from the menu into the mission: the live game sees no press in the mission's first frame (no pause), so
        // the replay must not see one either
        using var a = new RecordedAttempt(0, seed: 5, beforeStart: host =>
        {
            // The key or button is pressed here and not released by the hook, so it is still down
            // when the mission loads.
            if (held == "the pause key") host.Input.SetKey(KeyCode.P, true);
            else host.Input.SetPad(GamepadButton.Start, true);
            // The menu's frames use up the moment of the press; what reaches the mission is a held
            // key.
            host.RunFrames(2);
        });
        var file = a.Replay!;
        Assert.True(file.Outcome.Result == "completed", file.Outcome.Describe());
        Assert.Null(ReplayPlayback.Run(file, out _).DifferenceFrom(file.Outcome));
    }

    [Fact]
    public void AnAttemptAfterOthersInTheSameGamePlaysBackAlike()
    {
        // the game had played a mission and restarted another before: the attempt must not depend on that
        using var a = new RecordedAttempt(4, seed: 3, mouseLook: true, beforeStart: host =>
        {
            // Ten seconds of mission index 8, a restart, 200 more frames and a return to the menu
            // leave used state behind before the recorded attempt begins.
            var mm = MainManager.Instance!;
            var player = new InputPlayer(host);
            mm.Levelno = 8;
            mm.ShowLaunch();
            host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
            for (int f = 0; f < 600; f++) { player.BeforeFrame(); host.RunFrame(); }
            MainManager.Instance!.RestartGame();
            for (int f = 0; f < 200; f++) { player.BeforeFrame(); host.RunFrame(); }
            MainManager.Instance!.HomeGame();
            host.RunFrames(200);
        });
        var file = a.Replay!;
        // The hook's missions were recorded too; index 4 shows that the replay at hand is the
        // attempt under test and not one of those.
        Assert.Equal(4, file.Settings["mission"]);
        Assert.Null(ReplayPlayback.Run(file, out _).DifferenceFrom(file.Outcome));
        // and a replay that lost its second half does not end as recorded
        Assert.NotNull(ReplayPlayback.Run(CutInHalf(file), out _).DifferenceFrom(file.Outcome));
    }

    [Fact]
    public void PlayingAReplayLeavesThePlayersFilesAndSettingsAsTheyWere()
    {
        using var a = new RecordedAttempt(0, seed: 5);
        // A won mission is needed, since winning is what pays coins and raises the level: a
        // playback that leaked into the player's store would show.
        Assert.Equal("completed", a.Live!.Result);
        var file = a.Replay!;
        // the player's own game: other progress, stats of its own, a change not yet saved
        string mine = Directory.CreateTempSubdirectory("players").FullName;
        try
        {
            PlayerPrefs.Folder = mine;
            PlayerPrefs.SetInt("Coins", 4321);
            PlayerPrefs.SetInt("level", 9);
            PlayerPrefs.Save();
            var stats = MissionStatsFixture();
            File.WriteAllBytes(Path.Combine(mine, MissionStats.FileName), stats);
            // Set after Save, so this value is in memory only. It tests that playback neither
            // writes nor loses a pending change.
            PlayerPrefs.SetInt("LookSensitivity", 150);
            QualitySettings.SetQualityLevel(1, true);
            var before = Directory.GetFiles(mine, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);

            var played = ReplayPlayback.Run(file, out _);
            Assert.Equal("completed", played.Result);

            var after = Directory.GetFiles(mine, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);
            // The file lists are compared first: this catches added or removed files, and the
            // lookup by path below can then rely on every key being there.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (p, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[p]), $"{Path.GetFileName(p)} changed");
            Assert.Equal(4321, PlayerPrefs.GetInt("Coins"));
            Assert.Equal(9, PlayerPrefs.GetInt("level"));
            Assert.Equal(150, PlayerPrefs.GetInt("LookSensitivity"));
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            // the change not yet saved is still the player's to save
            PlayerPrefs.SaveIfDirty();
            // Reads the file itself, because GetInt would return the value from memory even if it
            // had not been saved.
            Assert.Equal(150, PlayerPrefs.Load(Path.Combine(mine, PlayerPrefs.FileName), out _)["LookSensitivity"]);
        }
        finally
        {
            // The quality level is shared by the whole process, so it is set to 3 again for the
            // tests that follow.
            QualitySettings.SetQualityLevel(3, true);
            PlayerPrefs.Reload();
            Directory.Delete(mine, true);
        }
    }

    /// <summary>
    /// Stats with one mission already recorded, so that a playback adding its own result would
    /// change the bytes.
    /// </summary>
    static byte[] MissionStatsFixture()
    {
        var s = new MissionStats();
        s.Record(new MissionResult(3, 1, 0f) { Shots = 2, Hits = 2, Kills = 1, HeadKills = 1, Seconds = 30f });
        return s.Serialize();
    }

    [Fact]
    public void OnlyTheLastTwentyAttemptsAreKept()
    {
        // One second of play is enough for a valid replay file, whose bytes are then copied under
        // other names.
        using var warm = new RecordedAttempt(0, seed: 2, maxSeconds: 1f);
        string dir = Path.Combine(warm.Folder, AttemptRecorder.FolderName);
        var old = File.ReadAllBytes(Directory.GetFiles(dir).Single());
        for (int i = 0; i < 25; i++)
        {
            // The date digit repeats every ten files, so the number at the end keeps the names
            // apart: i = 13 gives "-013", with a write time 13 minutes after midnight.
            string p = Path.Combine(dir, $"mission01-2020010{i % 10}T000000Z-{i:000}{ReplayFile.Extension}");
            File.WriteAllBytes(p, old);
            File.SetLastWriteTimeUtc(p, new DateTime(2020, 1, 1).AddMinutes(i));
        }
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        // With the first attempt's file and the 25 copies, this one makes 27 replays, more than
        // are kept.
        using var next = new RecordedAttemptIn(warm.Folder);
        var left = Directory.GetFiles(dir, "*" + ReplayFile.Extension);
        Assert.Equal(AttemptRecorder.Kept, left.Length);
        Assert.Contains(next.Path!, left);
        // the newest stand-ins stay, the oldest went; a file of the player's own is not touched
        Assert.Contains(left, p => p.EndsWith("-024" + ReplayFile.Extension, StringComparison.Ordinal));
        Assert.DoesNotContain(left, p => p.EndsWith("-000" + ReplayFile.Extension, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
    }

    /// <summary>A second short attempt in a folder that already has replays.</summary>
    sealed class RecordedAttemptIn : IDisposable
    {
        /// <summary>
        /// Inside this class the name Path means this field and hides System.IO.Path.
        /// </summary>
        public readonly string? Path;
        public RecordedAttemptIn(string folder)
        {
            using var host = new HeadlessHost(4);
            PlayerPrefs.Folder = folder;
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.RunFrame();
            MainManager.Instance!.ShowLaunch();
            host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
            // Long enough for the scene to load and the recording to run; HomeGame then ends the
            // attempt, and one more frame passes before the path is read.
            host.RunFrames(60);
            MainManager.Instance!.HomeGame();
            host.RunFrame();
            Path = AttemptRecorder.Of(host.World)!.LastPath;
        }
        /// <summary>
        /// The folder belongs to the attempt that created it, which also deletes it.
        /// </summary>
        public void Dispose() { }
    }

    [Fact]
    public void TheCommandLinePlaysAndVerifiesAReplayWithoutTouchingTheDataFolders()
    {
        using var a = new RecordedAttempt(0, seed: 6);
        string home = Directory.CreateTempSubdirectory("replay-home").FullName;
        try
        {
            string cut = Path.Combine(a.Folder, "cut" + ReplayFile.Extension);
            File.WriteAllBytes(cut, CutInHalf(a.Replay!).ToBytes());
            string damaged = Path.Combine(a.Folder, "damaged" + ReplayFile.Extension);
            // The first 100 bytes alone, so the file exists but cannot be loaded whole.
            File.WriteAllBytes(damaged, File.ReadAllBytes(a.PathOfReplay!)[..100]);
            (int code, string stdout, string stderr) Run(params string[] args)
            {
                var psi = Child.Start(args);
                // Home, data and state folders all point below one empty folder, so whatever the
                // child writes to its default places can be found at the end.
                psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
                psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
                psi.Environment["HOME"] = home;
                using var p = System.Diagnostics.Process.Start(psi)!;
                // The error stream is read alongside the output. Reading them in turn could hang:
                // a child blocked on one full pipe never closes the other.
                var err = p.StandardError.ReadToEndAsync();
                string o = p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(120_000), "the replay did not end");
                return (p.ExitCode, o, err.Result);
            }

            // The three runs cover the exit codes: 0 when the playback ends as recorded, 1 when it
            // differs, 2 when the file cannot be played.
            var ok = Run("--replay", a.PathOfReplay!, "--headless", "--verify");
            Assert.True(ok.code == 0, ok.stdout + ok.stderr);
            Assert.Contains("mission 1: completed; ", ok.stdout);
            Assert.Contains($"the last kill on frame {a.Live!.LastKillFrame}", ok.stdout);
            Assert.Contains("verify: the playback ends as recorded", ok.stdout);

            var differs = Run("--replay", cut, "--headless", "--verify");
            Assert.True(differs.code == 1, differs.stdout + differs.stderr);
            Assert.Contains("verify: the playback differs from the recording: ended ", differs.stdout);

            var bad = Run("--replay", damaged, "--headless");
            Assert.Equal(2, bad.code);
            // A damaged file is reported in a single line, without a stack trace.
            Assert.Single(bad.stderr.TrimEnd().Split('\n'));
            Assert.StartsWith($"error: cannot play the replay {damaged}: it is damaged", bad.stderr);

            // nothing of the game's was written anywhere: no store, no log, no replay of the replay
            Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void ACrashReportNamesTheReplayOfTheMissionInProgress()
    {
        string dir = Directory.CreateTempSubdirectory("crash-replay").FullName;
        // Both paths are static; the old state path is kept so that the finally block can restore
        // it.
        string stateBefore = Application.stateDataPath;
        try
        {
            PlayerPrefs.Folder = dir;
            Application.stateDataPath = dir;
            using var host = new HeadlessHost(8);
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.RunFrame();
            MainManager.Instance!.Levelno = 2;
            MainManager.Instance!.ShowLaunch();
            host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
            host.RunFrames(90);
            Assert.True(AttemptRecorder.Of(host.World)!.Recording);

            // Called directly while the recording is still open, so the crash path itself has to
            // finish the replay and write it.
            Program.Crash(new InvalidOperationException("a fault in the mission"), host.World);

            string report = File.ReadAllText(Directory.GetFiles(dir, "crash-*.txt").Single());
            // Single fails both when the line is missing and when there is more than one.
            string line = report.Split('\n').Single(l => l.StartsWith("replay: ", StringComparison.Ordinal));
            string path = line["replay: ".Length..].Trim();
            var file = ReplayFile.Load(path, AttemptRecorder.BuildIdentity, out string? why);
            Assert.True(file is not null, why);
            Assert.Equal(2, file!.Settings["mission"]);
            Assert.Equal(90, file.FrameCount);
            // The attempt had reached no end of its own after its 90 frames, and the saved outcome
            // says so.
            Assert.Equal("cut short", file.Outcome.Result);
        }
        finally
        {
            Application.stateDataPath = stateBefore;
            PlayerPrefs.Reload();
            Directory.Delete(dir, true);
        }
    }
}
