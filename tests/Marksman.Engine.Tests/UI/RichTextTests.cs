/*
 * Checks how RichText.Parse splits marked-up text into plain text and styled runs. Describe turns
 * a parse into one readable string, so the table of cases can state text, colour, weight and size
 * together. The separate facts call Parse directly where the base colour, the richText switch or
 * the plain text itself matters.
 */
namespace Marksman.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs as "text|colour" joined by " + ", colours as hex RRGGBBAA (base colour white).</summary>
    static string Describe(string markup)
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse(markup, Color.white, 20, false, runs);
        // A run's start and length index the plain text, after the tags are taken out, not the
        // mark-up. Bold and size are shown only when they differ from the base, so a plain run
        // reads "text|FFFFFFFF".
        return string.Join(" + ", runs.Select(r => plain.Substring(r.start, r.length) + "|" + Hex(r.color) + (r.bold ? "|b" : "") + (r.size != 20 ? $"|s{r.size}" : "")));
    }

    static string Hex(Color c) => $"{B(c.r)}{B(c.g)}{B(c.b)}{B(c.a)}";
    /// <summary>
    /// Rounds before the cast, which would otherwise cut a channel landing just under a whole
    /// number down by one.
    /// </summary>
    static string B(float v) => ((int)MathF.Round(v * 255)).ToString("X2");

    /// <summary>
    /// Colours nest: in the red, green, red case "c" returns to red after the inner close, and "d"
    /// to the base white. Named colours are the engine's own shades, so red is FF7366. Where pairs
    /// cross, as in the last case, the colour pair is honoured and both bold tags stay as
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("PLAIN TEXT", "PLAIN TEXT|FFFFFFFF")]
    [InlineData("A <color=red>B</color> C", "A |FFFFFFFF + B|FF7366FF +  C|FFFFFFFF")]
    [InlineData("<color=blue>BLACK CAP</color>", "BLACK CAP|6FA8FFFF")]
    [InlineData("<COLOR=Yellow>x</COLOR>", "x|FFDD44FF")]
    [InlineData("<color=#11AA22>x</color>", "x|11AA22FF")]
    [InlineData("<color=#11AA2280>x</color>", "x|11AA2280")]
    [InlineData("<color=\"red\">q</color>", "q|FF7366FF")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>d", "a|FF7366FF + b|00FF00FF + c|FF7366FF + d|FFFFFFFF")]
    [InlineData("<b>bold</b> not", "bold|FFFFFFFF|b +  not|FFFFFFFF")]
    [InlineData("<size=30>big</size>", "big|FFFFFFFF|s30")]
    // unterminated or malformed mark-up stays as its characters
    [InlineData("<color=red>never closed", "<color=red>never closed|FFFFFFFF")]
    [InlineData("stray</color> close", "stray</color> close|FFFFFFFF")]
    // an opening tag that lost its '>' before its own close draws the words it wraps, in the style around it
    [InlineData("<color=TWO</color> GANGSTER WITH ARMED WEAPONS", "TWO|FFFFFFFF +  GANGSTER WITH ARMED WEAPONS|FFFFFFFF")]
    [InlineData("A <color=#FF0000>B <COLOR=two</color> C</color>", "A |FFFFFFFF + B |FF0000FF + two|FF0000FF +  C|FF0000FF")]
    [InlineData("<size=TWO</size> X", "TWO|FFFFFFFF +  X|FFFFFFFF")]
    [InlineData("<color=TWO</size> X", "<color=TWO</size> X|FFFFFFFF")]
    [InlineData("<color=TWO</color X", "<color=TWO</color X|FFFFFFFF")]
    [InlineData("<colour=TWO</colour> X", "<colour=TWO</colour> X|FFFFFFFF")]
    [InlineData("<color TWO</color> X", "<color TWO</color> X|FFFFFFFF")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|FFFFFFFF")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>|FFFFFFFF")]
    [InlineData("<color=#GGGGGG>x</color>", "<color=#GGGGGG>x</color>|FFFFFFFF")]
    [InlineData("a < b > c", "a < b > c|FFFFFFFF")]
    [InlineData("<", "<|FFFFFFFF")]
    [InlineData("<color=red>", "<color=red>|FFFFFFFF")]
    [InlineData("<b><color=red>x</b></color>", "<b>|FFFFFFFF + x</b>|FF7366FF")]
    public void Parses_markup_into_runs(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    [Fact]
    public void Catalogue_text_with_leading_spaces_keeps_them()
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse("SAVE THE GIRL FROM THE  <color=red> ONE </color> ROBBERS", Color.white, 20, false, runs);
        // Two spaces before the tag and one inside it make three in a row; none is trimmed or
        // merged.
        Assert.Equal("SAVE THE GIRL FROM THE   ONE  ROBBERS", plain);
        Assert.Equal(3, runs.Count);
        // The runs are the text before, inside and after the tag, in that order, so index 1 is the
        // tagged word.
        Assert.Equal(" ONE ", plain.Substring(runs[1].start, runs[1].length));
    }

    [Fact]
    public void Tag_colour_alpha_multiplies_the_label_alpha()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<color=#FF000080>x</color>", new Color(1, 1, 1, 0.5f), 20, false, runs);
        // Hex 80 is 128, so the tag's alpha is 128 / 255 = 0.502, and half of that is about 0.251.
        Assert.Equal(0.5f * 128 / 255f, runs[0].color.a, 3);
    }

    [Fact]
    public void Without_rich_text_tags_are_plain()
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse("<color=red>x</color>", Color.white, 20, false, runs, richText: false);
        Assert.Equal("<color=red>x</color>", plain);
        // One run spans everything, tags included.
        Assert.Single(runs);
    }

    [Fact]
    public void Very_deep_nesting_does_not_crash()
    {
        // The 100 opening tags are matched by 100 closing ones, so all are consumed and only "x"
        // is left.
        string s = string.Concat(Enumerable.Repeat("<color=red>", 100)) + "x" + string.Concat(Enumerable.Repeat("</color>", 100));
        var runs = new List<TextRun>();
        Assert.Equal("x", RichText.Parse(s, Color.white, 20, false, runs));
    }
}
