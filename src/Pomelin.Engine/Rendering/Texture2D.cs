using SkiaSharp;
using StbImageWriteSharp;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// An RGBA32 image. Pixel rows run bottom to top (row 0 is the bottom), as GPU textures expect;
/// PNG and JPEG files run top to bottom and are flipped on load and encode.
/// <see cref="Apply"/> marks the pixels as changed so a backend uploads them again.
/// </summary>
public sealed class Texture2D : Texture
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
        m_Width = width;
        m_Height = height;
        m_Pixels = new Color32[width * height];
    }

    private int m_Width;
    private int m_Height;

    public override int Width => m_Width;

    public override int Height => m_Height;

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

    /// <summary>A block of pixels, bottom row first; the block must lie inside the texture.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color32[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            m_Pixels.AsSpan((y + row) * m_Width + x, blockWidth).CopyTo(result.AsSpan(row * blockWidth, blockWidth));
        }
        return result;
    }

    /// <summary>Writes a block of pixels (bottom row first) inside the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (pixels.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"expected {blockWidth * blockHeight} pixels, got {pixels.Length}", nameof(pixels));
        }
        for (var row = 0; row < blockHeight; row++)
        {
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(m_Pixels.AsSpan((y + row) * m_Width + x, blockWidth));
        }
    }

    /// <summary>Every pixel as float colours, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[m_Pixels.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = m_Pixels[i].ToColor();
        }
        return result;
    }

    /// <summary>Sets every pixel from float colours (clamped to 0..1 as bytes).</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != m_Pixels.Length)
        {
            throw new ArgumentException($"expected {m_Pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        }
        for (var i = 0; i < pixels.Length; i++)
        {
            m_Pixels[i] = pixels[i].ToColor32();
        }
    }

    /// <summary>
    /// Copies a block of the active render target (<see cref="RenderTexture.Active"/>, or the screen when none)
    /// into this texture at (destX, destY). Coordinates are pixels from the bottom left. Call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var x = (int)source.X;
        var y = (int)source.Y;
        var w = (int)source.Width;
        var h = (int)source.Height;
        CheckBlock(destX, destY, w, h);
        var target = RenderTexture.Active;
        var targetWidth = target?.Width ?? Screen.Width;
        var targetHeight = target?.Height ?? Screen.Height;
        if (x < 0 || y < 0 || x + w > targetWidth || y + h > targetHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(source),
                $"{source} lies outside the {targetWidth}x{targetHeight} render target");
        }
        var pixels = Graphics.Device.ReadPixels(target, x, y, w, h);
        SetPixels32(destX, destY, w, h, pixels);
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > m_Width || y + blockHeight > m_Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x),
                $"block ({x}, {y}) {blockWidth}x{blockHeight} lies outside the {m_Width}x{m_Height} texture");
        }
    }


    /// <summary>Replaces size and pixels (used by loads into an existing texture).</summary>
    public void Reinitialize(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }
        m_Width = width;
        m_Height = height;
        m_Pixels = pixels;
        Apply();
    }

    /// <summary>The size a PNG or JPEG image declares, read from its header without decoding; none for anything else.</summary>
    public static unsafe (int Width, int Height)? ReadSize(ReadOnlySpan<byte> encoded)
    {
        fixed (byte* bytes = encoded)
        {
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var codec = data is null ? null : SKCodec.Create(data);
            if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            {
                return null;
            }
            return (codec.Info.Width, codec.Info.Height);
        }
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else or too large.</summary>
    public static unsafe Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        // Skia's native decoders (libpng, libjpeg-turbo) are several times faster than a managed one. The bytes are
        // lent to it, not copied, and each row is written straight into its place, bottom row first.
        fixed (byte* bytes = encoded)
        {
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var codec = data is null ? null : SKCodec.Create(data);
            if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            {
                throw new InvalidDataException("not a PNG or JPEG image");
            }
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            {
                throw new InvalidDataException($"image size {width}x{height} is not allowed");
            }
            var texture = new Texture2D(width, height) { Name = name };
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rowBytes = width * sizeof(Color32);
            fixed (Color32* pixels = texture.m_Pixels)
            {
                if (codec.StartScanlineDecode(info) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
                {
                    for (var row = height - 1; row >= 0; row--)
                    {
                        if (codec.GetScanlines((IntPtr)(pixels + (long)row * width), 1, rowBytes) != 1)
                        {
                            throw new InvalidDataException("the image could not be decoded: its data ends early or is broken");
                        }
                    }
                }
                else
                {
                    // Interlaced images come out in another order: decoded whole, then turned upside down.
                    var result = codec.GetPixels(info, (IntPtr)pixels);
                    if (result != SKCodecResult.Success)
                    {
                        throw new InvalidDataException($"the image could not be decoded: {result}");
                    }
                    texture.FlipRows();
                }
            }
            texture.Apply();
            return texture;
        }
    }

    private void FlipRows() => FlipRows(m_Pixels, m_Width, m_Height);

    /// <summary>Swaps the rows of a width × height pixel block top for bottom, in place.</summary>
    internal static void FlipRows(Color32[] pixels, int width, int height)
    {
        var row = new Color32[width];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * width, width);
            var b = pixels.AsSpan(bottom * width, width);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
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
