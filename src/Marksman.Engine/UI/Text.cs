namespace Marksman.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Glyph advances of the font the labels are drawn with. The window backend installs the real font's;
/// without one (headless) an approximation of a sans-serif keeps layout close to what the window shows.</summary>
public interface IUiFontMetrics
{
    /// <summary>Horizontal advance of a character in pixels at an integer pixel size.</summary>
    float Advance(char c, int pixelSize, bool bold);
    /// <summary>Distance from the top of the glyph box to the baseline, in pixels.</summary>
    float Ascent(int pixelSize);
}

/// <summary>Approximate sans-serif metrics for hosts without a font.</summary>
public sealed class ApproximateFontMetrics : IUiFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(char c, int px, bool bold)
    {
        float em = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'I' => 0.28f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '"' => 0.4f,
            'm' or 'w' => 0.95f,
            'M' or 'W' => 0.98f,
            >= '0' and <= '9' => 0.64f,
            >= 'A' and <= 'Z' => 0.7f,
            _ => 0.6f,
        };
        return MathF.Floor(em * px * (bold ? 1.07f : 1f));
    }

    public float Ascent(int px) => px * 0.8f;
}

/// <summary>A text label: size, colour, alignment, wrapping, best fit, bold, and colour mark-up (see <see cref="RichText"/>).</summary>
public sealed class Text : Graphic
{
    string textValue = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10, resizeTextMaxSize = 40;
    public bool supportRichText = true;
    public float lineSpacing = 1f;

    [NotCloned] internal TextLayout? layout;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Lays the text out for the given pixel box (or reuses the last layout when nothing changed).</summary>
    internal TextLayout LayOut(float boxWidthPx, float boxHeightPx, float scale, IUiFontMetrics metrics)
    {
        layout ??= new TextLayout();
        layout.Update(this, boxWidthPx, boxHeightPx, scale, metrics, grow: World.CurrentOrNull?.System<UiSystem>().TextScale ?? 1f);
        return layout;
    }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var l = new TextLayout();
            l.Update(this, float.PositiveInfinity, float.PositiveInfinity, 1f, UiSystem.Metrics, noWrap: true);
            return l.contentWidth;
        }
    }

    /// <summary>Height the text needs at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var l = new TextLayout();
            l.Update(this, rectTransform.rect.width, float.PositiveInfinity, 1f, UiSystem.Metrics);
            return l.contentHeight;
        }
    }

    /// <summary>The text as shown, without mark-up.</summary>
    public string plainText => supportRichText ? RichText.Strip(textValue) : textValue;
}

/// <summary>A laid-out label: lines of pieces, each piece one run's characters on one line, positioned in pixels
/// from the top-left of the label's box.</summary>
internal sealed class TextLayout
{
    public struct Piece { public int start, length, run, px; public float x, y; }

    public string plain = "";
    public readonly List<TextRun> runs = new();
    public readonly List<Piece> pieces = new();
    public float contentWidth, contentHeight; // pixels
    public int usedSize;

    // cache key
    string? kText; int kSize = -1; float kW = -1, kH = -1, kScale = -1; TextAnchor kAlign; HorizontalWrapMode kWrap; VerticalWrapMode kVWrap;
    bool kBest, kRich, kBold, kNoWrap; int kMin, kMax; float kSpacing, kGrow = 1f; IUiFontMetrics? kMetrics;

    struct LineInfo { public int start, end; public float width; public int maxPx; }
    readonly List<LineInfo> lines = new();

