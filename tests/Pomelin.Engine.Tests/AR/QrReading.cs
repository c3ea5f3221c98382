using Pomelin.Engine.Rendering;
using ZXing;
using ZXing.Common;

namespace Pomelin.Engine.Tests.AR;

/// <summary>Reads a QR code from a camera image with ZXing, as the app's QR reader will.</summary>
internal static class QrReading
{
    public static string? Read(Texture2D image)
    {
        int width = image.Width, height = image.Height;
        var pixels = image.Pixels;
        var bytes = new byte[width * height * 4];
        // ZXing wants the top row first; textures keep the bottom row first.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = pixels[(height - 1 - y) * width + x];
                var i = (y * width + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (p.R, p.G, p.B, p.A);
            }
        }
        var source = new RGBLuminanceSource(bytes, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        return reader.Decode(source)?.Text;
    }
}
