/*
 * Holds the four clue colours to two measured rules: enough contrast against each of three panel
 * colours, by relative luminance, and enough distance between each pair.
 */
namespace Marksman.Game.Tests.Shell;

/// <summary>Briefing clues are printed in named colours on the shell's dark panels: each must read there and be
/// told from the others.</summary>
public class MarkupColourTests
{
    static readonly string[] clues = { "blue", "red", "green", "yellow" };

    static float Luminance(Color c)
    {
        // Undoes the sRGB curve, because the weights below apply to linear light: 0.5 becomes
        // about 0.21.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    static Color Named(string name)
    {
        Assert.True(RichText.TryParseColor(name, out var c), name);
        return c;
    }

    [Fact]
    public void NamedColoursReadOnTheDarkPanelsAndStayApart()
    {
        foreach (var panel in new[] { ShellPalette.Panel, ShellPalette.PanelLight, ShellPalette.ButtonFace })
            foreach (var name in clues)
            {
                // the contrast asked of body text (4.5 : 1)
                float ratio = (Luminance(Named(name)) + 0.05f) / (Luminance(panel) + 0.05f);
                Assert.True(ratio >= 4.5f, $"{name} on {panel}: {ratio:0.0} : 1");
            }
        for (int i = 0; i < clues.Length; i++)
            for (int j = i + 1; j < clues.Length; j++)
            {
                Color a = Named(clues[i]), b = Named(clues[j]);
                // Straight distance in RGB, where black to white is about 1.73; colours 0.2 apart
                // in each channel give 0.346 and fail.
                float d = MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
                Assert.True(d > 0.35f, $"{clues[i]} and {clues[j]} are too alike ({d:0.00})");
            }
    }
}
