using Pomelin.Engine.Rendering;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Pomelin.Engine.Media;

/// <summary>Reads the text of a QR code in an image (ZXing). The image may hold other things around the code.</summary>
public static class QrCodeReader
{
    /// <summary>The decoded text, or none when no readable code is found.</summary>
    public static string? Read(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var width = image.Width;
        var height = image.Height;
        var pixels = image.Pixels;
        // Textures run bottom row first; a code read upside down is a mirror image, which QR readers refuse.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var source = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[source + x];
                var i = (y * width + x) * 4;
                rgba[i] = p.R;
                rgba[i + 1] = p.G;
                rgba[i + 2] = p.B;
                rgba[i + 3] = p.A;
            }
        }
        var luminance = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var bitmap = new BinaryBitmap(new HybridBinarizer(luminance));
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        try
        {
            return new QRCodeReader().decode(bitmap, hints)?.Text;
        }
        catch (ReaderException)
        {
            return null;
        }
    }
}
