/*
 * Checks that Texture2D turns PNG and JPEG bytes into pixels with row 0 at the bottom, and that
 * bytes it cannot decode end in InvalidDataException. PNG input is made by the texture's own
 * EncodeToPng, while the JPEG comes from StbImageWriteSharp, which takes its rows from the top
 * down. No image files are read from disk.
 */
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_order()
    {
        // Width and height differ, so swapping the two anywhere on the way would fail the size
        // checks.
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Color32(255, 0, 0));       // bottom left
        texture.SetPixel(2, 1, new Color32(0, 0, 255, 128));  // top right

        var decoded = Texture2D.Decode(texture.EncodeToPng());

        Assert.Equal(3, decoded.Width);
        Assert.Equal(2, decoded.Height);
        // Comparing the whole arrays also covers the alpha of 128 and the four pixels that were
        // never set.
        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })] // truncated PNG
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' })]
    public void Broken_or_foreign_bytes_are_refused_with_a_clear_error(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(bytes));
    }

    [Fact]
    public void Jpeg_images_are_decoded_with_the_bottom_row_first()
    {
        // In the file the top half is red and the bottom half blue, rows top to bottom.
        const int Size = 16;
        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            // Integer division gives the row in the file: i = 127 is row 7 and still red, i = 128
            // is row 8 and the first blue one.
            var top = i / Size < Size / 2;
            (rgba[i * 4], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (top ? (byte)255 : (byte)0, top ? (byte)0 : (byte)255, 255);
        }
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, Size, Size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 95);

        var decoded = Texture2D.Decode(jpeg.ToArray());

        Assert.Equal((Size, Size), (decoded.Width, decoded.Height));
        // JPEG is lossy, so the colours are held to limits and not to exact values.
        Assert.True(decoded.GetPixel(0, 0).B > 200 && decoded.GetPixel(0, 0).R < 60, $"bottom: {decoded.GetPixel(0, 0)}");
        Assert.True(decoded.GetPixel(0, Size - 1).R > 200 && decoded.GetPixel(0, Size - 1).B < 60, $"top: {decoded.GetPixel(0, Size - 1)}");
    }

    [Fact]
    public void A_png_whose_data_ends_early_is_refused()
    {
        var texture = new Texture2D(64, 64);
        // The fixed seed gives the same pixels on each run. Noise hardly compresses, so half of
        // the file's length falls well inside the image data and not in the header.
        var random = new Random(3);
        var pixels = new Color32[64 * 64];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }
        texture.SetPixels32(pixels);
        var png = texture.EncodeToPng();

        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(png.AsSpan(0, png.Length / 2)));
    }
}