    /// <param name="grow">The player's text size: the label is set up to this many times larger, as large as
    /// its box still holds, never smaller than its own size.</param>
    public void Update(Text t, float boxW, float boxH, float scale, IUiFontMetrics metrics, bool noWrap = false, float grow = 1f)
    {
        bool bold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (string.Equals(kText, t.text, StringComparison.Ordinal) && kSize == t.fontSize && kW == boxW && kH == boxH && kScale == scale && kAlign == t.alignment
            && kWrap == t.horizontalOverflow && kVWrap == t.verticalOverflow && kBest == t.resizeTextForBestFit && kRich == t.supportRichText
            && kBold == bold && kMin == t.resizeTextMinSize && kMax == t.resizeTextMaxSize && kSpacing == t.lineSpacing && kMetrics == metrics && kNoWrap == noWrap && kGrow == grow)
            return;
        kText = t.text; kSize = t.fontSize; kW = boxW; kH = boxH; kScale = scale; kAlign = t.alignment; kWrap = t.horizontalOverflow; kVWrap = t.verticalOverflow;
        kBest = t.resizeTextForBestFit; kRich = t.supportRichText; kBold = bold; kMin = t.resizeTextMinSize; kMax = t.resizeTextMaxSize; kSpacing = t.lineSpacing;
        kMetrics = metrics; kNoWrap = noWrap; kGrow = grow;

        bool wrap = !noWrap && t.horizontalOverflow == HorizontalWrapMode.Wrap && !float.IsInfinity(boxW);
        int size = Math.Max(1, t.fontSize);
        if (t.resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(t.resizeTextMinSize, t.resizeTextMaxSize)), hi = Math.Max(lo, Grown(t.resizeTextMaxSize, grow));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Build(t, mid, scale, boxW, metrics, wrap, bold);
                bool fits = contentHeight <= boxH + 0.5f && (wrap || contentWidth <= boxW + 0.5f) && !brokeWord;
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        else if (grow > 1f && !float.IsInfinity(boxH))
        {
            // the largest step up to the grown size that the box holds; a box with no room keeps the label's size
            for (int s = Grown(size, grow); s > size; s--)
            {
                Build(t, s, scale, boxW, metrics, wrap, bold);
                if (contentHeight <= boxH + 0.5f && (wrap || contentWidth <= boxW + 0.5f) && !brokeWord) { size = s; break; }
            }
        }
        usedSize = size;
        Build(t, size, scale, boxW, metrics, wrap, bold);
        Place(t, boxW, boxH, scale, metrics);
    }

    bool brokeWord;

    static int Grown(int size, float grow) => grow > 1f ? (int)MathF.Round(size * MathF.Min(grow, 3f)) : size;

