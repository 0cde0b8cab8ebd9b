using System.Globalization;
using System.Text;

namespace Marksman.Engine;

/// <summary>A piece of label text with one style: characters [start, start+length) of the plain text.</summary>
public struct TextRun
{
    public int start, length;
    public Color color;
    public bool bold, italic;
    /// <summary>Coloured by a tag (otherwise the label's own colour applies).</summary>
    public bool colored;
    /// <summary>Size in canvas units (the label's own size unless a size tag set another).</summary>
    public float size;
}

/// <summary>
/// Label mark-up: &lt;color=red&gt;..&lt;/color&gt; (named colours, #RRGGBB, #RRGGBBAA, optional quotes), &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt;, nested. A tag is only mark-up when it is well formed and closed in order; anything else — an
/// unknown tag, a bad colour, a stray or missing close — stays in the text as the characters it is.
/// </summary>
public static class RichText
{
    enum Kind : byte { Color, Bold, Italic, Size }

    struct Tag
    {
        public int start, end; // [start, end) in the source, '<' .. '>' inclusive
        public Kind kind;
        public bool close;
        public Color color;
        public float size;
        public bool valid;     // matched with its partner
        public bool inherit;   // an opening tag without a value: keeps the style around it
    }

    // the plain colours are tuned to read on dark panels (pure blue on navy is unreadable); the rest are standard
    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.Hex(0x00FFFF), ["black"] = Color.Hex(0x000000), ["blue"] = Color.Hex(0x6FA8FF), ["brown"] = Color.Hex(0xA52A2A),
        ["cyan"] = Color.Hex(0x00FFFF), ["darkblue"] = Color.Hex(0x0000A0), ["fuchsia"] = Color.Hex(0xFF00FF), ["green"] = Color.Hex(0x5FD35F),
        ["grey"] = Color.Hex(0x808080), ["gray"] = Color.Hex(0x808080), ["lightblue"] = Color.Hex(0xADD8E6), ["lime"] = Color.Hex(0x00FF00),
        ["magenta"] = Color.Hex(0xFF00FF), ["maroon"] = Color.Hex(0x800000), ["navy"] = Color.Hex(0x000080), ["olive"] = Color.Hex(0x808000),
        ["orange"] = Color.Hex(0xFFA500), ["purple"] = Color.Hex(0x800080), ["red"] = Color.Hex(0xFF7366), ["silver"] = Color.Hex(0xC0C0C0),
        ["teal"] = Color.Hex(0x008080), ["white"] = Color.Hex(0xFFFFFF), ["yellow"] = Color.Hex(0xFFDD44),
    };

    [ThreadStatic] static List<Tag>? tagsScratch;
    [ThreadStatic] static List<int>? stackScratch;
    [ThreadStatic] static StringBuilder? sbScratch;

    /// <summary>Parses a colour value: a name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        if (s.Length == 0) return false;
        if (s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var kv in named)
            if (s.Equals(kv.Key, StringComparison.OrdinalIgnoreCase)) { c = kv.Value; return true; }
        return false;
    }

    /// <summary>Splits mark-up into plain text and styled runs. <paramref name="runs"/> is cleared first.</summary>
    public static string Parse(string? markup, Color baseColor, float baseSize, bool baseBold, List<TextRun> runs, bool richText = true)
    {
        runs.Clear();
        markup ??= "";
        if (!richText || markup.IndexOf('<') < 0)
        {
            if (markup.Length > 0) runs.Add(new TextRun { start = 0, length = markup.Length, color = baseColor, size = baseSize, bold = baseBold });
            return markup;
        }
        var tags = tagsScratch ??= new List<Tag>();
        var stack = stackScratch ??= new List<int>();
        tags.Clear(); stack.Clear();
        Tokenise(markup, tags);
        // match closes to opens in order; unmatched ones stay text
        for (int i = 0; i < tags.Count; i++)
        {
            var t = tags[i];
            if (!t.close) { stack.Add(i); continue; }
            if (stack.Count > 0 && tags[stack[^1]].kind == t.kind)
            {
                int o = stack[^1]; stack.RemoveAt(stack.Count - 1);
                var ot = tags[o]; ot.valid = true; tags[o] = ot;
                t.valid = true; tags[i] = t;
            }
        }
        var sb = sbScratch ??= new StringBuilder();
        sb.Clear();
        // style stack as we walk: colour, bold, italic, size
        Span<Color> colors = stackalloc Color[32]; int nc = 0;
        Span<bool> coloredBefore = stackalloc bool[32]; bool curColored = false;
        Span<float> sizes = stackalloc float[32]; int ns = 0;
        int bold = 0, italic = 0;
        int ti = 0;
        int runStart = 0;
        Color curColor = baseColor; float curSize = baseSize; bool curBold = baseBold, curItalic = false;

        void Flush(StringBuilder b, List<TextRun> rs, ref int rStart, Color col, float size, bool bo, bool it, bool colored)
        {
            int len = b.Length - rStart;
            if (len > 0) rs.Add(new TextRun { start = rStart, length = len, color = col, size = size, bold = bo, italic = it, colored = colored });
            rStart = b.Length;
        }

        for (int i = 0; i < markup.Length;)
        {
            while (ti < tags.Count && tags[ti].start < i) ti++;
            if (ti < tags.Count && tags[ti].start == i && tags[ti].valid)
            {
                var t = tags[ti];
                Flush(sb, runs, ref runStart, curColor, curSize, curBold, curItalic, curColored);
                switch (t.kind)
                {
                    case Kind.Color:
                        if (!t.close)
                        {
                            if (nc < colors.Length) { colors[nc] = curColor; coloredBefore[nc] = curColored; }
                            nc++;
                            if (!t.inherit) { curColor = new Color(t.color.r, t.color.g, t.color.b, t.color.a * baseColor.a); curColored = true; }
                        }
                        else
                        {
                            nc--;
                            bool kept = nc < colors.Length && nc >= 0;
                            curColor = kept ? colors[nc] : baseColor;
                            curColored = kept && coloredBefore[nc];
                        }
                        break;
                    case Kind.Size:
                        if (!t.close) { if (ns < sizes.Length) sizes[ns] = curSize; ns++; if (!t.inherit) curSize = t.size; }
                        else { ns--; curSize = ns < sizes.Length && ns >= 0 ? sizes[ns] : baseSize; }
                        break;
                    case Kind.Bold: bold += t.close ? -1 : 1; curBold = baseBold || bold > 0; break;
                    case Kind.Italic: italic += t.close ? -1 : 1; curItalic = italic > 0; break;
                }
                i = t.end;
                ti++;
                continue;
            }
            sb.Append(markup[i]);
            i++;
        }
        Flush(sb, runs, ref runStart, curColor, curSize, curBold, curItalic, curColored);
        return sb.ToString();
    }

    /// <summary>
    /// The first <paramref name="visible"/> characters of what the mark-up draws, as mark-up that draws them in the
    /// same styles (the tags still open there are closed), so text typed out letter by letter never shows a half tag.
    /// </summary>
    public static string Prefix(string? markup, int visible)
    {
        var runs = new List<TextRun>();
        // base values no tag can give, so a styled run shows which styles came from tags
        string plain = Parse(markup, Color.white, -1f, false, runs);
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            int n = Math.Min(r.length, visible - r.start);
            if (n <= 0) break;
            if (r.size > 0) sb.Append("<size=").Append(r.size.ToString(CultureInfo.InvariantCulture)).Append('>');
            if (r.bold) sb.Append("<b>");
            if (r.italic) sb.Append("<i>");
            if (r.colored) sb.Append("<color=#").Append(Hex(r.color)).Append('>');
            sb.Append(plain, r.start, n);
            if (r.colored) sb.Append("</color>");
            if (r.italic) sb.Append("</i>");
            if (r.bold) sb.Append("</b>");
            if (r.size > 0) sb.Append("</size>");
        }
        return sb.ToString();
    }

    static string Hex(Color c) => string.Create(8, c, static (span, c) =>
    {
        ReadOnlySpan<float> ch = stackalloc float[] { c.r, c.g, c.b, c.a };
        for (int i = 0; i < 4; i++) ((int)MathF.Round(Math.Clamp(ch[i], 0f, 1f) * 255f)).TryFormat(span[(i * 2)..], out _, "X2", CultureInfo.InvariantCulture);
    });

    /// <summary>The text without valid mark-up.</summary>
    public static string Strip(string? markup)
    {
        var runs = new List<TextRun>();
        return Parse(markup, Color.white, 14, false, runs);
    }

    static void Tokenise(string s, List<Tag> tags)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '<') continue;
            int gt = s.IndexOf('>', i + 1);
            if (gt < 0) return;
            var body = s.AsSpan(i + 1, gt - i - 1);
            // a '<' inside the body means this '<' was text; the next one may start a tag
            if (body.IndexOf('<') >= 0)
            {
                if (TryUnfinishedOpen(i, body, out var open)) { tags.Add(open); i = open.end - 1; }
                continue;
            }
            if (TryTag(body, out var tag))
            {
                tag.start = i; tag.end = gt + 1;
                tags.Add(tag);
                i = gt;
            }
        }
    }

    /// <summary>
    /// An opening tag that lost its '&gt;' and runs straight into its own close, "&lt;color=TWO&lt;/color&gt;": the
    /// words it wraps are drawn as a well-formed tag would draw them, not as tag characters. Its value went with
    /// the '&gt;', so it keeps the style around it. Only "&lt;name=" is taken; the close is read as a tag later.
    /// </summary>
    static bool TryUnfinishedOpen(int at, ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        int lt = body.IndexOf('<');
        int eq = body[..lt].IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        var close = body[lt..];
        if (close.Length != name.Length + 2 || close[1] != '/' || !close[2..].Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.kind = Kind.Size;
        else return false;
        tag.inherit = true;
        tag.start = at;
        tag.end = at + 1 + eq + 1;
        return true;
    }

    static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool close = body.Length > 0 && body[0] == '/';
        if (close) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..];
        tag.close = close;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = Kind.Color;
            if (close) return eq < 0;
            return eq >= 0 && TryParseColor(value, out tag.color);
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Bold; return eq < 0; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Italic; return eq < 0; }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = Kind.Size;
            if (close) return eq < 0;
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            return eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.size) && tag.size > 0 && tag.size < 1000;
        }
        return false;
    }
}
