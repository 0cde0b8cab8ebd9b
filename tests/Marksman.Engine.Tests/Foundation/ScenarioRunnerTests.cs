/*
 * Runs small text scripts through ScenarioRunner against a headless host and checks the exit code
 * and the printed output. The constructor creates the host and loads a scene made by Build, so
 * every test case starts from the same objects. Run feeds in a script under the name t.scenario,
 * which is why expected failures begin with FAIL t.scenario and a line number. Scripts act on
 * ScenarioFixture by calls and button presses, and its count shows afterwards which of them really
 * ran.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Scenario;

namespace Marksman.Engine.Tests.Foundation;

public sealed class ScenarioFixture : Behaviour
{
    /// <summary>
    /// Nothing in these tests writes it, so a script that expects 0 proves only that a static field
    /// can be read in the same TYPE.field form as an instance field.
    /// </summary>
    public static int StaticCount;
    public int count;
    /// <summary>
    /// Starts at a value other than the 0.125 passed to Add, so the check on it cannot pass unless
    /// the call took effect.
    /// </summary>
    public float ratio = 0.5f;
    public string label = "hello";
    public bool flag;
    public void Bump() => count++;
    /// <summary>
    /// Takes one parameter of each kind, so a single call line exercises the conversion of int,
    /// float, bool and quoted string. It adds n instead of storing it: Bump followed by Add 2
    /// leaves count at 3.
    /// </summary>
    public void Add(int n, float f, bool b, string s) { count += n; ratio = f; flag = b; label = s; }
    public void SlowDown() => Time.timeScale = 0.25f;
}

public sealed class ScenarioRunnerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("scen").FullName;
    readonly HeadlessHost host;
    public ScenarioRunnerTests()
    {
        // Set before the host exists, and to a directory of this case alone, so that Coins saved
        // by one script is still absent for the case that expects it to be.
        PlayerPrefs.Folder = dir;
        host = new HeadlessHost();
        // Registration has to come first, because LoadNow looks the scene up by this name.
        host.World.Scenes.Register("test", Build);
        host.World.Scenes.LoadNow("test");
    }

    static System.Collections.IEnumerable Build()
    {
        var go = new GameObject("Fixture") { tag = "Enemy" };
        go.AddComponent<ScenarioFixture>();
        // Exists but is inactive, which lets the tests tell "got inactive" apart from "got no
        // object with that name".
        new GameObject("Hidden").SetActive(false);
        var canvas = Ui.Canvas("TestCanvas");
        var fx = go.GetComponent<ScenarioFixture>()!;
        var ok = Ui.Button(canvas.transform, "BumpBtn", "Bump", fx.Bump);
        ok.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 60);
        var off = Ui.Button(canvas.transform, "OffBtn", "Off", fx.Bump);
        off.interactable = false;
        // Moved away from BumpBtn because presses go through the pointer, where two buttons at one
        // position would compete for the click.
        off.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 200);
        Ui.Label(canvas.transform, "Title", "<color=red>MISSION</color> 1");
        // two objects of one name, as the first-play hint and the HUD bar both are "Health"
        var hint = Ui.Rect(canvas.transform, "Hint");
        Ui.Label(hint, "Health", "hint");
        // Hiding the parent makes Hint/Health inactive while Bar/Health stays active, so the two
        // can be told apart by state as well as by text.
        hint.gameObject.SetActive(false);
        Ui.Label(Ui.Rect(canvas.transform, "Bar"), "Health", "bar");
        var left = Ui.Button(Ui.Rect(canvas.transform, "Left"), "Twin", "L", fx.Bump);
        left.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-400, -250);
        // Adds 10 where the left twin adds 1, so count reveals which of the two was pressed.
        var right = Ui.Button(Ui.Rect(canvas.transform, "Right"), "Twin", "R", () => fx.count += 10);
        right.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, -250);
        // Makes the method an iterator even though the scene has no step to wait for; the
        // statements above run only once the loader enumerates it.
        yield break;
    }

    public void Dispose() { host.Dispose(); PlayerPrefs.Reload(); }

    (int code, string output) Run(string script)
    {
        // Each call gets a new runner over the same host: line numbers start at 1 again, but the
        // scene stays as the previous script left it.
        var runner = new ScenarioRunner(new HeadlessScenarioHost(host), "t.scenario") { Output = new StringWriter() };
        int code = runner.RunText(script);
        return (code, runner.Output.ToString()!.Trim());
    }

    /// <summary>
    /// The line number counts within the script given here, and comments and blank lines count too:
    /// in the "expect colour" case the bad line is the third.
    /// </summary>
    [Theory]
    [InlineData("wait", 1, "'wait' takes 1 argument(s), got 0")]
    [InlineData("frames 2\nfly away", 2, "a known command, got 'fly'")]
    [InlineData("wait -1", 1, "seconds as a non-negative number, got '-1'")]
    [InlineData("expect text A \"unterminated", 1, "a closing double quote, got the end of the line")]
    [InlineData("# ok\n\nexpect colour A red", 3, "an expectation (active, inactive, text, interactable, pref, scene, timescale, field, count), got 'colour'")]
    [InlineData("tap jump", 1, "a control (fire, zoom, reload, firemode, melee, flashlight, breath), got 'jump'")]
    [InlineData("aim robot 1", 1, "enemy, civilian or object, got 'robot'")]
    [InlineData("call MainManager", 1, "TYPE.OPERATION, got 'MainManager'")]
    [InlineData("try wait 1", 1, "'try' is followed by aim, shoot, tap, hold, press or key, got 'wait'")]
    public void ABadLineFailsBeforeAnythingRuns(string script, int line, string message)
    {
        var (code, output) = Run("call ScenarioFixture.Bump\n" + script);
        Assert.Equal(1, code);
        Assert.Equal($"FAIL t.scenario:{line + 1}: {message}", output);
        Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
    }

    [Fact]
    public void ExpectationsOfEachKindPass()
    {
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
        // Twelve is the number of expect lines; frames, call, setpref, print and wait add nothing
        // to it. Adding an expectation to the script means raising this number.
        Assert.EndsWith("scenario passed: 12 checks", output);
        Assert.Contains("count Enemy = 1", output);
    }

    [Fact]
    public void PressClicksThroughThePointerAndLabelsAreRead()
    {
        var (code, output) = Run("""
            frames 1
            press BumpBtn
            press BumpBtn
            expect field ScenarioFixture.count 2
            expect interactable OffBtn false
            expect text Title "<color=red>MISSION</color> 1"
            """);
        // Passes the script's output as the assertion message, so a failure shows which script
        // line went wrong.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Inactive objects count as candidates, so Health is ambiguous although just one of the two is
    /// shown. Nor does the expected text "bar" settle it, even though one label matches.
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
        // Neither twin may have been clicked before the ambiguity was reported.
        Assert.Equal(0, host.World.FindObjectOfType<ScenarioFixture>(false)!.count);
    }

    /// <summary>
    /// A partial path matches at the end of an object's full path, and a leading slash ties it to a
    /// root. An object that does not exist passes as inactive, as Bar/Nothing shows.
    /// </summary>
    [Fact]
    public void APathSelectsOneOfTheObjectsOfAName()
    {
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
        // Compares the whole output, so the successful press must print nothing and skipped lines
        // must not count as checks. Trimming each line's end removes the carriage return that some
        // platforms write.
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

    /// <summary>
    /// The argument count is part of finding an operation: "Add 1" reports that none takes one
    /// argument, while "Add x 1 true s" finds Add and fails on turning x into an Int32.
    /// </summary>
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
        // The last line would pass by itself, so the exact match on output below shows that the
        // script stops at its first failure.
        var (code, output) = Run("frames 1\n" + line + "\nexpect scene test");
        Assert.Equal(1, code);
        Assert.Equal($"FAIL t.scenario:2: {message}", output);
    }
}
