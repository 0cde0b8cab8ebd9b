/*
 * Checks the UI's layout arithmetic without a window: canvas scaling, anchored rectangles, image
 * fills, text wrapping and the byte order of sprites. Most tests open a HeadlessHost with a chosen
 * screen size, build elements through the Ui helpers and compare screenRect, in pixels, or rect,
 * in canvas units, with numbers worked out by hand. Where a test writes a transform position,
 * resizes the screen or sets a NaN, it runs a frame before reading the result. Near and Round
 * absorb float error, and Area measures fill polygons.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.UI;

public class UiLayoutTests
{
    static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);

    /// <summary>
    /// The expected scale is sqrt(w / 1280 * h / 720). For 1024x1024 that is sqrt(0.8 * 1.4222) =
    /// 1.06667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    // an odd aspect blends the width and height ratios on a log scale: sqrt(2 * 1) for 2560x720
    [InlineData(2560, 720, 1.41421f)]
    [InlineData(1024, 1024, 1.06667f)]
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float expected)
    {
        using var host = new HeadlessHost(1, w, h);
        var c = Ui.Canvas("c");
        Near(expected, c.scaleFactor, 1e-3f);
        // the canvas fills the screen in canvas units
        var r = c.rectTransform.rect;
        // Pixels divided by the scale give canvas units, so 1024x1024 is a canvas of 960x960. The
        // tolerance is wider here because the expected scales are rounded to five decimals.
        Near(w / expected, r.width, 0.05f);
        Near(h / expected, r.height, 0.05f);
        Assert.Equal(new Rect(0, 0, w, h), Round(c.rectTransform.screenRect));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 1f)]
    public void Match_picks_the_width_or_height_ratio(float match, float expected)
    {
        using var host = new HeadlessHost(1, 2560, 720);
        var c = Ui.Canvas("c");
        // 0 takes the width ratio alone, 2560 / 1280 = 2, and 1 the height ratio alone, 720 / 720
        // = 1. The scale is read with no frame in between, so it has to follow the new value at
        // once.
        c.matchWidthOrHeight = match;
        Near(expected, c.scaleFactor, 1e-4f);
    }

    /// <summary>
    /// Whole pixels let rectangles be compared exactly in spite of float error from scaling.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rect()
    {
        using var host = new HeadlessHost(1, 1920, 1080); // scale 1.5
        var c = Ui.Canvas("c");
        var a = Ui.Rect(c.transform, "a");
        // top-right corner box 200x100, 20 units in from both edges
        a.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        // With no pivot given, the box hangs from its own top-right corner, the same corner as its
        // anchor. The 20 units become 30 pixels and 200x100 becomes 300x150, so its left edge is
        // at 1590 and its bottom at 900.
        Assert.Equal(new Rect(1920 - 30 - 300, 1080 - 30 - 150, 300, 150), Round(a.screenRect));
        // child stretched with margins inside a
        var b = Ui.Rect(a.transform, "b");
        // Ten units on each side are 15 pixels, so 300x150 shrinks by 30 both ways to 270x120. In
        // canvas units the same box is 180x80.
        b.Stretch(10, 10, 10, 10);
        Assert.Equal(new Rect(1920 - 330 + 15, 1080 - 180 + 15, 270, 120), Round(b.screenRect));
        Assert.Equal(new Vector2(180, 80), b.rect.size);
        // offsets agree with anchoredPosition/sizeDelta
        Assert.Equal(new Vector2(10, 10), b.offsetMin);
        // offsetMax is measured from the parent's top-right corner, so an inward margin is
        // negative.
        Assert.Equal(new Vector2(-10, -10), b.offsetMax);
        // bottom-left pivot centre anchor
        var p = Ui.Rect(c.transform, "p");
        // Pivot (0, 0) puts the box's bottom-left corner, not its middle, on the centre of the
        // screen.
        p.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), new Vector2(0, 0));
        Assert.Equal(new Rect(960, 540, 150, 75), Round(p.screenRect));
        var corners = new Vector3[4];
        p.GetWorldCorners(corners);
        // Corners come out in screen pixels: index 0 is bottom-left and index 2 top-right, 960 +
        // 150 and 540 + 75.
        Assert.Equal(new Vector3(960, 540, 0), corners[0]);
        Assert.Equal(new Vector3(1110, 615, 0), corners[2]);
    }

    [Fact]
    public void Setting_offsets_keeps_the_other_corner()
    {
        using var host = new HeadlessHost();
        var c = Ui.Canvas("c");
        var a = Ui.Rect(c.transform, "a");
        a.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var before = a.screenRect;
        // With a centred pivot, moving one edge has to change both position and size. The box runs
        // from -40 to 60 in x. Afterwards it runs from -35 to 60, so its width is 95 and its pivot
        // is at 12.5.
        a.offsetMin = a.offsetMin + new Vector2(5, 0);
        Assert.Equal(before.xMax, a.screenRect.xMax, 3);
        Assert.Equal(before.xMin + 5, a.screenRect.xMin, 3);
    }

    [Fact]
    public void Transform_position_is_the_pivot_in_screen_pixels_and_a_written_position_is_taken_over()
    {
        using var host = new HeadlessHost(1, 1920, 1080);
        var c = Ui.Canvas("c");
        var a = Ui.Rect(c.transform, "a");
        a.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(40, 40));
        host.RunFrame();
        // The pivot is 100 units right of centre, 150 pixels at scale 1.5.
        Near(960 + 150, a.transform.position.X);
        Near(540, a.transform.position.Y);
        // an icon object created at the root, parented keeping its world position, then moved to a screen point
        var icon = new GameObject("icon");
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(20, 20);
        icon.transform.SetParent(c.transform, true);
        icon.transform.position = new Vector3(300, 200, 0);
        host.RunFrame();
        // Comparing the centre keeps the check independent of the icon's size on screen. Layout
        // must adopt the written position instead of putting back the one it had before.
        Assert.Equal(new Vector2(300, 200), Round(icon.GetComponent<RectTransform>()!.screenRect).center);
        Near(300, icon.transform.position.X);
    }

    [Fact]
    public void Window_resize_relays_out()
    {
        using var host = new HeadlessHost(1, 1280, 720);
        var c = Ui.Canvas("c");
        var a = Ui.Rect(c.transform, "a");
        a.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 100), new Vector2(1, 0));
        host.RunFrame();
        Assert.Equal(new Rect(1170, 10, 100, 100), Round(a.screenRect));
        // The scale goes from 1 to 1.5, so the 10 unit margin becomes 15 pixels and the 100 unit
        // side 150.
        Screen.SetSize(1920, 1080);
        host.RunFrame();
        Assert.Equal(new Rect(1920 - 15 - 150, 15, 150, 150), Round(a.screenRect));
        Screen.SetSize(0, 0); // minimised: no division by zero
        host.RunFrame();
        Assert.False(float.IsNaN(a.screenRect.x));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.75f, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Horizontal, 0, 1.7f, 1f)]   // clamped
    [InlineData(Image.FillMethod.Horizontal, 0, -3f, 0f)]    // clamped
    [InlineData(Image.FillMethod.Horizontal, 0, float.NaN, 0f)]
    public void Fill_polygon_covers_the_fill_amount(Image.FillMethod method, int origin, float amount, float expectedArea)
    {
        // Polygon points lie in a unit square, so the covered area can be compared with the amount
        // directly. For radial fills the two agree only at certain angles, hence the amounts
        // chosen: 0.125 of a full turn is 45 degrees, a triangle of 0.5 * 0.5 / 2 = 0.125.
        using var host = new HeadlessHost();
        var img = Ui.Image(Ui.Canvas("c").transform, "i", Color.white);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        // The property itself has to read back within 0 to 1, even after 1.7, -3 or NaN was
        // written.
        Assert.InRange(img.fillAmount, 0f, 1f);
        var pts = new List<Vector2>();
        img.GetFillPolygon(pts);
        Assert.Equal(expectedArea, Area(pts), 3);
        Assert.All(pts, p => { Assert.InRange(p.X, 0, 1); Assert.InRange(p.Y, 0, 1); });
    }

    [Fact]
    public void Radial_fill_from_the_bottom_runs_clockwise_through_the_left()
    {
        var pts = new List<Vector2>();
        UiFill.Polygon(Image.FillMethod.Radial360, 0, true, 0.25f, pts);
        // a quarter clockwise from the bottom covers the bottom-left quadrant
        Assert.Contains(pts, p => Vector2.Distance(p, new Vector2(0, 0)) < 1e-4f);
        // The small margin allows for points on the vertical centre line, where the sweep starts.
        Assert.DoesNotContain(pts, p => p.X > 0.5f + 1e-4f);
    }

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring points are summed, the last point
    /// pairing with the first. The absolute value makes winding irrelevant, and fewer than three
    /// points give 0, which suits an empty fill. The unit square sums to 2 and so returns 1.
    /// </summary>
    static float Area(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
        return MathF.Abs(a) * 0.5f;
    }

    [Fact]
    public void Text_wraps_and_aligns_inside_its_box()
    {
        using var host = new HeadlessHost();
        var c = Ui.Canvas("c");
        var t = Ui.Label(c.transform, "t", "ROBBER IS ESCAPING AFTER ROBBING A JEWELRY STORE, SHOOT HIM", 20);
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var l = t.LayOut(200, 200, 1f, ApproximateFontMetrics.Instance);
        // Pieces on one line share a y, so distinct values count the lines.
        var lines = l.pieces.Select(p => p.y).Distinct().Count();
        Assert.True(lines >= 3, $"expected wrapping, got {lines} lines");
        Assert.All(l.pieces, p => Assert.InRange(p.x, -0.5f, 200f));
        // no piece begins with the space it wrapped at
        Assert.All(l.pieces.Where(p => p.x <= 60), p => Assert.NotEqual(' ', l.plain[p.start]));
        // best fit shrinks a long word to the box
        t.text = "SUPERCALIFRAGILISTIC";
        // The maximum of 40 would allow growth from the label's size of 20, so a used size below
        // 20 shows that the box width forced the word smaller.
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 6; t.resizeTextMaxSize = 40;
        l = t.LayOut(100, 40, 1f, ApproximateFontMetrics.Instance);
        Assert.True(l.contentWidth <= 100.5f, $"width {l.contentWidth}");
        Assert.True(l.usedSize < 20);
    }

    [Fact]
    public void Sprite_from_a_texture_puts_the_top_row_first()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 1, Color.red);   // top-left (texture rows run bottom to top)
        tex.SetPixel(1, 0, Color.blue);  // bottom-right
        var s = Sprite.Create(tex);
        Assert.Equal(255, s.pixels[0]);            // first pixel = top-left, red
        // Pixels are four bytes each, top row first, at (row * width + column) * 4 + channel. Row
        // 1, column 1, blue is byte 14.
        Assert.Equal(255, s.pixels[(1 * 2 + 1) * 4 + 2]); // last pixel = bottom-right, blue
    }

    [Fact]
    public void Sprites_reject_bad_sizes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(0, 4, new byte[16]));
        // 4x4 pixels need 64 bytes. Assert.Throws wants the exact type, so the derived
        // ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => new Sprite(4, 4, new byte[8]));
        var rr = UiSprites.RoundedRect(12);
        // Asking for the same radius twice must return the same sprite object, not an equal one.
        Assert.Same(rr, UiSprites.RoundedRect(12));
        Assert.Equal(13, rr.border.X);
        // a rounded box is clear in the corner and opaque in the middle
        Assert.Equal(0, rr.pixels[3]);
        // Offset 3 within a pixel is its alpha.
        Assert.Equal(255, rr.pixels[((rr.height / 2) * rr.width + rr.width / 2) * 4 + 3]);
    }

    [Fact]
    public void A_nan_position_hides_the_element_instead_of_breaking_the_frame()
    {
        using var host = new HeadlessHost();
        var c = Ui.Canvas("c");
        var b = Ui.Button(c, "B", "B");
        b.rectTransform.anchoredPosition = new Vector2(float.NaN, 0);
        host.RunFrame();
        Assert.Null(UiSystem.FindButton("B"));
        // A valid position must bring the button back, so the NaN may not linger in any layout
        // state.
        b.rectTransform.anchoredPosition = Vector2.Zero;
        host.RunFrame();
        Assert.NotNull(UiSystem.FindButton("B"));
    }
}
