/*
 * Builds a whole WAV file in memory: a 44-byte header written at fixed offsets, then each float
 * sample as a little-endian 16-bit integer.
 */
using System.Buffers.Binary;

namespace Pomelin.ContentBuilder.Sound;

/// <summary>Mono 16-bit PCM RIFF/WAVE encoding.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        int dataLength = samples.Length * 2;
        var bytes = new byte[44 + dataLength];
        void Tag(int offset, string tag)
        {
            for (int i = 0; i < 4; i++)
            {
                bytes[offset + i] = (byte)tag[i];
            }
        }
        Tag(0, "RIFF");
        // The RIFF size excludes the tag and this field, 8 bytes together: 100 samples give 236 in
        // a 244-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(36 + dataLength));
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first because a sample beyond 1 would not fit in a short: 1.5 would
            // scale to about 49150. Full scale maps to 32767 and -32767, so -32768 is not
            // produced.
            short value = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), value);
        }
        return bytes;
    }
}
