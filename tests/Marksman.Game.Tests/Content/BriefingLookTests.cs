using Marksman.Game.Content.Missions;

namespace Marksman.Game.Tests.Content;

/// <summary>A target is found by the briefing's words: no passer-by may wear what the briefing names.</summary>
public class BriefingLookTests
{
    [Fact]
    public void PassersByNeverWearTheTargetsClues()
    {
        using var m = new TownMission(0);
        var targets = new[]
        {
            new CharacterLook { blondHair = true, shirt = Color.Hex(0x9A1E2A) },            // mission 8's blond
            new CharacterLook { shirt = Color.Hex(0x2E9A3A) },                               // mission 10's green T-shirt
            new CharacterLook { glasses = true, shirt = Color.Hex(0xE8E8E0) },               // mission 9's glasses
        };
        foreach (var look in targets)
        {
            var b = new MissionBuilder(new GameObject("Root").transform, 7);
            b.Target("T", look, new Vector3(0, 0, 40), 0f);
            b.Pedestrians(60, new Vector3(0, 0, 40), 20f);
            Assert.Equal(60, b.PedestrianLooks.Count);
            Assert.DoesNotContain(b.PedestrianLooks, p => MissionBuilder.Resembles(p, look));
            // they are still a varied crowd
            Assert.True(b.PedestrianLooks.Select(p => p.shirt).Distinct().Count() > 40);
        }
    }

    [Theory]
    [InlineData(22, true)]   // "ELIMINATE THE MAN WITH BAG"
    [InlineData(0, false)]   // the robber carries one, but his briefing does not say so
    [InlineData(23, false)]  // the mill thief's neither
    public void ABagIsAClueWhereTheBriefingNamesOne(int levelno, bool named)
    {
        using var m = new TownMission(0);
        Assert.Equal(named, MissionBuilder.BriefingNamesABag(levelno));
        var target = new CharacterLook { shirt = Color.Hex(0x5A4A3A), bag = true };
        var b = new MissionBuilder(new GameObject("Root").transform, levelno);
        b.Target("T", target, new Vector3(0, 0, 40), 0f);
        b.Pedestrians(60, new Vector3(0, 0, 40), 20f);
        Assert.DoesNotContain(b.PedestrianLooks, p => MissionBuilder.Resembles(p, target, named));
        // elsewhere passers-by still carry bags now and then
        Assert.Equal(named, !b.PedestrianLooks.Any(p => p.bag));
    }

    [Theory]
    [InlineData(true, false, 0x9A1E2A, true, false, 0x2040A0, true)]    // both blond
    [InlineData(false, true, 0xE8E8E0, false, false, 0xE0E0D0, true)]   // a white shirt like the target's
    [InlineData(false, true, 0xE8E8E0, false, false, 0x303030, false)]  // glasses alone tell them apart
    [InlineData(false, false, 0x2E9A3A, false, false, 0x2A9040, true)]  // another green shirt
    [InlineData(false, false, 0x2E9A3A, false, false, 0x9A2A2A, false)]
    public void WhatCountsAsAResemblance(bool tBlond, bool tGlasses, uint tShirt, bool pBlond, bool pGlasses, uint pShirt, bool alike) =>
        Assert.Equal(alike, MissionBuilder.Resembles(
            new CharacterLook { blondHair = pBlond, glasses = pGlasses, shirt = Color.Hex(pShirt) },
            new CharacterLook { blondHair = tBlond, glasses = tGlasses, shirt = Color.Hex(tShirt) }));
}
