using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Core;

/// <summary>Physics keeps up with the game clock: long frames and fast time scales step all of their game time.</summary>
[Collection(ProcessWide.Name)]
public class FixedStepTests
{
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    static (double game, double physics, List<string> warnings) Run(float frameLength, float timeScale, int frames)
    {
        var warnings = new List<string>();
        void Listen(string level, string line) { if (level == "warn" && line.Contains("physics fell behind", StringComparison.Ordinal)) warnings.Add(line); }
        Logger.LineWritten += Listen;
        try
        {
            using var host = new HeadlessHost();
            var counter = new GameObject("counter").AddComponent<StepCounter>();
            host.RunFrame(); // let it start
            Time.timeScale = timeScale;
            double game0 = Time.timeAsDouble, physics0 = counter.steps * (double)Time.fixedDeltaTime;
            for (int i = 0; i < frames; i++) host.World.Frame(frameLength);
            Assert.Equal(Time.fixedTime, counter.steps * Time.fixedDeltaTime, 3);
            return (Time.timeAsDouble - game0, counter.steps * (double)Time.fixedDeltaTime - physics0, warnings);
        }
        finally { Logger.LineWritten -= Listen; }
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 120)]
    [InlineData(0.1f, 1f, 20)]
    [InlineData(0.333f, 1f, 10)]    // the longest frame the clock takes
    [InlineData(1.5f, 1f, 5)]       // longer ones are cut to it, for both clocks alike
    [InlineData(0.333f, 0.02f, 40)] // the bullet camera's slowest
    [InlineData(1f / 60f, 0.43f, 90)]
    [InlineData(0.25f, 0.1f, 12)]
    [InlineData(0.333f, 2f, 10)]
    [InlineData(0.05f, 3.7f, 30)]
    [InlineData(0.333f, 4f, 10)]    // the catch-up bound
    public void PhysicsTimeStaysWithinOneStepOfGameTime(float frameLength, float timeScale, int frames)
    {
        var (game, physics, warnings) = Run(frameLength, timeScale, frames);
        Assert.True(game > 0.0);
        Assert.True(Math.Abs(game - physics) <= 0.02 + 1e-4, $"game {game:0.###} s, physics {physics:0.###} s");
        Assert.Empty(warnings);
    }

    [Fact]
    public void BeyondTheCatchUpBoundTheDroppedTimeIsLoggedNotEveryFrame()
    {
        var (game, physics, warnings) = Run(0.333f, 10f, 12);
        Assert.True(physics < game - 1.0, $"game {game:0.###} s, physics {physics:0.###} s");
        // a whole frame's worth of steps still runs: the bound, not the old eight
        Assert.True(physics >= 12 * (World.MaxFixedSteps(0.02f) - 1) * 0.02 - 1e-3, $"physics {physics:0.###} s");
        Assert.Single(warnings);
    }
}
