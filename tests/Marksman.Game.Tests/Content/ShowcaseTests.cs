/*
 * Checks the showcase scene on a headless host: how beats are scheduled against the audio clock,
 * and how the quality buttons behave at the top level. Both tests get their host from Open, which
 * installs the game, loads the scene and runs two frames, and each disposes of it.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Game;

namespace Marksman.Game.Tests.Content;

public class ShowcaseTests
{
    static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.World);
        host.World.Scenes.LoadNow(ShowcaseScene.SceneName);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void TheBeatIsQueuedAheadOnTheAudioClockHalfASecondApart()
    {
        using var host = Open();
        var hud = host.World.FindObjectOfType<ShowcaseHud>(false)!;
        hud.ToggleBeat();
        double start = hud.BeatStart;
        host.RunFor(2f);
        double now = AudioSettings.dspTime;
        // With ticks 0.5 s apart, two seconds hold those at 0, 0.5, 1 and 1.5; the tick at 2 and
        // one queued ahead may add to them, hence 4 to 6.
        Assert.InRange(hud.beatsQueued, 4, 6);
        // every tick sits on the grid from the first one, and the next one is queued no more than the look-ahead early
        Assert.Equal(start + hud.beatsQueued * ShowcaseHud.BeatInterval, hud.NextBeat, 9);
        Assert.True(hud.NextBeat >= now, $"next tick {hud.NextBeat} is already behind the clock {now}");
        Assert.True(hud.NextBeat - now <= ShowcaseHud.BeatInterval + 0.2, "ticks are queued only a little ahead");
        hud.ToggleBeat();
        // Read after the beat is toggled off, so ticks already queued are not mistaken for new
        // ones.
        int queued = hud.beatsQueued;
        host.RunFor(1f);
        Assert.Equal(queued, hud.beatsQueued);
    }

    [Fact]
    public void QualityButtonsSwitchTheLevelAndGreyOutAtTheEnds()
    {
        int before = QualitySettings.GetQualityLevel();
        try
        {
            // Level 4 is one step below the top, so a single press reaches 5, where only the way
            // down stays open.
            QualitySettings.SetQualityLevel(4);
            using var host = Open();
            Button B(string name) => host.World.FindByNameIncludingInactive(name)!.GetComponent<Button>()!;
            Assert.False(B("LockedButton").interactable);
            B("QualityUp").onClick.Invoke();
            host.RunFrames(2);
            Assert.Equal(5, QualitySettings.GetQualityLevel());
            Assert.False(B("QualityUp").interactable);
            Assert.True(B("QualityDown").interactable);
            var stats = host.World.FindByNameIncludingInactive("Stats")!.GetComponent<Text>()!;
            Assert.Contains("Quality <color=#F5A623>5 Fantastic</color>", stats.text);
        }
        finally { QualitySettings.SetQualityLevel(before); }
    }
}
