using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>
/// Small image files whose headers give a large size, and a VRM 0 file that carries them: a few hundred kilobytes on
/// disk that would decode to gigabytes.
/// </summary>
internal static class HeaderSizedImages
{
    /// <summary>A valid RGBA PNG of transparent black pixels: its one IDAT chunk packs about a thousand to one.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each row: filter type 0, then four zero bytes a pixel.
            var row = new byte[1 + width * 4];
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The start of a baseline JPEG up to its frame header, which gives the size; nothing to decode follows.</summary>
    public static byte[] JpegHeader(int width, int height)
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0, 0, 0, 0, 0x03, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0, 0xFF, 0xD9 };
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(7), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(9), (ushort)width);
        return jpeg;
    }

    /// <summary>A VRM 0 file with the images in its BIN chunk, one texture each, and nothing else.</summary>
    public static byte[] Vrm(params byte[][] images)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var imageList = new JsonArray();
        var textures = new JsonArray();
        foreach (var image in images)
        {
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = image.Length });
            bin.Write(image);
            while (bin.Length % 4 != 0)
            {
                bin.WriteByte(0);
            }
            imageList.Add(new JsonObject
            {
                ["bufferView"] = views.Count - 1,
                ["mimeType"] = image[0] == 0x89 ? "image/png" : "image/jpeg",
            });
            textures.Add(new JsonObject { ["source"] = imageList.Count - 1 });
        }
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["extensionsUsed"] = new JsonArray("VRM"),
            ["extensions"] = new JsonObject { ["VRM"] = new JsonObject { ["specVersion"] = "0.0" } },
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = views,
            ["images"] = imageList,
            ["textures"] = textures,
        };
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        var jsonLength = (text.Length + 3) / 4 * 4;
        var glb = new MemoryStream();
        var word = new byte[4];
        void Write(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
            glb.Write(word);
        }
        Write(0x46546C67);
        Write(2);
        Write((uint)(12 + 8 + jsonLength + 8 + bin.Length));
        Write((uint)jsonLength);
        Write(0x4E4F534A);
        glb.Write(text);
        glb.Write(Enumerable.Repeat((byte)' ', jsonLength - text.Length).ToArray());
        Write((uint)bin.Length);
        Write(0x004E4942);
        glb.Write(bin.ToArray());
        return glb.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
