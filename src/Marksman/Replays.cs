/*
 * Plays a recorded attempt, headless or in a window, prints one line on how it ended and returns
 * the process's exit code. Run loads the recording before it opens anything, so an unreadable file
 * ends as a bad option. Both ways of playing yield an outcome and a frame count; Describe words
 * them, and with --verify the outcome is also compared with the one stored in the file.
 */
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Game;

namespace Marksman;

/// <summary>--replay FILE: plays a recorded attempt and says how it ended; --verify compares that with the recording.</summary>
static class Replays
{
    public static int Run(CommandLine cl)
    {
        var file = ReplayFile.Load(cl.Replay!, AttemptRecorder.BuildIdentity, out string? why);
        if (file is null)
        {
            Console.Error.WriteLine($"error: cannot play the replay {cl.Replay}: {why}");
            return Program.ExitBadOption;
        }
        ReplayOutcome outcome;
        int frames;
        if (cl.Headless) outcome = ReplayPlayback.Run(file, out frames);
        else
        {
            var played = InWindow(cl, file, out frames);
            // InWindow has already printed why no window opened, so only the exit code is left to
            // give.
            if (played is null) return Program.ExitNoWindow;
            outcome = played;
        }
        Console.WriteLine(Describe(outcome, frames, file));
        if (!cl.Verify) return Program.ExitOk;
        if (outcome.DifferenceFrom(file.Outcome) is { } diff)
        {
            Console.WriteLine($"verify: the playback differs from the recording: {diff}");
            return Program.ExitScenarioFailed;
        }
        Console.WriteLine("verify: the playback ends as recorded");
        return Program.ExitOk;
    }

    public static string Describe(ReplayOutcome o, int frames, ReplayFile file)
    {
        // The stored mission counts from 0 and is shown from 1: a stored 0 reads "mission 1", and
        // "mission 0" means the recording names none.
        int mission = file.Settings.TryGetValue("mission", out int m) ? m + 1 : 0;
        string kill = o.LastKillFrame >= 0 ? $"the last kill on frame {o.LastKillFrame}" : "no kill";
        return $"mission {mission}: {o.Describe()}; {o.Coins} coins; {o.Kills} kills, {kill}; {frames} frames";
    }

    static ReplayOutcome? InWindow(CommandLine cl, ReplayFile file, out int frames)
    {
        frames = 0;
        var host = WindowHost.TryOpen(new WindowOptions { Width = cl.Width, Height = cl.Height, Fullscreen = cl.Fullscreen }, out var reason);
        if (host is null) { Console.Error.WriteLine($"cannot open a window: {reason}; --headless runs without one"); return null; }
        using (host)
        {
            host.FollowsFocus = false;
            GameSetup.Install(host.World);
            // Begun before the menu scene loads, so that scene already sees the recording's
            // preferences; the finally ends it even when playback throws, while the host is still
            // open.
            PlayerPrefs.BeginSandbox(file.Prefs);
            try
            {
                host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
                host.Step();
                // the viewer's keys work here too: pause, speed, the free camera; ESC or the window's close ends it
                var v = ReplayViewer.Open(host.World, MainManager.Instance!, file);
                try
                {
                    while (!v.Playback.Done && !v.Closed && !host.ShouldClose) host.Step();
                    frames = v.Playback.Frame;
                    // A playback closed before its end may have no outcome; this one replaces it,
                    // so Run can still print and compare.
                    return v.Playback.Outcome ?? new ReplayOutcome { Result = "cut short", Reason = "the replay was closed" };
                }
                finally { v.Close(); }
            }
            finally { PlayerPrefs.EndSandbox(); }
        }
    }
}
