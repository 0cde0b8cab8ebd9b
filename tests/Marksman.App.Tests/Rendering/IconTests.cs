/*
 * Decodes the generated icons with raylib and samples a few pixels, then reads the .ico directory
 * by hand and decodes the PNG behind each entry. Both tests walk WindowIcon.PackageSizes, so the
 * .ico entries must keep that order.
 */
using Marksman.Engine.Backends.RaylibHost;
using Raylib_cs;

namespace Marksman.Engine.Tests.Rendering;

/// <summary>The packages' icons: every size is a valid PNG of the window icon's picture, and the .ico holds them all.</summary>
public class IconTests
{
    /// <summary>
    /// The pixels stay in raylib's memory until free is called, so the caller must call it once and
    /// not use at afterwards.
    /// </summary>
    static (int w, int h, Func<int, int, Raylib_cs.Color> at, Action free) Decode(byte[] png)
    {
        var img = Raylib.LoadImageFromMemory(".png", png);
        Assert.True(img.Width > 0, "raylib could not read the PNG");
        return (img.Width, img.Height, (x, y) => Raylib.GetImageColor(img, x, y), () => Raylib.UnloadImage(img));
    }

    [Fact]
    public void EverySizeDecodesAsTheScopePicture()
    {
        foreach (int size in WindowIcon.PackageSizes)
        {
            var (w, h, at, free) = Decode(WindowIcon.Png(size));
            try
            {
                Assert.Equal((size, size), (w, h));
                Assert.Equal(0, at(0, 0).A);                      // round: the corners are clear
                var centre = at(size / 2, size / 2);               // the red dot
                Assert.True(centre.R > 180 && centre.G < 90 && centre.A == 255, $"{size}px centre {centre.R},{centre.G},{centre.B},{centre.A}");
                // Samples 7% in from the left edge, rounded to a whole pixel: for size 256, 17.92
                // + 0.5 cuts down to 18.
                var rim = at(Math.Max(0, (int)(size * 0.07f + 0.5f)), size / 2); // the brass ring at the left
                Assert.True(rim.R > rim.B + 40 && rim.A > 100, $"{size}px rim {rim.R},{rim.G},{rim.B},{rim.A}");
            }
            finally { free(); }
        }
    }

    [Fact]
    public void TheWindowsIconListsEverySizeWithItsPng()
    {
        var ico = WindowIcon.Ico();
        var r = new BinaryReader(new MemoryStream(ico));
        Assert.Equal((0, 1, WindowIcon.PackageSizes.Length), (r.ReadUInt16(), r.ReadUInt16(), (int)r.ReadUInt16()));
        foreach (int size in WindowIcon.PackageSizes)
        {
            int w = r.ReadByte(), h = r.ReadByte();
            r.ReadBytes(6);
            int length = r.ReadInt32(), offset = r.ReadInt32();
            // A width of 256 does not fit in one byte, so the format writes it as 0.
            Assert.Equal(size >= 256 ? 0 : size, w);
            Assert.Equal(w, h);
            var (dw, dh, _, free) = Decode(ico.AsSpan(offset, length).ToArray());
            free();
            Assert.Equal((size, size), (dw, dh));
        }
    }

    [Fact]
    public void PixelsThatDoNotMatchTheSizeAreRefused()
    {
        // Four pixels cannot share 10 bytes evenly, so no whole number of bytes per pixel fits.
        Assert.Throws<ArgumentException>(() => IconFiles.EncodePng(new byte[10], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowIcon.Pixels(0));
    }
}
