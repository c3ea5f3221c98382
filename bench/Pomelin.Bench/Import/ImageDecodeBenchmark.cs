using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Pomelin.Engine.Rendering;
using SkiaSharp;
using StbImageSharp;
using StbImageWriteSharp;

namespace Pomelin.Bench.Import;

/// <summary>
/// The image decoders .NET can use here, on what an avatar's textures look like: a 2048x2048 PNG of the large
/// import fixture's kind, the same picture as a JPEG, and a 256x256 PNG. Each decodes to 8-bit RGBA with the
/// bottom row first, as the engine's textures keep their pixels; StbImageSharp (managed) is the baseline, against
/// SkiaSharp (native libpng and libjpeg-turbo inside Skia), Debian's libpng through its simplified API, and raylib's
/// own loader (C stb_image). libpng and raylib read PNG only here.
///   dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*ImageDecode*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public unsafe class ImageDecodeBenchmark
{
    private byte[] m_Encoded = [];

    [Params("png 2048", "jpeg 2048", "png 256")]
    public string Image { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var size = Image.EndsWith("2048", StringComparison.Ordinal) ? 2048 : 256;
        var random = new Random(25);
        var data = new byte[size * size * 4];
        var noise = new byte[3];
        for (var by = 0; by < size; by += 4)
        {
            for (var bx = 0; bx < size; bx += 4)
            {
                random.NextBytes(noise);
                for (var y = by; y < by + 4; y++)
                {
                    for (var x = bx; x < bx + 4; x++)
                    {
                        var i = (y * size + x) * 4;
                        (data[i], data[i + 1], data[i + 2], data[i + 3]) = ((byte)((bx >> 3) ^ (noise[0] & 31)), (byte)((by >> 3) ^ (noise[1] & 31)), (byte)(128 + (noise[2] & 63)), 255);
                    }
                }
            }
        }
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (Image.StartsWith("jpeg", StringComparison.Ordinal))
        {
            writer.WriteJpg(data, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        }
        else
        {
            writer.WritePng(data, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }
        m_Encoded = stream.ToArray();
        Console.WriteLine($"// {Image}: {m_Encoded.Length / 1024.0:0} KiB encoded");
    }

    [Benchmark(Baseline = true)]
    public int StbImageSharp()
    {
        var image = ImageResult.FromMemory(m_Encoded, global::StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var pixels = new Color32[image.Width * image.Height];
        var rowBytes = image.Width * 4;
        var target = MemoryMarshal.AsBytes(pixels.AsSpan());
        for (var y = 0; y < image.Height; y++)
        {
            image.Data.AsSpan((image.Height - 1 - y) * rowBytes, rowBytes).CopyTo(target.Slice(y * rowBytes, rowBytes));
        }
        return pixels.Length;
    }

    [Benchmark]
    public int SkiaSharp()
    {
        using var data = global::SkiaSharp.SKData.CreateCopy(m_Encoded);
        using var codec = SKCodec.Create(data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new Color32[info.Width * info.Height];
        fixed (Color32* p = pixels)
        {
            // Skia writes top row first; the engine wants the bottom row first, so rows are swapped in place after.
            if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success)
            {
                throw new InvalidDataException("skia could not decode the image");
            }
        }
        Texture2D.FlipRows(pixels, info.Width, info.Height);
        return pixels.Length;
    }

    [Benchmark]
    public int LibPng()
    {
        if (Image.StartsWith("jpeg", StringComparison.Ordinal))
        {
            return 0;
        }
        var image = new PngImage { Version = 1 };
        fixed (byte* encoded = m_Encoded)
        {
            if (png_image_begin_read_from_memory(ref image, encoded, (nuint)m_Encoded.Length) == 0)
            {
                throw new InvalidDataException("libpng could not read the header");
            }
            image.Format = 3; // PNG_FORMAT_RGBA
            var pixels = new Color32[image.Width * image.Height];
            fixed (Color32* p = pixels)
            {
                // A negative row stride writes the bottom row first.
                if (png_image_finish_read(ref image, null, p, -(int)image.Width * 4, null) == 0)
                {
                    throw new InvalidDataException("libpng could not decode the image");
                }
            }
            return pixels.Length;
        }
    }

    [Benchmark]
    public int Raylib()
    {
        if (Image.StartsWith("jpeg", StringComparison.Ordinal))
        {
            return 0;
        }
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", m_Encoded);
        Raylib_cs.Raylib.ImageFlipVertical(ref image);
        var count = image.Width * image.Height;
        Raylib_cs.Raylib.UnloadImage(image);
        return count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PngImage
    {
        public IntPtr Opaque;
        public uint Version;
        public uint Width;
        public uint Height;
        public uint Format;
        public uint Flags;
        public uint ColormapEntries;
        public uint WarningOrError;
        public fixed byte Message[64];
    }

    [DllImport("libpng16.so.16")]
    private static extern int png_image_begin_read_from_memory(ref PngImage image, void* memory, nuint size);

    [DllImport("libpng16.so.16")]
    private static extern int png_image_finish_read(ref PngImage image, void* background, void* buffer, int rowStride, void* colormap);
}
