using System.Globalization;
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The colours that pick out the clue words of a briefing ("GREY SUV", "BLACK CAP") follow the cue palette: the
/// texts' red becomes the palette's target colour and their blue its civilian colour. The standard palette leaves
/// the texts exactly as written.
/// </summary>
public static class ClueColours
{
    public static string Apply(string text) => Apply(text, Accessibility.Palette);

    public static string Apply(string text, CuePalette palette)
    {
        if (palette == CuePalette.Standard || text.IndexOf("<color=", StringComparison.Ordinal) < 0) return text;
        var c = Accessibility.Colours(palette);
        return text.Replace("<color=red>", "<color=#" + Hex(c.Target) + ">", StringComparison.Ordinal)
            .Replace("<color=blue>", "<color=#" + Hex(c.Civilian) + ">", StringComparison.Ordinal);
    }

    static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return (B(c.r) << 16 | B(c.g) << 8 | B(c.b)).ToString("X6", CultureInfo.InvariantCulture);
    }
}
