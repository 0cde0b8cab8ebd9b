namespace Marksman.Game.Tests;

/// <summary>
/// Each test builds a world of its own (the engine's state is the world's), so test classes run in parallel. The
/// classes here use what a process has only once: raylib's window and audio device, the one log file and its line
/// listeners, the console, and class-wide counters of test components. The game's child processes run here too:
/// they share the virtual display and the machine, and their time limits must not meet a parallel load. These
/// classes run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
