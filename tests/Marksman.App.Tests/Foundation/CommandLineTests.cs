/*
 * Checks the command line at two levels. The parser is called in process through
 * CommandLine.Parse, for refused options, for values read and for AsksFirstStart. The built game
 * is then started as a child process through Run, because exit codes and the split between stdout
 * and stderr show only from outside. That last test needs Marksman.dll beside the test assembly
 * and dotnet on the path.
 */
using System.Diagnostics;

namespace Marksman.Engine.Tests.Foundation;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames abc")]
    [InlineData("--quality 9")]
    [InlineData("--width 0")]
    [InlineData("--script /no/such/file.scenario")]
    public void BadOptionsAreRefused(string args)
    {
        // Splitting at spaces makes "--frames" a single element, so that case is an option whose
        // value is missing, while "--frames abc" has a value that is no number.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void OptionsAreRead()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "600", "--seed", "9", "--quality", "5", "--width", "800", "--height", "600", "--developer" });
        Assert.True(c.Headless && c.Developer);
        Assert.Equal((600L, 9, 5, 800, 600), (c.Frames, c.Seed, c.Quality!.Value, c.Width, c.Height));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("--fullscreen --width 800", true)]
    [InlineData("--frames 120", false)]
    [InlineData("--scene showcase", false)]
    [InlineData("--headless", false)]
    [InlineData("--bench", false)]
    public void OnlyAPersonAtTheWindowIsAskedTheFirstStartQuestions(string args, bool asks)
    {
        // Without RemoveEmptyEntries the empty case would split into one empty argument instead of
        // none.
        var c = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(asks, c.AsksFirstStart);
    }

    [Fact]
    public void AScriptIsNotAskedTheFirstStartQuestions()
    {
        // GetTempFileName creates the file, which matters because a script path that does not
        // exist is refused by the parser.
        string script = System.IO.Path.GetTempFileName();
        try { Assert.False(CommandLine.Parse(new[] { "--script", script }).AsksFirstStart); }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// Starts the game and returns its exit code with both outputs. A null value in env removes
    /// that variable from the child, other values replace it, and the rest is inherited. Both
    /// streams are read while the child runs, since a full pipe would block it and WaitForExit
    /// would then time out.
    /// </summary>
    static (int code, string stdout, string stderr) Run(IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Marksman.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var kv in env) { if (kv.Value is null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value; }
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, so.Result, se.Result);
    }

    [Fact]
    public void ExitCodesOfTheExecutable()
    {
        string data = Directory.CreateTempSubdirectory("cli").FullName;
        var help = Run(null, "--help");
        Assert.Equal(0, help.code);
        foreach (var opt in new[] { "--headless", "--frames", "--script", "--data-dir", "--seed", "--fullscreen", "--width", "--height", "--quality", "--screenshot", "--verbose", "--bench", "--developer" })
            Assert.Contains(opt, help.stdout);
        var bad = Run(null, "--nope");
        Assert.Equal(2, bad.code);
        // Trim drops the final newline, so a one-line message splits into exactly one element.
        Assert.Single(bad.stderr.Trim().Split('\n'));
        Assert.Equal(0, Run(null, "--headless", "--frames", "600", "--data-dir", data).code);
        // With both display variables removed no window can open, and without --headless the game
        // must end with 3 and name that option.
        var noDisplay = Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", data, "--frames", "5");
        Assert.Equal(3, noDisplay.code);
        Assert.Contains("cannot open a window: ", noDisplay.stderr);
        Assert.Contains("--headless runs without one", noDisplay.stderr);
    }
}
