using Marksman.Framework;

namespace Marksman.Game.Tests.Mission;

/// <summary>The failed screen says what went wrong.</summary>
public class FailReasonTests
{
    [Theory]
    [InlineData("civilian", MissionFailReasons.Innocent)]
    [InlineData("escape", MissionFailReasons.Escaped)]
    [InlineData("player", MissionFailReasons.Down)]
    public void FailedScreenNamesTheCause(string cause, string said)
    {
        using var f = new MissionFixture();
        f.Host.RunFrames(10);
        switch (cause)
        {
            case "civilian": f.Kill("Shopper"); break;
            case "escape": f.LM.failIt = true; break;
            case "player": PlayerRig.Current!.vitals.ApplyDamage(100000f); break;
        }
        f.RunUntilEnded(10f);
        Assert.True(f.MM.FailedPanel.activeSelf);
        Assert.Equal(said, f.MM.FailHint!.text);
    }
}
