using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Play.Qr;

/// <summary>One QR code on a fed picture: its text, its centre in pixels, the pixels per module and its turn.</summary>
public sealed record FedCode(string Text, Vector2 Centre, int ModulePixels = 8, float Degrees = 0);

/// <summary>Pictures held up to the phone camera: QR codes printed on white, at the screen's size.</summary>
public static class FedPicture
{
    public static Texture2D Of(int width, int height, params FedCode[] codes)
    {
        var pixels = Enumerable.Repeat(new Color32(255, 255, 255, 255), width * height).ToArray();
        foreach (var code in codes)
        {
            Print(pixels, width, height, code);
        }
        var picture = new Texture2D(width, height) { Name = "Fed picture" };
        picture.SetPixels32(pixels);
        picture.Apply();
        return picture;
    }

    // Each picture pixel near the code looks up the code's pixel it covers, turned about the code's centre.
    private static void Print(Color32[] pixels, int width, int height, FedCode code)
    {
        var qr = QrImage.Create(code.Text, code.ModulePixels);
        var half = qr.Width / 2f;
        var reach = (int)MathF.Ceiling(half * MathF.Sqrt(2));
        var (sin, cos) = MathF.SinCos(code.Degrees * MathF.PI / 180);
        for (var y = (int)code.Centre.Y - reach; y <= code.Centre.Y + reach; y++)
        {
            for (var x = (int)code.Centre.X - reach; x <= code.Centre.X + reach; x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height)
                {
                    continue;
                }
                var dx = x - code.Centre.X;
                var dy = y - code.Centre.Y;
                var u = (int)MathF.Floor(cos * dx + sin * dy + half);
                var v = (int)MathF.Floor(-sin * dx + cos * dy + half);
                if (u >= 0 && v >= 0 && u < qr.Width && v < qr.Height)
                {
                    pixels[y * width + x] = qr.GetPixel(u, v);
                }
            }
        }
    }
}
