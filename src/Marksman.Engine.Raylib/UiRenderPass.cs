/*
 * Turns the UI system's item list into raylib draw calls, once per frame. Render reads the screen
 * height, walks the items in list order, sets the clip for each, and hands images, labels and raw
 * textures to their own drawing methods. Layout rects have their origin at the bottom left and
 * raylib's at the top left, so ToRl, SetClip and DrawText flip y with the shared screenH, which
 * Render must set first. Sprite textures are uploaded on first use and kept on the sprite itself.
 * Labels take both measurements and glyphs from the same UiFonts.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Draws the canvases (order 100) from the UI system's draw list: canvases by sorting order, elements in
/// hierarchy order. Images are plain, nine-sliced or filled (radial fills as textured fans); labels draw their
/// laid-out runs with a drop shadow or outline when the element carries one. Nothing allocates per frame once
/// sprites and font sizes are uploaded.
/// </summary>
public sealed unsafe class UiRenderPass : IRenderPass
{
    public int Order => 100;

    /// <summary>
    /// Kept in a sprite's backendHandle. Version tells whether the pixels changed since the upload,
    /// Generation whether the GL context that owns Tex is still the current one.
    /// </summary>
    sealed class SpriteTex { public RlTexture Tex; public int Version, Generation; }

    readonly UiFonts fonts;
    readonly List<Vector2> poly = new(16);
    /// <summary>
    /// Scratch space for one text piece, grown by DrawPieces and kept between frames.
    /// </summary>
    int[] cpBuffer = new int[256];
    int screenH;
    /// <summary>
    /// scissorOn and scissor mirror the scissor state last given to raylib, so changes must go
    /// through SetClip or the two drift apart.
    /// </summary>
    bool scissorOn;
    Rect scissor;

    public UiRenderPass(UiFonts fonts) { this.fonts = fonts; }

    public void Render(World world)
    {
        var ui = world.GetService<UiSystem>();
        if (ui is null || ui.items.Count == 0) return;
        screenH = GetScreenHeight();
        if (screenH <= 0 || GetScreenWidth() <= 0) return;
        var focusGraphic = ui.FocusVisible ? ui.Focused?.targetGraphic : null;
        var items = ui.items;
        scissorOn = false;
        // List order is paint order: a later item covers an earlier one.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.graphic;
            if (g == null || !g.enabled || ui.HiddenInPicture(it.canvasSlot)) continue;
            SetClip(it.clipped, it.clip);
            float alpha = it.alpha;
            // Dimming multiplies the item's own alpha: 0.8 becomes 0.44.
            if (it.dimmed) alpha *= 0.55f;
            switch (g)
            {
                case Image img: DrawImage(img, it.rect, alpha, it.scale); break;
                case Text txt: DrawText(txt, it.rect, alpha, it.scale); break;
                case RawImage raw: DrawRaw(raw, it.rect, alpha); break;
            }
            // Drawn right after its element and under the same clip, so the ring lies over the
            // element but below items that follow.
            if (focusGraphic is not null && ReferenceEquals(g, focusGraphic)) DrawFocusRing(it.rect, it.scale, alpha);
        }
        // Ends a clip left on by the last item, which would otherwise cut off whatever is drawn
        // next.
        SetClip(false, default);
    }

    void SetClip(bool on, Rect r)
    {
        // The rect matters only while clipping is on. Skipping equal states saves work, since each
        // scissor change makes raylib flush its batch; a run of items under one clip costs one
        // change.
        if (on == scissorOn && (!on || r == scissor)) return;
        if (scissorOn) EndScissorMode();
        scissorOn = on; scissor = r;
        // The top edge in raylib's terms is the screen height minus yMax: with a height of 720 and
        // yMax 700, the clip starts at row 20.
        if (on) BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(screenH - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    // ---- colours and coordinates ----

    static RlColor Rl(Color c, float alpha)
    {
        // Element alpha and colour alpha multiply. Adding 0.5 before the cast rounds to the
        // nearest byte, so 0.5 gives 128; the clamps keep the cast within 0 to 255.
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new RlColor((byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(a * 255f + 0.5f));
    }

    /// <summary>Engine rect (bottom-left origin) to a raylib rectangle (top-left origin), snapped to whole pixels.</summary>
    Rectangle ToRl(Rect r)
    {
        // Edges are rounded, not the size, so two rects sharing an edge still meet without a gap.
        // For x 10.4 and width 5.2 the edges become 10 and 16, a width of 6.
        float x0 = MathF.Round(r.x), x1 = MathF.Round(r.xMax);
        float y0 = MathF.Round(screenH - r.yMax), y1 = MathF.Round(screenH - r.y);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    RlTexture TextureOf(Sprite s)
    {
        // Reused only when both context and pixel version match; otherwise the sprite is uploaded
        // again below.
        if (s.backendHandle is SpriteTex st && st.Generation == RenderGpu.Generation && st.Version == s.version) return st.Tex;
        // Only a texture from the current context is unloaded. An id from an earlier context means
        // nothing in this one and could name an unrelated texture.
        if (s.backendHandle is SpriteTex old && old.Generation == RenderGpu.Generation && old.Tex.Id != 0) UnloadTexture(old.Tex);
        RlTexture tex;
        fixed (byte* p = s.pixels)
        {
            // The image borrows the sprite's pinned pixels, four bytes each. The upload finishes
            // inside the fixed block, and UnloadImage must not be called because the memory is
            // managed.
            var img = new RlImage { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        s.backendHandle = new SpriteTex { Tex = tex, Version = s.version, Generation = RenderGpu.Generation };
        return tex;
    }

    // ---- images ----

    void DrawImage(Image img, Rect rect, float alpha, float scale)
    {
        var color = img.drawColor;
        // At this alpha the colour is within about half a byte step of zero. The test also drops
        // the shadow, even one that ignores the graphic's alpha.
        if (color.a * alpha <= 0.002f) return;
        var shadow = img.GetComponent<Shadow>();
        if (shadow is not null && shadow.enabled)
        {
            var sc = shadow.effectColor;
            // The element's alpha is applied later in Rl: shadow 0.5, graphic 0.8 and element 0.5
            // end at 0.2.
            if (shadow.useGraphicAlpha) sc.a *= color.a;
            if (shadow is Outline)
                foreach (var d in OutlineDirs) DrawImageAt(img, Offset(rect, d * shadow.effectDistance * scale), sc, alpha, scale);
            else DrawImageAt(img, Offset(rect, shadow.effectDistance * scale), sc, alpha, scale);
        }
        DrawImageAt(img, rect, color, alpha, scale);
    }

    /// <summary>
    /// An outline is eight shifted copies under the graphic. They overlap, so a translucent outline
    /// colour builds up where they do.
    /// </summary>
    static readonly Vector2[] OutlineDirs = { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>
    /// Positive Y moves up here, as in engine rects; DrawText works in top-down coordinates and
    /// subtracts it instead.
    /// </summary>
    static Rect Offset(Rect r, Vector2 d) => new(r.x + d.X, r.y + d.Y, r.width, r.height);

    void DrawImageAt(Image img, Rect rect, Color color, float alpha, float scale)
    {
        var c = Rl(color, alpha);
        var sprite = img.sprite;
        // Tested before the null sprite check, because a fill also works without a sprite, as a
        // flat colour.
        if (img.type == Image.Type.Filled)
        {
            DrawFilled(img, img.FitRect(rect), c);
            return;
        }
        if (sprite is null) { DrawRectangleRec(ToRl(rect), c); return; }
        var tex = TextureOf(sprite);
        // A sliced image whose sprite has no border falls through to the plain stretch below.
        if (img.type == Image.Type.Sliced && sprite.border != Vector4.Zero)
        {
            DrawSliced(tex, sprite, rect, c, scale * (img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1f));
            return;
        }
        var dst = ToRl(img.FitRect(rect));
        DrawTexturePro(tex, new Rectangle(0, 0, sprite.width, sprite.height), dst, Vector2.Zero, 0f, c);
    }

    /// <summary>Nine patches: corners keep their size (border pixels × canvas scale), edges and centre stretch.</summary>
    void DrawSliced(RlTexture tex, Sprite s, Rect rect, RlColor c, float k)
    {
        var d = ToRl(rect);
        if (d.Width <= 0 || d.Height <= 0) return;
        // The border vector is ordered left, bottom, right, top.
        float l = s.border.X, b = s.border.Y, r = s.border.Z, t = s.border.W;
        float dl = l * k, dr = r * k, dt = t * k, db = b * k;
        // shrink the borders when the box is smaller than they are
        if (dl + dr > d.Width) { float f = d.Width / (dl + dr); dl *= f; dr *= f; }
        // Both sides shrink by one factor, keeping their ratio: borders of 30 and 10 in a box 20
        // high become 15 and 5.
        if (dt + db > d.Height) { float f = d.Height / (dt + db); dt *= f; db *= f; }
        dl = MathF.Round(dl); dr = MathF.Round(dr); dt = MathF.Round(dt); db = MathF.Round(db);
        float sw = s.width, sh = s.height;
        Span<float> sx = stackalloc float[] { 0, l, sw - r, sw };
        Span<float> sy = stackalloc float[] { 0, t, sh - b, sh };          // image rows run top to bottom
        Span<float> dx = stackalloc float[] { d.X, d.X + dl, d.X + d.Width - dr, d.X + d.Width };
        Span<float> dy = stackalloc float[] { d.Y, d.Y + dt, d.Y + d.Height - db, d.Y + d.Height };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                float w = dx[xi + 1] - dx[xi], h = dy[yi + 1] - dy[yi];
                // Skips patches with no area, such as those of a zero border or a centre squeezed
                // out by the corners.
                if (w <= 0 || h <= 0) continue;
                DrawTexturePro(tex, new Rectangle(sx[xi], sy[yi], sx[xi + 1] - sx[xi], sy[yi + 1] - sy[yi]), new Rectangle(dx[xi], dy[yi], w, h), Vector2.Zero, 0f, c);
            }
    }

    void DrawFilled(Image img, Rect rect, RlColor c)
    {
        // The polygon's points lie in the unit square with v up, and serve as both position in the
        // box and place in the picture.
        img.GetFillPolygon(poly);
        if (poly.Count < 3) return;
        var d = ToRl(rect);
        uint texId; float tw = 1, th = 1;
        if (img.sprite is { } s) { var tex = TextureOf(s); texId = tex.Id; tw = s.width; th = s.height; }
        else texId = Rlgl.GetTextureIdDefault();
        _ = tw; _ = th;
        // The quad is built from points 0 and 2, which must therefore be opposite corners.
        if (poly.Count == 4 && img.fillMethod is Image.FillMethod.Horizontal or Image.FillMethod.Vertical)
        {
            // an axis-aligned part of the picture: one quad
            float u0 = poly[0].X, v0 = poly[0].Y, u1 = poly[2].X, v1 = poly[2].Y;
            Quad(texId, d, u0, v0, u1, v1, c);
            return;
        }
        // quads keep the batch's texture (a change of draw mode would reset it): each fan triangle is a quad
        // with a doubled corner, in both windings since the fan's direction follows the fill direction
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        var p0 = poly[0];
        // All triangles share point 0, so n points make n - 2 of them: five points give three
        // triangles, or 24 vertices with both windings.
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            var p1 = poly[i]; var p2 = poly[i + 1];
            Vert(d, p0); Vert(d, p1); Vert(d, p2); Vert(d, p2);
            Vert(d, p0); Vert(d, p2); Vert(d, p1); Vert(d, p1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vert(Rectangle d, Vector2 p)
    {
        // Image rows run downwards while v runs up, so v = 1 maps to the first row and the top of
        // the box.
        Rlgl.TexCoord2f(p.X, 1 - p.Y);
        Rlgl.Vertex2f(d.X + p.X * d.Width, d.Y + (1 - p.Y) * d.Height);
    }

    /// <summary>Part [u0,u1]×[v0,v1] of the unit square (v up) as a textured quad.</summary>
    static void Quad(uint texId, Rectangle d, float u0, float v0, float u1, float v1, RlColor c)
    {
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // top-left, bottom-left, bottom-right, top-right (raylib's quad order)
        Rlgl.TexCoord2f(u0, 1 - v1); Rlgl.Vertex2f(d.X + u0 * d.Width, d.Y + (1 - v1) * d.Height);
        Rlgl.TexCoord2f(u0, 1 - v0); Rlgl.Vertex2f(d.X + u0 * d.Width, d.Y + (1 - v0) * d.Height);
        Rlgl.TexCoord2f(u1, 1 - v0); Rlgl.Vertex2f(d.X + u1 * d.Width, d.Y + (1 - v0) * d.Height);
        Rlgl.TexCoord2f(u1, 1 - v1); Rlgl.Vertex2f(d.X + u1 * d.Width, d.Y + (1 - v1) * d.Height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawRaw(RawImage raw, Rect rect, float alpha)
    {
        if (raw.texture is null) return;
        var tex = RenderGpu.GetTexture(raw.texture);
        if (tex.Id == 0) return;
        var uv = raw.uvRect;
        // engine textures are stored bottom row first: a negative source height shows them upright
        var src = new Rectangle(uv.x * tex.Width, (1 - uv.y) * tex.Height, uv.width * tex.Width, -uv.height * tex.Height);
        DrawTexturePro(tex, src, ToRl(rect), Vector2.Zero, 0f, Rl(raw.drawColor, alpha));
    }

    void DrawFocusRing(Rect r, float scale, float alpha)
    {
        // The gap is 4 pixels at scale 1 and never under 2, so the ring stays visible on small
        // windows.
        float pad = MathF.Max(2f, 4f * scale);
        var rr = new Rect(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
        var s = UiSprites.RoundedOutline(UiTheme.Radius + 4, 3);
        // Swings between 0.5 and 1 about once a second, as 2π / 6 is roughly 1.05 s.
        var pulse = 0.75f + 0.25f * MathF.Sin((float)GetTime() * 6f);
        DrawSliced(TextureOf(s), s, rr, Rl(UiTheme.AccentColor, alpha * pulse), scale);
    }

    // ---- text ----

    void DrawText(Text t, Rect rect, float alpha, float scale)
    {
        var baseColor = t.drawColor;
        if (baseColor.a * alpha <= 0.002f || string.IsNullOrEmpty(t.text)) return;
        var layout = t.LayOut(rect.width, rect.height, scale, fonts);
        // Whole-pixel origins keep glyphs sharp, since the font texture is filtered bilinearly.
        float left = MathF.Round(rect.x), top = MathF.Round(screenH - rect.yMax);
        var shadow = t.GetComponent<Shadow>();
        if (shadow is not null && shadow.enabled)
        {
            var sc = shadow.effectColor;
            if (shadow.useGraphicAlpha) sc.a *= baseColor.a;
            var dist = shadow.effectDistance * scale;
            if (shadow is Outline)
            {
                foreach (var d in OutlineDirs)
                    DrawPieces(t, layout, left + d.X * dist.X, top - d.Y * dist.Y, sc, alpha, true);
            }
            else DrawPieces(t, layout, left + MathF.Round(dist.X), top - MathF.Round(dist.Y), sc, alpha, true);
        }
        DrawPieces(t, layout, left, top, baseColor, alpha, false);
    }

    void DrawPieces(Text t, TextLayout layout, float left, float top, Color baseColor, float alpha, bool effect)
    {
        var plain = layout.plain;
        foreach (var p in layout.pieces)
        {
            if (p.length <= 0) continue;
            // A piece with a negative run index gets the default run: not bold and with no colour
            // of its own.
            var run = p.run >= 0 ? layout.runs[p.run] : default;
            Color col;
            // Shadows and outlines ignore run colours, so a coloured word still casts the effect's
            // colour.
            if (effect) col = baseColor;
            else if (run.colored) col = new Color(run.color.r, run.color.g, run.color.b, run.color.a * baseColor.a);
            else col = baseColor;
            var rc = Rl(col, alpha);
            if (rc.A == 0) continue;
            bool bold = run.bold;
            // The entry may be a larger size once the font cache is full; raylib scales it down to
            // p.px when drawing.
            var e = fonts.Get(p.px, bold);
            // At least doubles, so growth is rare: 300 characters raise 256 to 512.
            if (cpBuffer.Length < p.length) cpBuffer = new int[Math.Max(p.length, cpBuffer.Length * 2)];
            int n = 0;
            for (int i = 0; i < p.length; i++)
            {
                char ch = plain[p.start + i];
                if (ch == '\r') continue;
                // One UTF-16 unit becomes one codepoint, the same unit UiFonts.Advance measures.
                cpBuffer[n++] = ch;
            }
            // Must match the spacing UiFonts adds to the built-in font's advances, or text would
            // drift from its layout. With base size 10 drawn at 20, the added 1 scales to 2, and
            // 20 / 10 is 2 as well.
            float spacing = e.Builtin ? p.px / 10f : 0f;
            var pos = new Vector2(left + p.x, top + p.y);
            fixed (int* cps = cpBuffer)
            {
                DrawTextCodepoints(e.Font, cps, n, pos, p.px, spacing, rc);
                // no bold face on this system: thicken by drawing again one pixel over
                if (bold && !fonts.HasBold) DrawTextCodepoints(e.Font, cps, n, pos + new Vector2(1, 0), p.px, spacing, rc);
            }
        }
    }
}
