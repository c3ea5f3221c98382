using System.Buffers.Binary;

namespace Pomelin.Engine.Import.Zip;

/// <summary>
/// Reads the entry count that a ZIP archive's end record declares, before the archive reader loads its whole
/// central directory into memory: a hostile archive may declare millions of entries.
/// </summary>
internal static class ZipDirectoryProbe
{
    private const uint EndOfCentralDirectory = 0x06054b50;
    private const uint Zip64Locator = 0x07064b50;
    private const uint Zip64EndOfCentralDirectory = 0x06064b50;

    /// <summary>The declared number of entries, or null when no end record is found (the reader then refuses the file).</summary>
    public static long? DeclaredEntryCount(string path)
    {
        using var file = File.OpenRead(path);
        var tailLength = (int)Math.Min(file.Length, 22 + 65535 + 20);
        var tail = new byte[tailLength];
        file.Seek(-tailLength, SeekOrigin.End);
        file.ReadExactly(tail);
        for (var at = tailLength - 22; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at)) != EndOfCentralDirectory)
            {
                continue;
            }
            long count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
            if (count != 0xFFFF || at < 20 || BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at - 20)) != Zip64Locator)
            {
                return count;
            }
            var zip64Offset = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at - 20 + 8));
            if (zip64Offset < 0 || zip64Offset > file.Length - 56)
            {
                return long.MaxValue;
            }
            var record = new byte[56];
            file.Seek(zip64Offset, SeekOrigin.Begin);
            file.ReadExactly(record);
            return BinaryPrimitives.ReadUInt32LittleEndian(record) == Zip64EndOfCentralDirectory
                ? BinaryPrimitives.ReadInt64LittleEndian(record.AsSpan(32)) is var n and >= 0 ? n : long.MaxValue
                : long.MaxValue;
        }
        return null;
    }
}
