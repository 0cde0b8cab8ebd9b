/*
 * Builds the command line for a child game process and, in Run, waits for it and returns its exit
 * code and both output streams.
 */
using System.Diagnostics;

namespace Marksman.Game.Tests.Robustness;

/// <summary>The game as its own process, started from the test output folder the way a player's shortcut does.</summary>
static class Child
{
    /// <summary>
    /// Only prepares the start, so a caller can still change the environment or handle the process
    /// itself.
    /// </summary>
    public static ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marksman.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MARKSMAN_NO_AUDIO"] = "1";
        return psi;
    }

    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        // Read in parallel with the output, so that a full error pipe cannot block the child.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // Kills the whole process tree, so no game outlives the failed test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"the game did not end: {string.Join(' ', args)}"); }
        return (p.ExitCode, output, err.Result);
    }
}
