namespace Marksman.Engine.Tests;

/// <summary>
/// Each test builds a world of its own (the engine's state is the world's), so test classes run in parallel. The
/// classes here use what a process has only once: the one log file and its line listeners, and class-wide counters
/// of test components. They run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
