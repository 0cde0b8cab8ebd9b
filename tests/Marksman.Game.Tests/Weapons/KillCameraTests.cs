using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// However the last kill is shown (flown, skipped, or not at all), the mission ends the same: won, the same coins
/// and "level", normal speed.
/// </summary>
public class KillCameraTests
{
    public static IEnumerable<object?[]> Rows => new[]
    {
        // mode, seen before in this mission, skip key, flights expected
        new object?[] { KillCameraMode.Always, false, null, 1 },
        new object?[] { KillCameraMode.Always, false, "Space", 1 },
        // ALWAYS flies a mission seen before; a key with a game use of its own (reload) skips too
        new object?[] { KillCameraMode.Always, true, "R", 1 },
        new object?[] { KillCameraMode.FirstTime, false, "Space", 1 },
        new object?[] { KillCameraMode.FirstTime, true, null, 0 },
        new object?[] { KillCameraMode.Off, false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheMissionEndsTheSameWay(KillCameraMode mode, bool seen, string? skipKey, int flights)
    {
        using var m = new TownMission(0);
        KillCamera.Mode = mode;
        if (seen) PlayerPrefs.SetInt(KillCamera.SeenKeyPrefix + "0", 1);
        var player = new MissionPlayer(m) { SkipKey = skipKey };
        player.Engage();
        var mm = MainManager.Instance!;
        Assert.True(mm.CompletePanel!.activeSelf, $"not won (failed screen {mm.FailedPanel!.activeSelf}):\n{player.Log}");
        Assert.False(mm.FailedPanel!.activeSelf);
        Assert.Equal(2, PlayerPrefs.GetInt("level"));
        Assert.Equal(1000, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(flights, player.BulletCameraFlights);
        if (flights > 0)
        {
            Assert.True(player.LastKillByBulletCamera, player.Log);
            // a skipped flight ends on the frame of the key, not after the slow flight
            if (skipKey is not null) Assert.InRange(player.LastFlightFrames, 1, player.SkipAfterFrames + 1);
            else Assert.True(player.LastFlightFrames > 20, $"the flight ran {player.LastFlightFrames} frames");
        }
        // FIRST TIME ONLY remembers the mission once it has been flown
        if (mode == KillCameraMode.FirstTime) Assert.Equal(1, PlayerPrefs.GetInt(KillCamera.SeenKeyPrefix + "0"));
    }

    [Theory]
    [InlineData(0, KillCameraMode.Always)]
    [InlineData(1, KillCameraMode.FirstTime)]
    [InlineData(2, KillCameraMode.Off)]
    [InlineData(7, KillCameraMode.Always)]
    [InlineData(-1, KillCameraMode.Always)]
    public void ADamagedSettingReadsAsTheDefault(int stored, KillCameraMode read)
    {
        using var m = new TownMission(0);
        PlayerPrefs.SetInt(KillCamera.ModeKey, stored);
        Assert.Equal(read, KillCamera.Mode);
    }
}
