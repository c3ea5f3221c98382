/*
 * Turns the bytes of a binary file into a tree of FbxElement under a root with an empty name.
 * IsBinary should be asked first, since Read checks neither the magic nor the length before it
 * takes the version and with it the width of the record numbers. Reader.Next then reads one
 * record, its values through Value and its children by recursion, each bounded by the record
 * around it. Array values keep pointing into the input bytes, which must therefore stay unchanged
 * while the tree is in use.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pomelin.FbxImport.Document;

/// <summary>
/// Reads the record tree of a binary FBX file: after the 27-byte header, records of an end offset, a value count,
/// the values' length and a name, then the values and the child records closed by an empty record. From version
/// 7500 on the three numbers are 64-bit.
/// </summary>
internal static class FbxBinaryReader
{
    public const string Magic = "Kaydara FBX Binary  \0";
    private const int HeaderLength = 27;

    // Far deeper than any exporter nests; a hostile file cannot recurse without end.
    private const int MaxDepth = 64;

    /// <summary>
    /// The length test comes first: it makes the slice valid and ensures that Read finds the
    /// version in the header's last four bytes.
    /// </summary>
    public static bool IsBinary(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= HeaderLength && bytes[..Magic.Length].SequenceEqual(Encoding.ASCII.GetBytes(Magic));

    public static FbxElement Read(byte[] bytes)
    {
        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(23));
        var reader = new Reader(bytes, wide: version >= 7500);
        var position = HeaderLength;
        var top = new List<FbxElement>();
        // Stops at the empty record that closes the top level, so a footer behind it is not read.
        while (reader.Next(ref position, bytes.Length, 0) is { } element)
        {
            top.Add(element);
        }
        return new FbxElement("", Array.Empty<object>(), top);
    }

    private sealed class Reader(byte[] bytes, bool wide)
    {
        /// <summary>
        /// Three numbers of 8 or 4 bytes and one byte for the name's length: 3 * 8 + 1 = 25 or 3 *
        /// 4 + 1 = 13.
        /// </summary>
        private int HeaderSize => wide ? 25 : 13;

        /// <summary>The record at <paramref name="position"/>, or null at an empty record or the end of the data.</summary>
        public FbxElement? Next(ref int position, int end, int depth)
        {
            if (end - position < HeaderSize)
            {
                // The file ends without the closing empty record (the top level may end so, before the footer).
                position = end;
                return null;
            }
            var recordEnd = Number(position, 0);
            var valueCount = Number(position, 1);
            var valuesLength = Number(position, 2);
            var nameLength = bytes[position + HeaderSize - 1];
            if (recordEnd == 0)
            {
                position += HeaderSize;
                return null;
            }
            // Computed as long so that the sums below cannot overflow. A narrow record at 27 with
            // a 4-byte name has its values at 27 + 13 + 4 = 44.
            var valuesStart = (long)position + HeaderSize + nameLength;
            // End offsets count from the start of the file. Requiring one beyond position
            // guarantees progress, and one within end makes the int casts below fit. Each value
            // takes at least its type byte, so a count above the values' length is false and is
            // refused before the list is allocated.
            if (recordEnd > end || recordEnd <= position || valuesStart + valuesLength > recordEnd || valueCount > valuesLength)
            {
                throw new InvalidDataException($"A record at byte {position} has lengths outside the file.");
            }
            if (depth > MaxDepth)
            {
                throw new InvalidDataException("The records are nested too deeply.");
            }
            var name = Encoding.UTF8.GetString(bytes, position + HeaderSize, nameLength);
            var values = new List<object>((int)valueCount);
            var p = (int)valuesStart;
            var valuesEnd = (int)(valuesStart + valuesLength);
            for (long i = 0; i < valueCount; i++)
            {
                values.Add(Value(ref p, valuesEnd));
            }
            var children = new List<FbxElement>();
            // Children start at the declared end of the values, even if the values read used fewer
            // bytes.
            p = valuesEnd;
            while (p < recordEnd && Next(ref p, (int)recordEnd, depth + 1) is { } child)
            {
                children.Add(child);
            }
            // Continues at the declared end, skipping anything left behind the children's closing
            // record.
            position = (int)recordEnd;
            return new FbxElement(name, values, children);
        }

        /// <summary>
        /// Index 0 is the end offset, 1 the value count and 2 the values' length.
        /// </summary>
        private long Number(int position, int index) => wide
            ? Checked(BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(position + index * 8)))
            : BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(position + index * 4));

        private static long Checked(ulong value) =>
            value <= int.MaxValue ? (long)value : throw new InvalidDataException("A record length is larger than any file.");

        /// <summary>
        /// Whole numbers of each size come out as long and both float sizes as double, the same
        /// types FbxAsciiReader yields.
        /// </summary>
        private object Value(ref int p, int end)
        {
            var type = (char)Take(ref p, end, 1)[0];
            switch (type)
            {
                case 'Y': return (long)BinaryPrimitives.ReadInt16LittleEndian(Take(ref p, end, 2));
                case 'C': return (long)Take(ref p, end, 1)[0];
                case 'I': return (long)BinaryPrimitives.ReadInt32LittleEndian(Take(ref p, end, 4));
                case 'L': return BinaryPrimitives.ReadInt64LittleEndian(Take(ref p, end, 8));
                case 'F': return (double)BinaryPrimitives.ReadSingleLittleEndian(Take(ref p, end, 4));
                case 'D': return BinaryPrimitives.ReadDoubleLittleEndian(Take(ref p, end, 8));
                case 'S':
                case 'R':
                {
                    var length = Length(BinaryPrimitives.ReadUInt32LittleEndian(Take(ref p, end, 4)));
                    var data = Take(ref p, end, length);
                    return type == 'S' ? Encoding.UTF8.GetString(data) : data.ToArray();
                }
                case 'b':
                case 'i':
                case 'l':
                case 'f':
                case 'd':
                {
                    // The count is of elements, the length of stored bytes, compressed or not.
                    // Whether they agree is tested only when FbxArray decodes the data.
                    var count = Length(BinaryPrimitives.ReadUInt32LittleEndian(Take(ref p, end, 4)));
                    var encoding = BinaryPrimitives.ReadUInt32LittleEndian(Take(ref p, end, 4));
                    var length = Length(BinaryPrimitives.ReadUInt32LittleEndian(Take(ref p, end, 4)));
                    if (encoding > 1)
                    {
                        throw new InvalidDataException($"An array has the unknown encoding {encoding}.");
                    }
                    var start = p;
                    // Called for its bounds check and to move p past the data; the slice is then
                    // taken from start without copying.
                    Take(ref p, end, length);
                    return FbxArray.Binary(type, count, encoding == 1, bytes.AsMemory(start, length));
                }
                default:
                    throw new InvalidDataException($"A value has the unknown type '{(char.IsControl(type) ? '?' : type)}'.");
            }
        }

        private static int Length(uint value) =>
            value <= int.MaxValue ? (int)value : throw new InvalidDataException("A value is larger than any file.");

        private ReadOnlySpan<byte> Take(ref int p, int end, int count)
        {
            // Comparing the bytes left with count avoids the overflow that p + count could cause.
            if (count < 0 || end - p < count)
            {
                throw new InvalidDataException("A value runs past the end of its record.");
            }
            var span = bytes.AsSpan(p, count);
            p += count;
            return span;
        }
    }
}
