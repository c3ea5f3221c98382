using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pomelin.Import.Tests.Zip;

/// <summary>
/// Writes a ZIP archive whose central directory lists one packed entry many times under different names: every entry
/// unpacks to the full size while the archive holds the packed data once.
/// </summary>
internal static class OverlappingZip
{
    public static void Write(string path, int entries, int entryBytes)
    {
        var single = new MemoryStream();
        using (var archive = new ZipArchive(single, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry(Name(0), CompressionLevel.SmallestSize).Open();
            stream.Write(new byte[entryBytes]);
        }
        var bytes = single.ToArray();
        var end = bytes.Length - 22;
        var directoryOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        var record = bytes.AsSpan(directoryOffset, end - directoryOffset).ToArray();
        var nameAt = 46;

        using var output = File.Create(path);
        output.Write(bytes, 0, directoryOffset);
        for (var i = 0; i < entries; i++)
        {
            Encoding.ASCII.GetBytes(Name(i)).CopyTo(record, nameAt);
            output.Write(record);
        }
        var endRecord = bytes.AsSpan(end, 22).ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(8), (ushort)entries);
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(10), (ushort)entries);
        BinaryPrimitives.WriteUInt32LittleEndian(endRecord.AsSpan(12), (uint)(record.Length * entries));
        output.Write(endRecord);
    }

    // One length for every name, so each copy of the directory record keeps its size.
    private static string Name(int i) => $"e{i:0000}.glb";
}
