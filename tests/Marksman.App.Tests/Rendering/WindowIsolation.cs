using System.Diagnostics;

namespace Marksman.Engine.Tests.Rendering;

/// <summary>
/// Runs a window test in a child test process. raylib ends the whole process when it cannot reach the display
/// (now and then a repeated window open under Xvfb fails to connect); in a child, that is one retried attempt
/// instead of a test host that dies with every test after it.
/// </summary>
public static class WindowIsolation
{
    const string ChildVariable = "MARKSMAN_WINDOW_TEST_CHILD";

    public static bool InChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    /// <summary>Runs the named test method of <typeparamref name="T"/> in a child; fails with the child's output.</summary>
    public static void Run<T>(string method)
    {
        string name = typeof(T).FullName + "." + method;
        string assembly = typeof(T).Assembly.Location;
        string output = "";
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "test", assembly, "--filter", $"FullyQualifiedName={name}", "--logger", "console;verbosity=normal" }) psi.ArgumentList.Add(a);
            psi.Environment[ChildVariable] = "1";
            using var p = Process.Start(psi)!;
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException($"{name} did not finish in a child process"); }
            output = so.Result + se.Result;
            if (p.ExitCode == 0 && output.Contains("Passed: 1", StringComparison.Ordinal)) return;
            // only the display going away mid-open is worth another try; a real failure is reported at once
            if (!output.Contains("cannot open a window", StringComparison.Ordinal)) break;
            // a display that refused a client is busy: give it a moment before the next one
            Thread.Sleep(2000 * attempt);
        }
        Assert.Fail($"{name} failed in its child process:\n{output}");
    }
}
