using Marksman.Framework;
using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Mission;

/// <summary>A target's marker turns to the wounded shape once the target is hit and still stands, and takes the
/// palette's colours; the standard palette shows an unhurt target with the marker's own picture.</summary>
public class MarkerCueTests
{
    [Theory]
    [InlineData(CuePalette.Standard)]
    [InlineData(CuePalette.Deuteranopia)]
    public void AHitTargetsMarkerShowsTheWoundedShape(CuePalette palette)
    {
        using var m = new TownMission(2);
        Accessibility.Palette = palette;
        m.Host.RunFrames(3);
        var t = m.Targets[0];
        var ind = t.GetComponentInChildren<Indicator>()!;
        var cue = ind.GetComponent<MarkerCue>()!;
        var icon = ind.m_iconImage!;
        var colours = Accessibility.Colours(palette);
        Assert.Equal(CueKind.Target, cue.Shown);
        if (palette == CuePalette.Standard) Assert.Same(MissionSprites.TargetIcon, icon.sprite);
        else Assert.Equal(colours.Target.WithAlpha(icon.color.a), icon.color);

        var cd = t.GetComponent<CharacterDamage>()!;
        cd.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        m.Host.RunFrames(2);
        Assert.True(cd.hitPoints > 0f);
        Assert.Equal(CueKind.Wounded, cue.Shown);
        Assert.Equal("CueWounded", icon.sprite!.name);
        Assert.Equal(colours.Wounded.WithAlpha(icon.color.a), icon.color);
    }
}
