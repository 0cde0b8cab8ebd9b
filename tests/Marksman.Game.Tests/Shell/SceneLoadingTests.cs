/*
 * Follows the shell through scene changes: from the loader to the menu, from the menu to itself,
 * and to a level and back. Each test starts a ShellHarness at the scene it needs, advances it by
 * frames or seconds and then looks in the world for the objects that should be there. The later
 * tests hold on to the first MainManager and compare by reference, so a newly built copy with the
 * same contents would fail.
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

public class SceneLoadingTests
{
    [Fact]
    public void TheLoaderBarStaysEmptyForOneAndAHalfSecondsThenFillsAndTheMenuOpens()
    {
        using var h = new ShellHarness(scene: "loader");
        var bar = h.World.FindObjectOfType<Loading_Manager>(false)!.loadingSlider;
        var fills = new List<float>();
        // Stops just short of the 1.5 second wait, so the bar must still be empty.
        h.Host.RunFor(1.45f);
        Assert.Equal(0f, bar.fillAmount);
        Assert.Null(h.World.FindObjectOfType<MainManager>(true));
        float last = 0f;
        // The fill is read before each frame, which leaves the value from just before the switch
        // in last. The cap of 120 frames ends a load that never finishes, and the scene name check
        // then fails.
        for (int i = 0; i < 120 && SceneManager.GetActiveScene().name == "loader"; i++)
        {
            last = bar.fillAmount;
            fills.Add(last);
            h.Frames(1);
        }
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, last); // full before the switch
        Assert.Contains(fills, f => f > 0f && f < 1f);
        Assert.Equal(fills.OrderBy(f => f), fills); // never goes back
        h.Frames(1);
        Assert.NotNull(MainManager.Instance);
        Assert.Same(h.Menu, MainManager.Instance);
        Assert.True(h.Menu.mainpanel.activeSelf);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 0.999 gives 99 %, so the label shows 100 % only for a
    /// full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.456f, "45%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void PercentageLabelTruncatesTheFill(float fill, string expected)
    {
        using var h = new ShellHarness(scene: "loader");
        var label = h.World.FindObjectOfType<loadtext>(false)!;
        label.imageComp.fillAmount = fill;
        // Called directly, so the label reads the fill just set with no frame in between.
        label.Update();
        Assert.Equal(expected, label.text.text);
    }

    [Fact]
    public void LoadingTheMenuAgainKeepsOneShellCanvasWithItsScreens()
    {
        using var h = new ShellHarness();
        var first = h.Menu;
        h.Frames(2);
        first.Levelno = 6;
        // Opens the complete panel, a state that must still be there after the menu scene is
        // loaded again.
        first.CompleteGame();
        SceneManager.LoadScene("menu");
        h.Frames(3);
        Assert.Single(h.World.FindObjectsOfType<MainManager>(true));
        Assert.Single(h.World.FindObjectsOfType<CanvDontDestroy>(true));
        Assert.Same(first, h.Menu);
        Assert.Same(first, MainManager.Instance);
        Assert.True(first.CompletePanel.activeSelf);
        Assert.Equal(1, h.World.AllObjects.Count(o => !o.IsDestroyed && o.name == "ShellCanvas"));
        // start-up did not run again: the banner was asked for once
        Assert.Equal(1, h.Ads.Calls.Count(c => c == "banner 2"));
        // and the old menu's key art was replaced, not doubled
        Assert.Equal(1, h.World.AllObjects.Count(o => !o.IsDestroyed && o.name == "MenuBackdrop"));
    }

    [Fact]
    public void TheShellSurvivesAMissionAndBack()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        SceneManager.LoadScene("level");
        h.Frames(2);
        Assert.Same(m, h.Menu);
        m.HomeGame();
        h.Frames(2);
        Assert.Single(h.World.FindObjectsOfType<MainManager>(true));
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
    }
}
