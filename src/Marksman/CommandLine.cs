/*
 * Turns the argument array into a CommandLine object whose fields start at their defaults and are
 * overwritten as options are met. Parse walks the array once from left to right, and its local
 * functions Value and IntValue consume the argument after an option when it takes one. Rules that
 * involve two options or the disk are checked after the walk, so the order of options does not
 * matter to them. The first problem throws CommandLineException, so a caller gets either a fully
 * checked object or none.
 */
using System.Globalization;

namespace Marksman;

/// <summary>The executable's options. A bad option or value is one line on stderr and exit code 2.</summary>
public sealed class CommandLine
{
    public bool Headless, Fullscreen, Verbose, Bench, Developer, Help, Version, Window, Verify;
    /// <summary>--width or --height was given: it wins over the window size the game remembers.</summary>
    public bool SizeGiven;
    /// <summary>
    /// Zero doubles as "not given": --frames 0 leaves the same state as omitting the option, and
    /// AsksFirstStart relies on that.
    /// </summary>
    public long Frames;
    public string? Script, DataDir, Screenshot, SceneName, Replay;
    public int Seed = 1;
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Null means the option was absent, which has to stay distinct from 0, a valid level.
    /// </summary>
    public int? Quality;

    /// <summary>A person plays at the window: only then is a new player asked the first-start questions (a script,
    /// a run of N frames, a developer scene or the benchmark plays the game as it finds it).</summary>
    public bool AsksFirstStart => !Headless && !Bench && Script is null && Frames == 0 && SceneName is null;

    public const string Usage = """
        Veltaro Marksman 3D — a first-person sniper game.

        usage: Marksman [options]

          --headless          run without a window (fixed 1/60 s frames, no sound)
          --frames N          stop after N frames
          --script FILE       run a scenario script (end-to-end test language) and exit with its result
          --replay FILE       play a recorded attempt (headless or in a window) and print how it ended
          --verify            with --replay: exit 0 only when the playback ends as it was recorded
          --data-dir DIR      keep progress, settings, logs and crash reports in DIR
          --seed N            seed of the game's random numbers (repeatable runs)
          --fullscreen        start fullscreen (F11 toggles)
          --width W           window width in pixels (default: as last left, first 1280)
          --height H          window height in pixels (default: as last left, first 720)
          --quality N         graphics quality 0 (fastest) .. 5 (fantastic)
          --screenshot FILE   window: save the last drawn frame as PNG
          --scene NAME        start in the named scene (developer tool, e.g. showcase)
          --verbose           echo the log to the console
          --bench             run the benchmark and print its table (--window adds the window figures)
          --window            with --bench: also measure the window host
          --developer         developer tools (the Delete key erases all progress in the menu)
          --version           print the version
          --help              print this help
        """;

    /// <summary>
    /// A repeated option overwrites its earlier value, so "--seed 3 --seed 7" yields 7. Names match
    /// exactly, including case.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. A
            // following argument that starts with two dashes counts as a missing value, while a
            // single dash passes: "--seed -5" gives -5, but "--script --bench" is an error.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"option {a} needs a value");
                return args[++i];
            }
            // Both bounds are inclusive. Text that is not a number, or is too large for an int,
            // fails TryParse and gets the same message as a value out of range, e.g. --quality 6.
            // The invariant culture keeps parsing independent of the machine's locale.
            int IntValue(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new CommandLineException($"option {a} takes a whole number from {min} to {max}, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = IntValue(0, int.MaxValue); break;
                case "--script": c.Script = Value(); break;
                case "--replay": c.Replay = Value(); break;
                case "--verify": c.Verify = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    // Value lets an empty or blank argument through, and a NUL character cannot be
                    // part of a path, so both are stopped here before the name is used as a
                    // folder.
                    if (string.IsNullOrWhiteSpace(c.DataDir) || c.DataDir.Contains('\0')) throw new CommandLineException("option --data-dir needs a folder name, got an empty one");
                    break;
                case "--seed": c.Seed = IntValue(int.MinValue, int.MaxValue); break;
                case "--fullscreen": c.Fullscreen = true; break;
                // Either dimension alone sets SizeGiven, and the other keeps its default: --width
                // 800 means 800 by 720.
                case "--width": c.Width = IntValue(1, 16384); c.SizeGiven = true; break;
                case "--height": c.Height = IntValue(1, 16384); c.SizeGiven = true; break;
                case "--quality": c.Quality = IntValue(0, 5); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--scene": c.SceneName = Value(); break;
                case "--verbose": c.Verbose = true; break;
                case "--bench": c.Bench = true; break;
                case "--window": c.Window = true; break;
                case "--developer": c.Developer = true; break;
                case "--version": c.Version = true; break;
                case "--help": case "-h": c.Help = true; break;
                default: throw new CommandLineException($"unknown option '{a}' (see --help)");
            }
        }
        // Checked after the loop so that --verify may come before or after --replay.
        if (c.Verify && c.Replay is null) throw new CommandLineException("option --verify goes with --replay FILE");
        // A relative path is resolved against the current directory, and a folder of that name
        // counts as not found.
        if (c.Script is not null && !File.Exists(c.Script)) throw new CommandLineException($"script file not found: {c.Script}");
        return c;
    }
}

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
