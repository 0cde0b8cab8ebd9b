namespace Marksman;

/// <summary>The benchmark: a fixed, seeded program that prints one table.</summary>
public static class Bench
{
    public static int Run(CommandLine cl)
    {
        Console.Error.WriteLine("error: the benchmark is not built yet");
        return Program.ExitBadOption;
    }
}
