using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class QualityTests
{
    [Fact]
    public void LevelsDifferVisiblyFromFastestToFantastic()
    {
        var q0 = QualityProfile.ForLevel(0); var q3 = QualityProfile.ForLevel(3); var q5 = QualityProfile.ForLevel(5);
        Assert.False(q0.Shadows); Assert.Equal(0, q0.Msaa);
        Assert.True(q5.Shadows); Assert.Equal(4, q5.Msaa);
        Assert.True(q0.DrawDistance < q3.DrawDistance && q3.DrawDistance < q5.DrawDistance);
        Assert.True(q5.DrawDistance >= 1500f); // the whole town
        Assert.True(q0.ParticleScale < q3.ParticleScale && q3.ParticleScale < q5.ParticleScale);
        Assert.Equal(1f, q3.ParticleScale);
        Assert.Equal(q5.Level, QualityProfile.ForLevel(99).Level);
    }

    // a 0.25 m part (a head, an arm) and a 1.5 m car at the fastest level
    [Theory]
    [InlineData(0.25f, 100f, 60f, EngineLayers.Default, true)]
    [InlineData(0.25f, 100f, 60f, TestLayers.People, false)]   // people (a kept layer) are never cut for size
    [InlineData(0.25f, 100f, 60f, TestLayers.Props, true)]     // another layer is
    [InlineData(0.25f, 100f, 6f, EngineLayers.Default, false)] // through a scope it is big on screen
    [InlineData(1.5f, 100f, 60f, EngineLayers.Default, false)]
    [InlineData(1.5f, 300f, 60f, EngineLayers.Default, true)]
    public void SmallObjectsAreCutBySizeOnScreenButPeopleNever(float extents, float distance, float fov, int layer, bool cut)
    {
        var q0 = QualityProfile.ForLevel(0);
        float c = q0.SmallCullFor(fov);
        Assert.Equal(cut, QualityProfile.TooSmall(extents * extents, distance * distance, c * c, layer, 1 << TestLayers.People));
        Assert.Equal(0f, QualityProfile.ForLevel(5).SmallCullFor(fov)); // the finest level keeps everything
    }

    [Fact]
    public void SwitchingAtRunTimeChangesParticleOutputAtOnce()
    {
        using var host = new HeadlessHost();
        try
        {
            QualitySettings.SetQualityLevel(5);
            var ps = new GameObject("ps").AddComponent<ParticleSystem>();
            ps.emissionRate = 0f; ps.startLifetime = 100f; ps.maxParticles = 1000;
            host.RunFrame();
            ps.Emit(100);
            Assert.Equal(125, ps.particleCount);
            Assert.True(QualityProfile.Current.Shadows);
            QualitySettings.SetQualityLevel(0);
            ps.Clear();
            ps.Emit(100);
            Assert.Equal(40, ps.particleCount);
            Assert.False(QualityProfile.Current.Shadows);
            ps.Clear();
            ps.Emit(1);
            Assert.Equal(1, ps.particleCount); // a single puff is never scaled away
        }
        finally { QualitySettings.SetQualityLevel(3); }
    }
}
