using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_order()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Color32(255, 0, 0));       // bottom left
        texture.SetPixel(2, 1, new Color32(0, 0, 255, 128));  // top right

        var decoded = Texture2D.Decode(texture.EncodeToPng());

        Assert.Equal(3, decoded.Width);
        Assert.Equal(2, decoded.Height);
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
}
