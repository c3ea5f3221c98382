using Pomelin.Engine.Rendering;
using QRCoder;

namespace Pomelin.Engine.AR;

/// <summary>Prints QR codes as black-on-white pictures for QR posters in the room.</summary>
public static class QrImage
{
    /// <summary>A picture of the QR code for the text, quiet zone included, each module a square of pixels.</summary>
    public static Texture2D Create(string text, int modulePixels = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(modulePixels, 1);
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix; // rows top first, with the quiet zone
        var count = modules.Count;
        var size = count * modulePixels;
        var texture = new Texture2D(size, size) { Name = "QR" };
        var black = new Color32(0, 0, 0);
        var white = new Color32(255, 255, 255);
        for (var row = 0; row < count; row++)
        {
            for (var column = 0; column < count; column++)
            {
                var color = modules[row][column] ? black : white;
                var y0 = (count - 1 - row) * modulePixels; // textures store the bottom row first
                for (var y = y0; y < y0 + modulePixels; y++)
                {
                    for (var x = column * modulePixels; x < (column + 1) * modulePixels; x++)
                    {
                        texture.SetPixel(x, y, color);
                    }
                }
            }
        }
        texture.Apply();
        return texture;
    }
}
