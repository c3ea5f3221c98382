using StbImageSharp;
using StbImageWriteSharp;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// An RGBA32 image. Pixel rows run bottom to top (row 0 is the bottom), as GPU textures expect;
/// PNG and JPEG files run top to bottom and are flipped on load and encode.
/// <see cref="Apply"/> marks the pixels as changed so a backend uploads them again.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Decoded images larger than this many pixels are refused (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private Color32[] m_Pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
        }
        Width = width;
        Height = height;
        m_Pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; a backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => m_Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 color) => m_Pixels[y * Width + x] = color;

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    public ReadOnlySpan<Color32> Pixels => m_Pixels;

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != m_Pixels.Length)
        {
            throw new ArgumentException($"expected {m_Pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        }
        pixels.CopyTo(m_Pixels);
    }

    public void Apply() => Version++;

    /// <summary>Replaces size and pixels (used by loads into an existing texture).</summary>
    public void Reinitialize(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }
        Width = width;
        Height = height;
        m_Pixels = pixels;
        Apply();
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else or too large.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        ImageInfo? info;
        using (var probe = new MemoryStream(encoded.ToArray(), writable: false))
        {
            info = ImageInfo.FromStream(probe);
        }
        if (info is not { } header)
        {
            throw new InvalidDataException("not a PNG or JPEG image");
        }
        if (header.Width <= 0 || header.Height <= 0 || (long)header.Width * header.Height > MaxPixels)
        {
            throw new InvalidDataException($"image size {header.Width}x{header.Height} is not allowed");
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the image could not be decoded: " + e.Message, e);
        }
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var data = image.Data;
        var w = image.Width;
        for (var y = 0; y < image.Height; y++)
        {
            var srcRow = (image.Height - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var i = srcRow + x * 4;
                texture.m_Pixels[y * w + x] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Encodes as PNG (top row first, as the format wants).</summary>
    public byte[] EncodeToPng()
    {
        var data = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            var dstRow = (Height - 1 - y) * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var p = m_Pixels[y * Width + x];
                var i = dstRow + x * 4;
                data[i] = p.R;
                data[i + 1] = p.G;
                data[i + 2] = p.B;
                data[i + 3] = p.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