    static int Px(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    void Build(Text t, int size, float scale, float boxW, IUiFontMetrics m, bool wrap, bool bold)
    {
        plain = RichText.Parse(t.text, Color.white, size, bold, runs, t.supportRichText);
        lines.Clear();
        brokeWord = false;
        int n = plain.Length;
        int ri = 0;
        int lineStart = 0, lastBreak = -1; float width = 0, widthAtBreak = 0; int maxPx = 0, maxPxAtBreak = 0;
        int basePx = Px(size, scale);
        for (int i = 0; i < n; i++)
        {
            while (ri < runs.Count - 1 && i >= runs[ri].start + runs[ri].length) ri++;
            var run = runs.Count > 0 ? runs[ri] : default;
            char c = plain[i];
            if (c == '\n')
            {
                lines.Add(new LineInfo { start = lineStart, end = i, width = width, maxPx = maxPx == 0 ? basePx : maxPx });
                lineStart = i + 1; lastBreak = -1; width = 0; maxPx = 0;
                continue;
            }
            int px = Px(run.size > 0 ? run.size : size, scale);
            float adv = m.Advance(c, px, run.bold);
            if (wrap && width + adv > boxW + 0.01f && i > lineStart && c != ' ')
            {
                int breakAt; float w; int mp;
                if (lastBreak > lineStart) { breakAt = lastBreak; w = widthAtBreak; mp = maxPxAtBreak; }
                else { breakAt = i; w = width; mp = maxPx; brokeWord = true; }
                lines.Add(new LineInfo { start = lineStart, end = breakAt, width = TrimmedWidth(lineStart, breakAt, w, m, scale, size), maxPx = mp == 0 ? basePx : mp });
                lineStart = breakAt;
                while (lineStart < n && plain[lineStart] == ' ') lineStart++;
                // re-measure what moved to the new line
                width = 0; maxPx = 0; lastBreak = -1;
                int rj = 0;
                for (int j = lineStart; j < i; j++)
                {
                    while (rj < runs.Count - 1 && j >= runs[rj].start + runs[rj].length) rj++;
                    int pj = Px(runs[rj].size > 0 ? runs[rj].size : size, scale);
                    width += m.Advance(plain[j], pj, runs[rj].bold);
                    maxPx = Math.Max(maxPx, pj);
                }
                if (lineStart > i) { i = lineStart - 1; continue; }
            }
            width += adv;
            maxPx = Math.Max(maxPx, px);
            if (c == ' ') { lastBreak = i + 1; widthAtBreak = width; maxPxAtBreak = maxPx; }
        }
        lines.Add(new LineInfo { start = lineStart, end = n, width = width, maxPx = maxPx == 0 ? basePx : maxPx });
        contentWidth = 0; contentHeight = 0;
        foreach (var l in lines) { contentWidth = MathF.Max(contentWidth, l.width); contentHeight += LineHeight(l.maxPx, t.lineSpacing); }
    }

    float TrimmedWidth(int start, int end, float w, IUiFontMetrics m, float scale, int size)
    {
        // trailing spaces at a wrap do not count for alignment
        int rj = 0;
        for (int j = end - 1; j >= start && plain[j] == ' '; j--)
        {
            while (rj < runs.Count - 1 && j >= runs[rj].start + runs[rj].length) rj++;
            w -= m.Advance(' ', Px(size, scale), false);
        }
        return MathF.Max(0, w);
    }

    static float LineHeight(int px, float spacing) => MathF.Round(px * 1.15f * (spacing > 0 ? spacing : 1f));

    void Place(Text t, float boxW, float boxH, float scale, IUiFontMetrics m)
    {
        pieces.Clear();
        int h = (int)t.alignment % 3, v = (int)t.alignment / 3;
        // truncate lines that do not fit (the first line always shows)
        int lineCount = lines.Count;
        float total = contentHeight;
        if (t.verticalOverflow == VerticalWrapMode.Truncate && !float.IsInfinity(boxH))
        {
            float acc = 0; int keep = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                float lh = LineHeight(lines[i].maxPx, t.lineSpacing);
                if (i > 0 && acc + lh > boxH + 0.5f) break;
                acc += lh; keep++;
            }
            lineCount = keep; total = acc;
        }
        float top = float.IsInfinity(boxH) ? 0 : v switch { 0 => 0, 1 => (boxH - total) * 0.5f, _ => boxH - total };
        float y = top;
        for (int li = 0; li < lineCount; li++)
        {
            var l = lines[li];
            float lh = LineHeight(l.maxPx, t.lineSpacing);
            float x = float.IsInfinity(boxW) ? 0 : h switch { 0 => 0, 1 => (boxW - l.width) * 0.5f, _ => boxW - l.width };
            float baseline = y + (lh - l.maxPx * 1.0f) * 0.5f + m.Ascent(l.maxPx);
            // split the line at run boundaries
            int i = l.start;
            while (i < l.end)
            {
                int r = RunAt(i);
                int runEnd = r >= 0 ? runs[r].start + runs[r].length : l.end;
                int end = Math.Min(runEnd, l.end);
                int px = Px(r >= 0 && runs[r].size > 0 ? runs[r].size : t.fontSize, scale);
                bool bold = r >= 0 && runs[r].bold;
                float w = 0;
                for (int j = i; j < end; j++) w += m.Advance(plain[j], px, bold);
                pieces.Add(new Piece { start = i, length = end - i, run = r, px = px, x = MathF.Round(x), y = MathF.Round(baseline - m.Ascent(px)) });
                x += w;
                i = end;
            }
            y += lh;
        }
    }

    int RunAt(int i)
    {
        for (int r = 0; r < runs.Count; r++) if (i >= runs[r].start && i < runs[r].start + runs[r].length) return r;
        return -1;
    }
}
