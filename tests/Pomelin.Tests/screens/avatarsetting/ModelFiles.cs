using System.Buffers.Binary;
using System.IO.Compression;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Model files made for the add tests from the app's own avatars.</summary>
public static class ModelFiles
{
    /// <summary>A ZIP archive of the given entries, each a name and the file whose bytes it holds.</summary>
    public static void Zip(string path, params (string Entry, string Source)[] entries)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, source) in entries)
        {
            archive.CreateEntryFromFile(source, entry);
        }
    }

    /// <summary>
    /// A copy of a GLB grown to <paramref name="totalBytes"/> (rounded up to 4) by a chunk of a type the format
    /// tells readers to skip, so it still loads.
    /// </summary>
    public static void PaddedGlb(string source, string path, long totalBytes)
    {
        var glb = File.ReadAllBytes(source);
        var padding = (totalBytes - glb.Length - 8 + 3) / 4 * 4;
        using var output = new FileStream(path, FileMode.CreateNew);
        var header = glb[..12];
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), checked((uint)(glb.Length + 8 + padding)));
        output.Write(header);
        output.Write(glb.AsSpan(12));
        var chunk = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(chunk, checked((uint)padding));
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), 0x44415050); // "PPAD"
        output.Write(chunk);
        output.SetLength(output.Length + padding);
    }
}
