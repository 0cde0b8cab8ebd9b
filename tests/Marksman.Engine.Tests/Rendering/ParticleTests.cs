/*
 * Exercises ParticleSystem under a HeadlessHost: emission, bursts, the pool limit, motion, change
 * over life and allocation. Make creates the emitter, and the tests run at least one host frame
 * before they call Emit or Simulate themselves. Time then advances either through host frames or
 * through explicit Simulate steps. The quality level is static state shared between tests and
 * scales particle output, so tests that depend on exact counts set it first.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class ParticleTests
{
    static ParticleSystem Make(float rate, float lifetime = 10f, int max = 1000)
    {
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.maxParticles = max;
        return ps;
    }

    [Fact]
    public void EmissionRateEmitsThatManyPerSecond()
    {
        using var host = new HeadlessHost();
        // Level 3 has a particle scale of 1, so the numbers asked for are the numbers emitted.
        QualitySettings.SetQualityLevel(3);
        var ps = Make(30f);
        // Start-up frames are left out of the count. The next 60 make one second, and the 10
        // second lifetime keeps particles from expiring meanwhile.
        host.RunFrames(2);
        int start = ps.particleCount;
        host.RunFrames(60);
        Assert.InRange(ps.particleCount - start, 29, 31);
        Assert.True(ps.isPlaying);
        Assert.NotNull(ps.GetComponent<ParticleSystemRenderer>());
    }

    [Fact]
    public void BurstsStopAndClear()
    {
        using var host = new HeadlessHost();
        QualitySettings.SetQualityLevel(3);
        // With a rate of 0, Emit is the only source, so the counts below are exact.
        var ps = Make(0f, lifetime: 0.5f);
        host.RunFrame();
        ps.Emit(12);
        Assert.Equal(12, ps.particleCount);
        ps.Emit((int)MathF.Round(ps.emissionRate)); // an emitter whose constant is 0 adds none
        Assert.Equal(12, ps.particleCount);
        host.RunFor(0.6f);
        Assert.Equal(0, ps.particleCount);          // lifetime over
        ps.emissionRate = 100f;
        host.RunFor(0.2f);
        Assert.True(ps.particleCount > 0);
        ps.Stop();
        Assert.False(ps.isPlaying);
        int n = ps.particleCount;
        host.RunFrame();
        Assert.True(ps.particleCount <= n);        // no new ones after Stop
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PoolNeverGrowsPastMaxParticles()
    {
        using var host = new HeadlessHost();
        var ps = Make(0f, max: 50);
        host.RunFrame();
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void SimulationAllocatesNothingAfterWarmUp()
    {
        using var host = new HeadlessHost();
        var ps = Make(200f, lifetime: 0.5f, max: 300);
        ps.gravityModifier = 1f; ps.drag = 0.5f;
        // Warm-up outlasts the half-second lifetime, so particles are already expiring and being
        // replaced when measuring begins.
        host.RunFrames(60);
        long bytes = AllocationProbe.Measure(() => { for (int i = 0; i < 300; i++) { ps.Simulate(1f / 60f); ps.Emit(3); } });
        Assert.Equal(0, bytes);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        using var host = new HeadlessHost();
        var ps = Make(0f);
        // Without a launch speed only gravity moves the particle. The accepted range leaves room
        // for the error of stepping at 1/60 s.
        ps.startSpeed = 0f; ps.gravityModifier = 1f;
        host.RunFrame();
        ps.Emit(1);
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60f);
        Assert.InRange(ps.Particles[0].position.Y, -5.5f, -4.4f); // about g/2 after one second
    }

    [Fact]
    public void SizeAndColourChangeOverLife()
    {
        using var host = new HeadlessHost();
        var ps = Make(0f, lifetime: 1f);
        ps.startSize = 1f; ps.sizeOverLifetimeEnd = 3f; ps.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        // Randomness would shift the midpoint. Without it, 0.5 s is exactly half the life: size is
        // halfway from 1 to 3, and alpha halfway to 0.
        ps.lifetimeRandomness = 0f; ps.sizeRandomness = 0f;
        host.RunFrame();
        ps.Emit(1);
        ps.Simulate(0.5f);
        ps.Evaluate(ps.Particles[0], out float size, out var col);
        Assert.Equal(2f, size, 3);
        Assert.Equal(0.5f, col.a, 3);
    }
}
