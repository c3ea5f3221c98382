using System.Buffers.Binary;
using System.IO.Compression;

namespace Pomelin.FbxImport.Document;

/// <summary>
/// An array value of an FBX record. Binary arrays are decoded (and inflated) only when read, since most of a file's
/// arrays are not needed here. The arrays handed out are shared: readers must not change them.
/// </summary>
internal abstract class FbxArray
{
    public abstract double[] ToDoubles();

    public abstract int[] ToInts();

    public static FbxArray Of(double[] values) => new Numbers(values);

    /// <summary>An array as the binary format stores it: element type, count, encoding (0 plain, 1 zlib) and bytes.</summary>
    public static FbxArray Binary(char type, int count, bool compressed, ReadOnlyMemory<byte> data) => new Packed(type, count, compressed, data);

    private static int ToInt(double value) =>
        value == Math.Floor(value) && value >= int.MinValue && value <= int.MaxValue
            ? (int)value
            : throw new InvalidDataException($"The file holds {value} where a whole number is expected.");

    private sealed class Numbers(double[] values) : FbxArray
    {
        private int[]? m_Ints;

        public override double[] ToDoubles() => values;

        public override int[] ToInts() => m_Ints ??= Array.ConvertAll(values, ToInt);
    }

    private sealed class Packed(char type, int count, bool compressed, ReadOnlyMemory<byte> data) : FbxArray
    {
        private const int MaxInflation = 1032;

        // Decoded once: a geometry's arrays are read by more than one step.
        private double[]? m_Doubles;
        private int[]? m_Ints;

        private int Size => type switch
        {
            'b' => 1,
            'i' or 'f' => 4,
            _ => 8,
        };

        public override double[] ToDoubles() => m_Doubles ??= DecodeDoubles();

        public override int[] ToInts() => m_Ints ??= DecodeInts();

        private double[] DecodeDoubles()
        {
            var bytes = Bytes();
            var values = new double[count];
            for (var i = 0; i < count; i++)
            {
                values[i] = type switch
                {
                    'b' => bytes[i],
                    'i' => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4)),
                    'f' => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4)),
                    'l' => BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i * 8)),
                    _ => BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(i * 8)),
                };
            }
            return values;
        }

        private int[] DecodeInts()
        {
            if (type != 'i')
            {
                return Array.ConvertAll(ToDoubles(), ToInt);
            }
            var bytes = Bytes();
            var values = new int[count];
            for (var i = 0; i < count; i++)
            {
                values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
            }
            return values;
        }

        private byte[] Bytes()
        {
            var length = (long)count * Size;
            if (length > Array.MaxLength)
            {
                throw new InvalidDataException($"An array of {count} values is too large.");
            }
            if (!compressed)
            {
                return data.Length == length
                    ? data.ToArray()
                    : throw new InvalidDataException("An array's length does not match its count.");
            }
            // Deflate shrinks data at most about a thousandfold: a larger count is a lie, refused before allocating.
            if (length > (long)data.Length * MaxInflation + 64)
            {
                throw new InvalidDataException($"A compressed array of {data.Length} bytes claims {count} values.");
            }
            var bytes = new byte[length];
            try
            {
                using var stream = new ZLibStream(new MemoryStream(data.ToArray(), writable: false), CompressionMode.Decompress);
                // Exactly the declared size: a stream that inflates to more is read no further.
                stream.ReadExactly(bytes);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                throw new InvalidDataException("A compressed array is damaged or shorter than its count.", e);
            }
            return bytes;
        }
    }
}
