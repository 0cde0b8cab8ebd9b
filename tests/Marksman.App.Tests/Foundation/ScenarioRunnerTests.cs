/*
 * Runs short scenario scripts against a small scene in a headless host and compares the exit code
 * and the exact output. The constructor builds a new host and scene for each test, Run feeds a
 * script to a fresh ScenarioRunner on that host, and the tests then look at the ScenarioFixture
 * component to see what was really carried out. Its count is the usual witness: a script that must
 * be refused starts with a Bump, so a count of 0 shows that not even the valid lines ran.
 * Preferences and a few other statics are shared by the process, so Dispose and the finally blocks
 * put them back.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Scenario;

namespace Marksman.Engine.Tests.Foundation;

/// <summary>A game-side base class: what it declares is the game's own, so scripts may call it.</summary>
public abstract class ScenarioFixtureBase : Behaviour
{
    /// <summary>
    /// Raised only by Inherited, so a value of 1 shows that a method declared on the base class was
    /// called on the scene's component.
    /// </summary>
    public int inherited;
    public void Inherited() => inherited++;
}

/// <summary>
/// The component the scripts act on. Its members cover the kinds of target a script can name: plain
/// operations, fields of several types, a property, a static, and parameters that must be looked up
/// in the scene or cannot be given at all.
/// </summary>
public sealed class ScenarioFixture : ScenarioFixtureBase
{
    /// <summary>
    /// Static, so it outlives the test that changes it; Dispose sets it back to 0. Scripts may read
    /// it with expect field though they may not call StaticBump.
    /// </summary>
    public static int StaticCount;
    public static void StaticBump() => StaticCount++;
    /// <summary>
    /// Exists so that a call can name the property or its set_Level accessor, both of which are
    /// refused.
    /// </summary>
    public int Level { get; set; }
    public int count;
    public float ratio = 0.5f;
    public string label = "hello";
    public bool flag;
    public void Bump() => count++;
    /// <summary>
    /// Takes one argument of each simple type, so a single call exercises the conversion of whole
    /// numbers, fractions, booleans and quoted text. It adds to count but overwrites the other
    /// three.
    /// </summary>
    public void Add(int n, float f, bool b, string s) { count += n; ratio = f; flag = b; label = s; }
    public void SlowDown() => Time.timeScale = 0.25f;
    public string? taken;
    /// <summary>
    /// The script gives two plain words, which have to be turned into an object and a component.
    /// With "Fixture Fixture" the result is "Fixture/Fixture", because a component's name is that
    /// of its object.
    /// </summary>
    public void Take(GameObject go, ScenarioFixture other) => taken = go.name + "/" + other.name;
    /// <summary>
    /// No script word can become a Stream, so this call must be refused; it raises count so that a
    /// call slipping through would be seen.
    /// </summary>
    public void Exotic(Stream s) => count++;
}

public sealed class ScenarioRunnerTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, since xUnit creates the class anew for every case; preferences,
    /// logs and blocked paths are kept below it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("scen").FullName;
    readonly HeadlessHost host;
    public ScenarioRunnerTests()
    {
        // Pointed at the test's own folder before the host exists, so that the scripts' saves do
        // not land in the folder used otherwise.
        PlayerPrefs.Folder = dir;
        host = new HeadlessHost();
        // The scene is registered by name first because LoadNow finds it by that name, which is
        // also the one expect scene compares with.
        host.World.Scenes.Register("test", Build);
        host.World.Scenes.LoadNow("test");
    }

    /// <summary>
    /// Builds the scene as an iterator: the body runs only when the loader enumerates it, and the
    /// closing yield break is what makes it one without yielding anything. Names, tag, positions
    /// and label texts are all repeated in the scripts and expected messages below, so changing one
    /// here breaks tests there.
    /// </summary>
    static System.Collections.IEnumerable Build()
    {
        var go = new GameObject("Fixture") { tag = "Enemy" };
        go.AddComponent<ScenarioFixture>();
        new GameObject("Hidden").SetActive(false);
        var canvas = Ui.Canvas("TestCanvas");
        var fx = go.GetComponent<ScenarioFixture>()!;
        // Bound to this one component, so a click shows up in the same count that expect field
        // reads.
        var ok = Ui.Button(canvas.transform, "BumpBtn", "Bump", fx.Bump);
        ok.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 60);
        var off = Ui.Button(canvas.transform, "OffBtn", "Off", fx.Bump);
        off.interactable = false;
        // Moved 200 units away from the default place, so that it does not share a spot with
        // BumpBtn, which is clicked through the pointer.
        off.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 200);
        Ui.Label(canvas.transform, "Title", "<color=red>MISSION</color> 1");
        // two objects of one name, as the first-play hint and the HUD bar both are "Health"
        var hint = Ui.Rect(canvas.transform, "Hint");
        // This Health becomes inactive through its parent, not by its own switch, so expect
        // inactive has to look up the hierarchy. The one under Bar stays active.
        Ui.Label(hint, "Health", "hint");
        hint.gameObject.SetActive(false);
        Ui.Label(Ui.Rect(canvas.transform, "Bar"), "Health", "bar");
        // The twins differ in effect: the left one adds 1 and the right one adds 10, so the count
        // tells which was pressed. They stand 800 units apart so that a click can reach only one.
        var left = Ui.Button(Ui.Rect(canvas.transform, "Left"), "Twin", "L", fx.Bump);
        left.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-400, -250);
        var right = Ui.Button(Ui.Rect(canvas.transform, "Right"), "Twin", "R", () => fx.count += 10);
        right.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, -250);
        yield break;
    }

    public void Dispose()
    {
        // The host goes first, while its folder still exists. An IOException from the delete is
        // swallowed, because a leftover temporary folder should not fail a test.
        host.Dispose();
        PlayerPrefs.Reload();
        ScenarioFixture.StaticCount = 0;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, string output) Run(string script)
    {
        // A new runner for each call, so line numbers start again at 1, while the host and its
        // scene are kept: a second Run within a test sees what the first one changed. The output
        // goes to a StringWriter and is trimmed, so messages can be compared whole.
        var runner = new ScenarioRunner(new HeadlessScenarioHost(host), "t.scenario") { Output = new StringWriter() };
        int code = runner.RunText(script);
        return (code, runner.Output.ToString()!.Trim());
    }

    // one line of each command, as the fixture scene (no player, no mission) can take it
    static readonly IReadOnlyDictionary<ScenarioVerb, string> oneOfEach = new Dictionary<ScenarioVerb, string>
    {
        [ScenarioVerb.Wait] = "wait 0", [ScenarioVerb.Frames] = "frames 1", [ScenarioVerb.Aim] = "try aim enemy 1 Head",
        [ScenarioVerb.Shoot] = "try shoot enemy 1 Head", [ScenarioVerb.Tap] = "try tap fire", [ScenarioVerb.Hold] = "try hold fire 0.1",
        [ScenarioVerb.Press] = "press BumpBtn", [ScenarioVerb.Key] = "try key R", [ScenarioVerb.Call] = "call ScenarioFixture.Bump",
        [ScenarioVerb.Look] = "look 1 0", [ScenarioVerb.SetPref] = "setpref Coins 5", [ScenarioVerb.Expect] = "expect scene test",
        [ScenarioVerb.Print] = "print field ScenarioFixture.count", [ScenarioVerb.Screenshot] = "screenshot one.png",
        [ScenarioVerb.Log] = "log hello", [ScenarioVerb.Save] = "save", [ScenarioVerb.Quit] = "quit",
    };

    /// <summary>
    /// Taken from the enum itself, so a verb added there becomes a test case at once and fails on
    /// the dictionary lookup until oneOfEach has a line for it.
    /// </summary>
    public static IEnumerable<object[]> Verbs => Enum.GetValues<ScenarioVerb>().Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(Verbs))]
    public void EveryCommandOfTheTableIsParsedAndCarriedOut(ScenarioVerb verb)
    {
        // The table must hold exactly one entry for the verb; a missing or doubled one fails here.
        Assert.Single(ScenarioVerbs.All, s => s.Verb == verb);
        // it may fail for want of a player, but never for want of a runner
        var (_, output) = Run(oneOfEach[verb]);
        // The exit code is ignored on purpose. Only these two messages matter, and the first is
        // the one the parser gives for a word it does not know, as with 'fly' below.
        Assert.DoesNotContain("a known command", output);
        Assert.DoesNotContain("a runner for", output);
    }

    /// <summary>
    /// Each case gives the script, the line at fault within it and the message. The two upper
    /// limits agree with each other: 86400 seconds at 60 frames a second are 5184000 frames.
    /// </summary>
    [Theory]
    [InlineData("wait", 1, "'wait' takes 1 argument(s), got 0")]
    [InlineData("frames 2\nfly away", 2, "a known command, got 'fly'")]
    [InlineData("wait -1", 1, "seconds as a number from 0 to 86400, got '-1'")]
    // a day of game time is the most one line runs; NaN and the infinities are not numbers here
    [InlineData("wait 86400.5", 1, "seconds as a number from 0 to 86400, got '86400.5'")]
    [InlineData("wait 1e300", 1, "seconds as a number from 0 to 86400, got '1e300'")]
    [InlineData("wait NaN", 1, "seconds as a number from 0 to 86400, got 'NaN'")]
    [InlineData("frames 5184001", 1, "a frame count from 0 to 5184000, got '5184001'")]
    [InlineData("frames 99999999999", 1, "a frame count from 0 to 5184000, got '99999999999'")]
    [InlineData("hold fire Infinity", 1, "seconds as a number from 0 to 86400, got 'Infinity'")]
    [InlineData("look 1e300 0", 1, "a yaw in degrees as a number from -360 to 360, got '1e300'")]
    [InlineData("look 0 -Infinity", 1, "a pitch in degrees as a number from -360 to 360, got '-Infinity'")]
    [InlineData("look NaN 0", 1, "a yaw in degrees as a number from -360 to 360, got 'NaN'")]
    [InlineData("expect timescale NaN", 1, "a time scale as a number, got 'NaN'")]
    [InlineData("key -1", 1, "a key name (Delete, Escape, R, Space, F11, 1, ...), got '-1'")]
    [InlineData("key 300", 1, "a key name (Delete, Escape, R, Space, F11, 1, ...), got '300'")]
    [InlineData("key None", 1, "a key name (Delete, Escape, R, Space, F11, 1, ...), got 'None'")]
    [InlineData("key A,B", 1, "a key name (Delete, Escape, R, Space, F11, 1, ...), got 'A,B'")]
    [InlineData("save now", 1, "'save' takes 0 argument(s), got 1")]
    [InlineData("expect text A \"unterminated", 1, "a closing double quote, got the end of the line")]
    [InlineData("# ok\n\nexpect colour A red", 3, "an expectation (active, inactive, text, interactable, pref, scene, timescale, field, count), got 'colour'")]
    [InlineData("tap jump", 1, "a control (fire, zoom, reload, firemode, melee, flashlight, breath), got 'jump'")]
    [InlineData("aim robot 1", 1, "enemy, civilian or object, got 'robot'")]
    [InlineData("call MainManager", 1, "TYPE.OPERATION, got 'MainManager'")]
    [InlineData("try wait 1", 1, "'try' is followed by aim, shoot, tap, hold, press or key, got 'wait'")]
    public void ABadLineFailsBeforeAnythingRuns(string script, int line, string message)
    {
        // The valid call in front moves the script down one line, hence line + 1. Comments and
        // blank lines are counted too: the bad colour line is third in its script and is reported
        // as 4.
        var (code, output) = Run("call ScenarioFixture.Bump\n" + script);
        Assert.Equal(1, code);
        Assert.Equal($"FAIL t.scenario:{line + 1}: {message}", output);
        // Still 0 although the first line was valid, so the whole script is checked before any of
        // it runs.
        Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
    }

    [Fact]
    public void ExpectationsOfEachKindPass()
    {
        // Bump and Add 2 bring count to 3. The total of 12 is the number of expect lines: five on
        // fields, two on active state, one each on scene, count and time scale, and two on
        // preferences. The print and the final wait add none, so a new expect line here must raise
        // the total.
        var (code, output) = Run("""
            frames 2
            call ScenarioFixture.Bump
            call ScenarioFixture.Add 2 0.125 true "two words"
            expect field ScenarioFixture.count 3
            expect field ScenarioFixture.ratio 0.125
            expect field ScenarioFixture.flag true
            expect field ScenarioFixture.label "two words"
            expect field ScenarioFixture.StaticCount 0
            expect active Fixture
            expect inactive Hidden
            expect scene test
            expect count Enemy 1
            setpref Coins 1000
            expect pref Coins 1000
            expect pref Nothing absent
            call ScenarioFixture.SlowDown
            expect timescale 0.25
            print count Enemy
            wait 0.5
            """);
        Assert.Equal(0, code);
        Assert.EndsWith("scenario passed: 12 checks", output);
        Assert.Contains("count Enemy = 1", output);
    }

    [Fact]
    public void PressClicksThroughThePointerAndLabelsAreRead()
    {
        // Two presses must give two separate clicks, so the button has to be released in between.
        // The label is compared as stored, with its colour tags.
        var (code, output) = Run("""
            frames 1
            press BumpBtn
            press BumpBtn
            expect field ScenarioFixture.count 2
            expect interactable OffBtn false
            expect text Title "<color=red>MISSION</color> 1"
            """);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// For active, text, press and interactable alike, a bare name with two holders is an error and
    /// not a pick of the first. Inactive objects count as holders: Hint/Health is hidden and still
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("expect active Health")]
    [InlineData("expect text Health \"bar\"")]
    [InlineData("press Twin")]
    [InlineData("expect interactable Twin true")]
    public void AnAmbiguousNameFailsWithThePathsOfItsCandidates(string line)
    {
        var (code, output) = Run("frames 1\n" + line);
        Assert.Equal(1, code);
        string name = line.Contains("Health") ? "Health" : "Twin";
        string paths = name == "Health" ? "TestCanvas/Hint/Health, TestCanvas/Bar/Health" : "TestCanvas/Left/Twin, TestCanvas/Right/Twin";
        Assert.EndsWith($"named {name} (a path such as Parent/{name} selects one), got 2: {paths}", output);
        // For the Twin cases this shows that neither button was pressed, since either would have
        // left 1 or 10.
        Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
    }

    [Fact]
    public void APathSelectsOneOfTheObjectsOfAName()
    {
        // A path without a leading slash matches the end of an object's full path, so Bar/Health
        // and TestCanvas/Bar/Health name the same one. An object that does not exist passes expect
        // inactive, as Bar/Nothing shows, and 10 proves that the right twin was clicked.
        var (code, output) = Run("""
            frames 1
            expect inactive Hint/Health
            expect active Bar/Health
            expect active /TestCanvas/Bar/Health
            expect text Hint/Health "hint"
            expect text TestCanvas/Bar/Health "bar"
            expect inactive Bar/Nothing
            press Right/Twin
            expect field ScenarioFixture.count 10
            """);
        Assert.True(code == 0, output);
        // a rooted path starts at a root object, so a middle part alone is no match
        (code, output) = Run("expect active /Bar/Health");
        Assert.Equal("FAIL t.scenario:1: /Bar/Health active, got no object with that name", output);
    }

    [Fact]
    public void TrySkipsControlsWithoutAPlayerAndButtonsNotShown()
    {
        // Each skipped line is reported and the script goes on. Hidden does exist, but it is an
        // inactive object and no button, so it is reported just like a name that nothing has. The
        // last press proves that lines after the skips still run.
        var (code, output) = Run("""
            try tap fire
            try hold breath 1
            try key R
            try press NoSuchButton
            try press Hidden
            press BumpBtn
            expect field ScenarioFixture.count 1
            """);
        Assert.True(code == 0, output);
        // Skips are not counted as checks, so only the one expect line appears in the total.
        // TrimEnd removes the carriage return that Windows line ends would leave.
        Assert.Equal(new[]
        {
            "line 1: skipped: no player in the scene",
            "line 2: skipped: no player in the scene",
            "line 3: skipped: no player in the scene",
            "line 4: skipped: no button named NoSuchButton is shown",
            "line 5: skipped: no button named Hidden is shown",
            "scenario passed: 1 checks",
        }, output.Split('\n').Select(l => l.TrimEnd()));
        // without try a missing player still fails the script
        (code, output) = Run("tap fire");
        Assert.Equal("FAIL t.scenario:1: a player in the scene, got none (is a mission running?)", output);
    }

    [Theory]
    [InlineData("press OffBtn", "button OffBtn interactable, got not interactable")]
    [InlineData("press Nothing", "an active button named Nothing, got none shown")]
    [InlineData("expect text Title \"MISSION 1\"", "text of Title \"MISSION 1\", got \"<color=red>MISSION</color> 1\"")]
    [InlineData("expect field ScenarioFixture.count 5", "ScenarioFixture.count = 5, got 0")]
    [InlineData("expect active Hidden", "Hidden active, got inactive")]
    [InlineData("expect active Nobody", "Nobody active, got no object with that name")]
    [InlineData("expect pref Coins 3", "pref Coins = 3, got absent")]
    [InlineData("expect scene menu", "scene menu, got test")]
    [InlineData("expect count Enemy 2", "2 active objects tagged Enemy, got 1")]
    [InlineData("expect timescale 0.5", "time scale 0.500, got 1.000")]
    [InlineData("call NoSuchThing.Go", "a game class named NoSuchThing, got none")]
    [InlineData("call ScenarioFixture.Add 1", "a public operation ScenarioFixture.Add taking 1 argument(s), got none")]
    [InlineData("call ScenarioFixture.Add x 1 true s", "an argument of type Int32, got 'x'")]
    public void AFailedExpectationNamesItsLine(string line, string message)
    {
        // The tested line is second, after one frame. The valid expect behind it must leave no
        // trace, because the first failure ends the script and the output is compared whole.
        var (code, output) = Run("frames 1\n" + line + "\nexpect scene test");
        Assert.Equal(1, code);
        Assert.Equal($"FAIL t.scenario:2: {message}", output);
    }

    // A script is data from a stranger: each of these would reach past the scene (the log, the progress, the
    // folders, files, the browser, the engine's statics), so none may run, and the script fails before its first line.
    [Theory]
    [InlineData("call Logger.Write info \"echo owned >> ~/.bashrc\"", "a component of the scene (a script calls only their operations), got Logger, which is not one")]
    [InlineData("call Debug.Log hello", "a component of the scene (a script calls only their operations), got Debug, which is not one")]
    [InlineData("call PlayerPrefs.DeleteAll", "a component of the scene (a script calls only their operations), got PlayerPrefs, which is not one")]
    [InlineData("call PlayerPrefs.set_Folder /tmp/elsewhere", "a component of the scene (a script calls only their operations), got PlayerPrefs, which is not one")]
    [InlineData("call PlayerPrefs.Save", "a component of the scene (a script calls only their operations), got PlayerPrefs, which is not one")]
    [InlineData("call SoundBank.ExportAll OUT", "a component of the scene (a script calls only their operations), got SoundBank, which is not one")]
    [InlineData("call AudioClip.WriteWav OUT/clip.wav", "a component of the scene (a script calls only their operations), got AudioClip, which is not one")]
    [InlineData("call Application.OpenURL https://example.com/x", "a component of the scene (a script calls only their operations), got Application, which is not one")]
    [InlineData("call Application.set_persistentDataPath /tmp/elsewhere", "a component of the scene (a script calls only their operations), got Application, which is not one")]
    [InlineData("call Application.Quit", "a component of the scene (a script calls only their operations), got Application, which is not one")]
    [InlineData("call World.SetService x", "a component of the scene (a script calls only their operations), got World, which is not one")]
    [InlineData("call GameObject.SetActive false", "a component of the scene (a script calls only their operations), got GameObject, which is not one")]
    [InlineData("call ScenarioFixture.StaticBump", "an operation of a ScenarioFixture in the scene, got ScenarioFixture.StaticBump, a static (a script cannot call statics)")]
    [InlineData("call ScenarioFixture.FindObjectOfType", "an operation of a ScenarioFixture in the scene, got ScenarioFixture.FindObjectOfType, a static (a script cannot call statics)")]
    [InlineData("call ScenarioFixture.set_Level 3", "an operation of ScenarioFixture, got set_Level, a property's accessor (a script reads properties with expect field; only commands change things)")]
    [InlineData("call ScenarioFixture.Level 3", "an operation of ScenarioFixture, got Level, a property (a script reads it with expect field; only commands change things)")]
    [InlineData("call ScenarioFixture.SendMessage Bump", "an operation ScenarioFixture declares, got SendMessage, the engine's component plumbing (lifecycle, messages and calls by name are not for scripts)")]
    [InlineData("call ScenarioFixture.Invoke Bump 0", "an operation ScenarioFixture declares, got Invoke, the engine's component plumbing (lifecycle, messages and calls by name are not for scripts)")]
    [InlineData("call ScenarioFixture.StartCoroutine Bump", "an operation ScenarioFixture declares, got StartCoroutine, the engine's component plumbing (lifecycle, messages and calls by name are not for scripts)")]
    [InlineData("call ScenarioFixture.Start", "an operation ScenarioFixture declares, got Start, the engine's component plumbing (lifecycle, messages and calls by name are not for scripts)")]
    [InlineData("call ScenarioFixture.Exotic x", "an argument of type Stream, got 'x'")]
    [InlineData("call ScenarioFixture.Add 1 1e300 true s", "an argument of type Single, got '1e300'")]
    [InlineData("call ScenarioFixture.Add 1 NaN true s", "an argument of type Single, got 'NaN'")]
    public void RefusedCallsFailBeforeAnythingRuns(string line, string message)
    {
        // Replaces OUT in the cases that would write files. It is not created here, so its
        // existence afterwards would mean that a refused call ran.
        string outDir = Path.Combine(dir, "out");
        var opened = new RecordingUrlOpener();
        var opener = Application.UrlOpener;
        // The opener is a process-wide static, so the recording one stands in only for this test
        // and the finally block restores the old one even when an assertion fails.
        Application.UrlOpener = opened;
        string folder = PlayerPrefs.Folder, dataPath = Application.persistentDataPath;
        string log = Path.Combine(dir, "test.log");
        Logger.Open(log);
        try
        {
            // Set to a value different from the 5 in the script, so that a setpref carried out too
            // early would be noticed.
            PlayerPrefs.SetInt("Coins", 4000);
            var (code, output) = Run("call ScenarioFixture.Bump\nsetpref Coins 5\n" + line.Replace("OUT", outDir));
            Assert.Equal(1, code);
            Assert.Equal($"FAIL t.scenario:3: {message}", output);
            // nothing ran: not the first lines, not the refused one
            Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
            // Catches StaticBump, which would change this counter and leave the instance's count
            // alone.
            Assert.Equal(0, ScenarioFixture.StaticCount);
            Assert.Equal(4000, PlayerPrefs.GetInt("Coins"));
            Assert.Equal(folder, PlayerPrefs.Folder);
            Assert.Equal(dataPath, Application.persistentDataPath);
            Assert.False(Directory.Exists(outDir));
            Assert.Empty(opened.Opened);
            Assert.False(Application.QuitRequested);
            // Closed before reading, so that the log is complete and no longer held open. The
            // finally block closes again, which covers a failed assertion above and means that
            // Close has to accept a second call.
            Logger.Close();
            Assert.DoesNotContain("owned", File.Exists(log) ? File.ReadAllText(log) : "", StringComparison.Ordinal);
        }
        finally
        {
            Logger.Close();
            Application.UrlOpener = opener;
        }
    }

    /// <summary>
    /// The counterpart of the refusals above: names that must stay callable. Rows without further
    /// values arrive with an empty args array.
    /// </summary>
    [Theory]
    // the operations the game's scenarios and buttons use, a character's and a brain's own, an engine component's
    [InlineData("MainManager.Levelno1")]
    [InlineData("MainManager.GunUnlock2")]
    [InlineData("MainManager.CompleteGame")]
    [InlineData("LevelManager.Pause")]
    [InlineData("NpcBrain.AlarmByPlayer")]
    [InlineData("CharacterDamage.Die")]
    [InlineData("WeaponBehavior.Fire")]
    [InlineData("Button.Press")]
    [InlineData("MainManager.SetQualityLevel", "3")]
    [InlineData("ScenarioFixture.Take", "Fixture", "Fixture")]
    [InlineData("ScenarioFixture.Inherited")]
    public void OperationsOfSceneComponentsAreAllowed(string target, params string[] args)
    {
        // Only resolves the target and calls nothing, so types absent from the fixture scene can
        // be tested as well. A null method means refusal, and expected and got then hold the two
        // halves of the message.
        var (_, method, expected, got) = ScenarioCalls.Resolve(target, args);
        Assert.True(method is not null, $"{target}: {expected}, got {got}");
        Assert.False(method!.IsStatic);
    }

    [Fact]
    public void AllowedCallsReachTheSceneAndSaveIsItsOwnCommand()
    {
        var (code, output) = Run("""
            call ScenarioFixture.Inherited
            call ScenarioFixture.Take Fixture Fixture
            setpref Coins 1234
            save
            """);
        Assert.True(code == 0, output);
        var fx = host.World.FindObjectOfType<ScenarioFixture>(false)!;
        Assert.Equal(1, fx.inherited);
        Assert.Equal("Fixture/Fixture", fx.taken);
        // Read back from the file and not from the values in memory, so setpref alone would not be
        // enough to pass.
        Assert.Equal(1234, PlayerPrefs.Load(PlayerPrefs.FilePath, out _)["Coins"]);
    }

    [Fact]
    public void AFailedSaveFailsTheScript()
    {
        // a file where the folder should be: the store cannot be written
        string blocker = Path.Combine(dir, "blocker");
        // A path below an ordinary file cannot be created as a folder, so the save fails without
        // any need to change permissions.
        File.WriteAllText(blocker, "");
        PlayerPrefs.Folder = Path.Combine(blocker, "prefs");
        var (code, output) = Run("setpref Coins 1\nsave\nexpect scene test");
        Assert.Equal(1, code);
        Assert.StartsWith("FAIL t.scenario:2: the progress saved, got a failed save to ", output);
    }

    [Theory]
    [InlineData("/tmp/shot.png", "only a relative name is allowed")]
    [InlineData("~/shot.png", "only a relative name is allowed")]
    [InlineData("../shot.png", "'..' would leave the data folder")]
    [InlineData("shots/../../shot.png", "'..' would leave the data folder")]
    [InlineData("shots\\..\\..\\shot.png", "'..' would leave the data folder")]
    [InlineData("prefs.json", "a picture is a .png file")]
    [InlineData("marksman.log", "a picture is a .png file")]
    [InlineData("", "an empty name")]
    public void AScreenshotNameThatLeavesTheDataFolderIsRefused(string name, string why)
    {
        // The quotes let the empty name arrive as an argument; without them the line would have
        // none and fail for a different reason. Bump stays undone, so names are checked before the
        // script starts.
        var (code, output) = Run($"call ScenarioFixture.Bump\nscreenshot \"{name}\"");
        Assert.Equal(1, code);
        Assert.Equal($"FAIL t.scenario:2: a picture name inside the data folder (such as shots/menu.png), got '{name}': {why}", output);
        Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
    }

    [Fact]
    public void KeysAreNamedNotNumbered()
    {
        // Lower case and the short form Esc are accepted, and 5 means the digit key, while 300 and
        // -1 are refused above as numbers. Without a window the screenshot is skipped with a note
        // and the script still passes.
        var (code, output) = Run("key delete\nkey Esc\nkey 5\nkey F11\nscreenshot shots/menu.png");
        Assert.True(code == 0, output);
        Assert.Contains("screenshot shots/menu.png skipped (no window)", output);
    }

    /// <summary>The headless host that is asked to quit (as a signal asks) after a number of frames.</summary>
    sealed class QuitAfter(HeadlessHost inner, int frames) : IScenarioHost
    {
        /// <summary>
        /// Counts the frames really run, so the test can tell whether the runner went on after the
        /// request.
        /// </summary>
        public int Frames;
        public World World => inner.World;
        public InjectedInput Input => inner.Input;
        public bool Windowed => false;
        public void RunFrame()
        {
            // The frame is finished before the quit is requested, and the equality test makes the
            // request only once, at the chosen frame.
            inner.RunFrame();
            if (++Frames == frames) Application.Quit();
        }
    }

    [Theory]
    [InlineData("wait 86400", 2)]
    [InlineData("frames 5184000", 2)]
    [InlineData("frames 29\nkey Delete\nexpect scene menu", 3)]
    [InlineData("frames 30\nframes 1\nexpect scene menu", 3)]
    public void AQuitRequestStopsTheScriptWithinAFrame(string script, int line)
    {
        var quitting = new QuitAfter(host, 30);
        var runner = new ScenarioRunner(quitting, "t.scenario") { Output = new StringWriter() };
        int code = runner.RunText("setpref Coins 5\n" + script);
        // A stop has its own code, apart from a pass or a failure. The scene is "test", so
        // reaching expect scene menu would have produced a FAIL instead.
        Assert.Equal(ScenarioRunner.Stopped, code);
        // Exactly 30, so not one frame is run after the request, even with a day of waiting left.
        Assert.Equal(30, quitting.Frames);
        Assert.Equal($"scenario stopped at t.scenario:{line}: the game was asked to quit (SIGINT, SIGTERM, the window's close button or QUIT)", runner.Output.ToString()!.Trim());
    }
}
