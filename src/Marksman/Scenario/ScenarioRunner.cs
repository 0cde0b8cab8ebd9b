/*
 * Runs a scenario script against a headless or windowed game and turns the outcome into an exit
 * code. RunText parses the text and resolves each call line before the first command runs, then
 * passes the commands in order to Execute, which dispatches on the verb. Handlers report trouble
 * by throwing: Fail raises ScenarioFailure with currentLine, which must therefore be set first,
 * and StopCheck raises ScenarioStopped; RunText catches both and prints the result. Commands
 * advance the game through Frame, which is also where a stop request is noticed during a wait.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Scenario;

/// <summary>What the runner drives: the headless host or the window host with scripted input.</summary>
public interface IScenarioHost
{
    World World { get; }
    InjectedInput Input { get; }
    /// <summary>
    /// Decides how waits are measured: by the unscaled clock when true, by counting 60 frames to a
    /// second when false. Screenshots are taken only when it is true.
    /// </summary>
    bool Windowed { get; }
    void RunFrame();
    /// <summary>The game was asked to end (a signal, the window's close button, the game's own quit).</summary>
    bool StopRequested => Application.QuitRequested;
}

public sealed class HeadlessScenarioHost : IScenarioHost
{
    readonly HeadlessHost host;
    public HeadlessScenarioHost(HeadlessHost host) { this.host = host; }
    public World World => host.World;
    public InjectedInput Input => host.Input;
    public bool Windowed => false;
    public void RunFrame() => host.RunFrame();
}

/// <summary>A failed expectation: the runner prints it as FAIL file:line: ...</summary>
public sealed class ScenarioFailure : Exception
{
    /// <summary>
    /// Carried by the exception because the check of call lines fails before currentLine has been
    /// set.
    /// </summary>
    public readonly int Line;
    public ScenarioFailure(int line, string message) : base(message) { Line = line; }
}

/// <summary>The game was asked to end while a script ran.</summary>
sealed class ScenarioStopped : Exception { }

/// <summary>Runs a parsed scenario against a host. Output lines go to <see cref="Output"/>.</summary>
public sealed partial class ScenarioRunner
{
    /// <summary>The exit code of a script stopped before its end (a signal or the window closed).</summary>
    public const int Stopped = 6;

    readonly IScenarioHost host;
    readonly string fileName;
    public TextWriter Output = Console.Out;
    /// <summary>Where the files a script writes go (screenshots); a script names them relative to it.</summary>
    public string DataFolder = Application.persistentDataPath;
    /// <summary>
    /// Raised after Expect returns, so a failed expectation is not counted. RunText does not reset
    /// it, so a second script on the same runner would add to the count.
    /// </summary>
    public int Checks { get; private set; }
    /// <summary>
    /// Set by the script's own quit command, which ends the run as passed; a stop asked for from
    /// outside goes through StopRequested and returns Stopped instead.
    /// </summary>
    public bool QuitRequested { get; private set; }

    public ScenarioRunner(IScenarioHost host, string fileName)
    {
        this.host = host;
        this.fileName = fileName;
    }

    World W => host.World;

    /// <summary>
    /// Parses and runs a script; returns the process exit code (0 passed, 1 failed, <see cref="Stopped"/> when the
    /// game was asked to end first) after printing the outcome. Refused lines fail before anything runs.
    /// </summary>
    public int RunText(string text)
    {
        List<ScenarioCommand> cmds;
        try
        {
            // Resolve gives a null method for a call it refuses, with expected and got as the
            // reason. The arguments are only text at this point; scene objects they name are
            // looked up when the call runs.
            cmds = ScenarioParser.Parse(text);
            foreach (var c in cmds.Where(c => c.Verb == "call"))
                if (ScenarioCalls.Resolve(c.Args[0], c.Args.Skip(1).ToArray()) is { method: null } r)
                    throw new ScenarioFailure(c.Line, $"{r.expected}, got {r.got}");
        }
        catch (ScenarioParseException e)
        {
            Output.WriteLine($"FAIL {fileName}:{e.Line}: {e.Message}");
            return 1;
        }
        catch (ScenarioFailure f)
        {
            Output.WriteLine($"FAIL {fileName}:{f.Line}: {f.Message}");
            return 1;
        }
        try
        {
            foreach (var c in cmds)
            {
                // Set ahead of StopCheck, so a stop between two commands is reported at the one
                // about to run.
                currentLine = c.Line;
                StopCheck();
                Execute(c);
                if (QuitRequested) break;
            }
        }
        catch (ScenarioStopped)
        {
            Output.WriteLine($"scenario stopped at {fileName}:{currentLine}: the game was asked to quit (SIGINT, SIGTERM, the window's close button or QUIT)");
            return Stopped;
        }
        catch (ScenarioFailure f)
        {
            Output.WriteLine($"FAIL {fileName}:{f.Line}: {f.Message}");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception from the game carries no script line, so the running command's line is
            // used. The output gets the short message and the log the full trace; running out of
            // memory is not caught here.
            int line = currentLine;
            Output.WriteLine($"FAIL {fileName}:{line}: the game to keep running, got {e.GetType().Name}: {e.Message}");
            Logger.Write("error", e.ToString());
            return 1;
        }
        Output.WriteLine($"scenario passed: {Checks} checks");
        return 0;
    }

    /// <summary>
    /// The line of the command being run, 0 until the first one starts.
    /// </summary>
    int currentLine;

    /// <summary>
    /// The attribute informs only the compiler's null analysis. Its rules on return values and
    /// switch sections do not heed it, which is why some callers have a return or break after a
    /// Fail.
    /// </summary>
    [DoesNotReturn]
    void Fail(string expected, string got) => throw new ScenarioFailure(currentLine, $"{expected}, got {got}");

    void StopCheck() { if (host.StopRequested) throw new ScenarioStopped(); }

    /// <summary>Every frame of a script goes through here, so a long wait ends within a frame of a stop request.</summary>
    void Frame()
    {
        // Checked before the frame, so no further frame runs once a stop has been asked for.
        StopCheck();
        host.RunFrame();
    }

    void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    void WaitSeconds(double s)
    {
        // Rounds up to whole frames: 0.5 s is 30 frames, and 0.51 s is 30.6 and so 31. The small
        // subtraction keeps a product that rounding left a hair above a whole number from costing
        // an extra frame.
        if (!host.Windowed) { RunFrames((int)Math.Ceiling(s * 60.0 - 1e-6)); return; }
        double start = Time.unscaledTime;
        // Bounds the loop by frames, so the wait ends even if the clock does not advance.
        int guard = 0;
        while (Time.unscaledTime - start < s - 1e-6 && guard++ < ScenarioParser.MaxFrames * 4) Frame();
    }

    void Execute(ScenarioCommand c)
    {
        currentLine = c.Line;
        var a = c.Args;
        if (!ScenarioVerbs.TryGet(c.Verb, out var command)) Fail("a known command", $"'{c.Verb}'");
        switch (command.Verb)
        {
            case ScenarioVerb.Wait: WaitSeconds(D(a[0])); break;
            case ScenarioVerb.Frames: RunFrames(I(a[0])); break;
            case ScenarioVerb.Press: Press(c); break;
            case ScenarioVerb.Call: Call(a[0], a.Skip(1).ToArray()); break;
            // Without a player, key, tap and hold are skipped under try. Without try, tap and hold
            // fail in Controls, while key goes ahead, as it needs only the host's input.
            case ScenarioVerb.Key: if (!SkipWithoutPlayer(c)) Key(a[0]); break;
            case ScenarioVerb.Tap: if (!SkipWithoutPlayer(c)) Control(a[0], 0); break;
            case ScenarioVerb.Hold: if (!SkipWithoutPlayer(c)) Control(a[0], D(a[1])); break;
            case ScenarioVerb.Aim: Aim(c, false); break;
            case ScenarioVerb.Shoot: Aim(c, true); break;
            case ScenarioVerb.Look:
                Controls().Look((float)D(a[0]), (float)D(a[1]));
                break;
            case ScenarioVerb.SetPref: PlayerPrefs.SetInt(a[0], I(a[1])); break;
            case ScenarioVerb.Expect: Expect(a); Checks++; break;
            case ScenarioVerb.Print: Print(a); break;
            case ScenarioVerb.Screenshot: Screenshot(a[0]); break;
            case ScenarioVerb.Save:
                if (!PlayerPrefs.Save()) Fail("the progress saved", $"a failed save to {PlayerPrefs.FilePath} (the log says why)");
                break;
            case ScenarioVerb.Log: Output.WriteLine(string.Join(' ', a)); break;
            case ScenarioVerb.Quit: QuitRequested = true; break;
            // a command of the table this runner does not carry out must not pass as done
            default: Fail($"a runner for '{c.Verb}'", "none"); break;
        }
    }

    /// <summary>
    /// Invariant culture makes "0.5" mean the same on every machine, whatever its decimal sign.
    /// </summary>
    static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    // ---- keys and controls ----

    void Key(string name)
    {
        // The name must be one KeyNamed knows, as the result is unwrapped without a check.
        var k = ScenarioParser.KeyNamed(name)!.Value;
        host.Input.SetKey(k, true);
        Frame();
        host.Input.SetKey(k, false);
        Frame();
    }

    /// <summary>
    /// The player is looked for first, so Skip prints its line only when there is none.
    /// </summary>
    bool SkipWithoutPlayer(ScenarioCommand c) => W.GetService<IPlayerControls>() is null && Skip(c, "no player in the scene");

    IPlayerControls Controls()
    {
        var pc = W.GetService<IPlayerControls>();
        if (pc is null) Fail("a player in the scene", "none (is a mission running?)");
        return pc!;
    }

    void Control(string control, double seconds)
    {
        var pc = Controls();
        pc.SetControl(control, true);
        // Zero seconds is a tap, which still holds the control for one frame. The frame after the
        // release lets the game run with the control up before the next command.
        if (seconds <= 0) Frame(); else WaitSeconds(seconds);
        pc.SetControl(control, false);
        Frame();
    }

    // ---- reflection helpers for call / expect field ----

    /// <summary>Reading may name any game class, statics included (reading changes nothing).</summary>
    Type FindType(string name)
    {
        var matches = ScenarioCalls.TypesNamed(name);
        if (matches.Length == 0) Fail($"a game class named {name}", "none");
        // When several types share the name, the first one is used.
        return matches[0];
    }

    Component? FirstActive(Type t) => W.FindObjectOfType(t, false);

    void Call(string target, string[] args)
    {
        // checked before the script ran; resolved again here, as nothing else may be called
        var (type, m, expected, got) = ScenarioCalls.Resolve(target, args);
        if (m is null) { Fail(expected!, got!); return; }
        // The method runs on the first active instance the world finds; the script has no way to
        // pick another.
        var instance = FirstActive(type!);
        if (instance is null) Fail($"an active {type!.Name}", "none");
        var ps = m.GetParameters();
        var values = new object?[args.Length];
        // Relies on Resolve having matched the argument count to the method, as Invoke needs
        // exactly one value for each parameter.
        for (int i = 0; i < args.Length; i++) values[i] = Convert(args[i], ps[i].ParameterType);
        // Invoke wraps whatever the method throws, so the inner exception is unpacked to name the
        // real cause.
        try { m.Invoke(instance, values); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Fail($"{type!.Name}.{m.Name} to run", $"{e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    object? Convert(string s, Type t)
    {
        // Objects and components are looked up in the scene by name; other types are parsed as
        // literals. Only a FormatException is swallowed, leading to the failure at the end, so a
        // more exact failure raised inside passes through untouched.
        try
        {
            if (t == typeof(GameObject))
            {
                var go = One(s, "scene object");
                if (go is null) Fail($"a scene object named {s}", "none");
                return go;
            }
            if (typeof(Component).IsAssignableFrom(t))
            {
                // Filtering on the component lets a name shared by several objects still select
                // the one that carries it.
                var go = One(s, $"object with a {t.Name}", g => g.GetComponent(t) is not null);
                var comp = go?.GetComponent(t);
                if (comp is null) Fail($"a {t.Name} on an object named {s}", "none");
                return comp;
            }
            return ScenarioCalls.ConvertLiteral(s, t);
        }
        catch (FormatException) { }
        Fail($"an argument of type {t.Name}", $"'{s}'");
        return null;
    }

    (object? value, bool found) ReadField(string fieldPath)
    {
        // Splits at the last dot, so the type's name may contain dots itself: "A.B.c" reads member
        // c of A.B. The path must have a dot, or the slice throws.
        int dot = fieldPath.LastIndexOf('.');
        var type = FindType(fieldPath[..dot]);
        string name = fieldPath[(dot + 1)..];
        // FlattenHierarchy is needed to find public static members inherited from a base class.
        const BindingFlags f = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var fi = type.GetField(name, f);
        var pi = fi is null ? type.GetProperty(name, f) : null;
        if (fi is null && pi is null) Fail($"a public field or property {type.Name}.{name}", "none");
        // A property is judged by its public getter, so it must have one. Static members are then
        // read with no instance, and work even when no such object is in the scene.
        bool isStatic = fi?.IsStatic ?? pi!.GetGetMethod()!.IsStatic;
        object? inst = null;
        if (!isStatic)
        {
            inst = FirstActive(type);
            if (inst is null) Fail($"an active {type.Name} to read {name} from", "none");
        }
        return (fi is not null ? fi.GetValue(inst) : pi!.GetValue(inst), true);
    }

    /// <summary>
    /// Besides filling messages, this text is what FieldMatches compares for types it has no case
    /// for, so changing a format here can change which expectations pass.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("0.000", CultureInfo.InvariantCulture),
        double d => d.ToString("0.000", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        EngineObject eo => eo == null ? "null" : eo.name,
        _ => System.Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    static bool FieldMatches(object? v, string want)
    {
        switch (v)
        {
            case float or double:
                {
                    double d = System.Convert.ToDouble(v, CultureInfo.InvariantCulture);
                    // Both sides are rounded to three decimals, so a value of 0.12345 matches
                    // "0.1234", both being 0.123. Text that is not a number does not match.
                    return double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out double w) && Math.Round(d, 3) == Math.Round(w, 3);
                }
            case bool b: return want == (b ? "true" : "false");
            case string s: return s == want;
            case null: return want == "null";
            // Either spelling passes: for a member Open with value 2, both "Open" and "2" match.
            case Enum e: return e.ToString() == want || System.Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) == want;
            default: return Show(v) == want;
        }
    }

    // ---- expectations ----

    void Expect(IReadOnlyList<string> a)
    {
        switch (a[0])
        {
            case "active":
            case "inactive":
                {
                    var go = One(a[1], "object");
                    bool want = a[0] == "active";
                    // An object that does not exist satisfies "inactive" but fails "active".
                    if (go is null) { if (want) Fail($"{a[1]} active", "no object with that name"); return; }
                    bool act = go.activeInHierarchy;
                    if (act != want) Fail($"{a[1]} {a[0]}", act ? "active" : "inactive");
                    break;
                }
            case "text":
                {
                    string got = ReadText(a[1]);
                    if (got != a[2]) Fail($"text of {a[1]} \"{a[2]}\"", $"\"{got}\"");
                    break;
                }
            case "interactable":
                {
                    bool got = ReadInteractable(a[1]);
                    if ((got ? "true" : "false") != a[2]) Fail($"{a[1]} interactable {a[2]}", got ? "true" : "false");
                    break;
                }
            case "pref":
                {
                    bool has = PlayerPrefs.HasKey(a[1]);
                    // "absent" keeps a missing key apart from a stored 0, and lets a script check
                    // that a key is not set.
                    string got = has ? PlayerPrefs.GetInt(a[1]).ToString(CultureInfo.InvariantCulture) : "absent";
                    if (got != a[2]) Fail($"pref {a[1]} = {a[2]}", got);
                    break;
                }
            case "scene":
                {
                    string got = W.Scenes.ActiveScene?.name ?? "none";
                    if (got != a[1]) Fail($"scene {a[1]}", got);
                    break;
                }
            case "timescale":
                {
                    // Rounding both sides absorbs float error: a scale of 0.3 held as a float is
                    // about 0.30000001 and would not equal the double 0.3.
                    double got = Math.Round(Time.timeScale, 3), want = Math.Round(D(a[1]), 3);
                    if (got != want) Fail($"time scale {want.ToString("0.000", CultureInfo.InvariantCulture)}", got.ToString("0.000", CultureInfo.InvariantCulture));
                    break;
                }
            case "field":
                {
                    var (v, _) = ReadField(a[1]);
                    if (!FieldMatches(v, a[2])) Fail($"{a[1]} = {a[2]}", Show(v));
                    break;
                }
            case "count":
                {
                    int got = GameObject.FindGameObjectsWithTag(a[1]).Length;
                    if (got != I(a[2])) Fail($"{a[2]} active objects tagged {a[1]}", got.ToString(CultureInfo.InvariantCulture));
                    break;
                }
        }
    }

    void Print(IReadOnlyList<string> a)
    {
        // Any word but "field" is handled as a count. Printing checks no value and leaves Checks
        // alone.
        if (a[0] == "field")
        {
            var (v, _) = ReadField(a[1]);
            Output.WriteLine($"{a[1]} = {Show(v)}");
        }
        else Output.WriteLine($"count {a[1]} = {GameObject.FindGameObjectsWithTag(a[1]).Length}");
    }

    void Screenshot(string name)
    {
        var cap = W.GetService<FrameCapture>();
        // Skipped, not failed, so the same script can also run headless.
        if (!host.Windowed || cap is null) { Output.WriteLine($"screenshot {name} skipped (no window)"); return; }
        string folder = System.IO.Path.GetFullPath(DataFolder);
        // GetFullPath folds ".." away before the prefix test. An absolute name replaces the folder
        // in Combine and meets the same test. The separator ending the prefix stops a sibling such
        // as "data2" from passing for "data".
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name));
        // the parser refused names that leave the folder; this holds the line should the names' rules ever miss one
        if (!full.StartsWith(System.IO.Path.TrimEndingDirectorySeparator(folder) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            Fail($"a picture inside the data folder {folder}", full);
        // The path is a request to the capture, so a frame must run before the result is read;
        // anything but true in LastOk counts as a failure.
        cap.PendingPath = full;
        Frame();
        if (cap.LastOk != true) Fail($"a screenshot written to {full}", cap.LastError ?? "nothing");
    }
}
