/*
 * Wraps an encoded sound and reads its rate, channel count and length from the headers without
 * decoding samples. FromFile and FromSamples both end in FromBytes, which picks ReadWav or ReadOgg
 * by the leading bytes and is the one place that constructs a clip. The bytes are copied there, so
 * later changes to the caller's buffer do not reach the clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pomelin.Engine.Audio;

/// <summary>
/// A sound as its encoded file (WAV or Ogg Vorbis), checked when made: the header must be one of the two and the
/// length readable. The audio device decodes it when it is first played.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clip files larger than this are refused (64 MiB).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    private readonly byte[] m_Data;

    private AudioClip(string name, byte[] data, AudioClipFormat format, int frequency, int channels, double lengthSeconds)
    {
        Name = name;
        m_Data = data;
        Format = format;
        Frequency = frequency;
        Channels = channels;
        Length = lengthSeconds;
    }

    public string Name { get; }

    public AudioClipFormat Format { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length { get; }

    /// <summary>The encoded file.</summary>
    public ReadOnlySpan<byte> Data => m_Data;

    /// <summary>The file extension a decoder expects, with its dot.</summary>
    public string FileExtension => Format == AudioClipFormat.Wav ? ".wav" : ".ogg";

    /// <summary>Reads a WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> when it is neither or is broken.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"no sound file at {path}", path);
        }
        // The size is tested before the file is read, so an oversized file is never loaded into
        // memory; FromBytes tests again for bytes that come from elsewhere.
        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException($"sound file {path} is larger than {MaxBytes} bytes");
        }
        return FromBytes(name ?? Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Checks and wraps encoded bytes; throws <see cref="InvalidDataException"/> when they are neither format or broken.</summary>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes)
        {
            throw new InvalidDataException($"sound '{name}' is larger than {MaxBytes} bytes");
        }
        // Bytes 4 to 7 hold the RIFF size, which is not compared with the real length.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            var (frequency, channels, length) = ReadWav(name, data);
            return new AudioClip(name, data.ToArray(), AudioClipFormat.Wav, frequency, channels, length);
        }
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            var (frequency, channels, length) = ReadOgg(name, data);
            return new AudioClip(name, data.ToArray(), AudioClipFormat.Ogg, frequency, channels, length);
        }
        throw new InvalidDataException($"sound '{name}' is neither a WAV nor an Ogg file");
    }

    /// <summary>A WAV file of 16-bit samples, for tests and generated sounds.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> samples, int frequency, int channels = 1)
    {
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk, 8 for the data
        // chunk's head. One second of mono at 48000 Hz gives 96000 data bytes and a file of 96044.
        var dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size counts what follows its own field, hence 44 - 8 = 36 header bytes plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format tag 1 is uncompressed PCM.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second; the field after it is the bytes of one frame (a sample for every
        // channel), which ReadWav divides by to get the length.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        }
        // Parsing the finished file again derives Length the same way as for loaded sounds, and a
        // frequency or channel count of 0 fails there with InvalidDataException.
        return FromBytes(name, file);
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";

    private static (int Frequency, int Channels, double Length) ReadWav(string name, ReadOnlySpan<byte> data)
    {
        int frequency = 0, channels = 0, blockAlign = 0;
        var position = 12;
        // A chunk head needs 8 bytes; with fewer left, no data chunk was found and the file is
        // refused below.
        while (position + 8 <= data.Length)
        {
            var id = data.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(position + 4)..]);
            var body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read here lie in the chunk's first 16 bytes, so a shorter chunk is
                // refused before any slice can run past the end.
                if (size < 16 || body + 16 > data.Length)
                {
                    break;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The length can only be computed from the format, so a data chunk that comes
                // before a usable format chunk makes the file broken.
                if (frequency <= 0 || channels <= 0 || blockAlign <= 0)
                {
                    break;
                }
                // A chunk that claims more bytes than the file holds counts only to the file's
                // end. The integer division then drops a partial frame: 10 bytes with 4 per frame
                // are 2 frames.
                var available = Math.Min(size, (uint)(data.Length - body));
                return (frequency, channels, (double)(available / (uint)blockAlign) / frequency);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6. The cap at the
            // file's length keeps the cast within int, and a chunk reaching past the end finishes
            // the loop.
            position = body + (int)Math.Min(size + (size & 1), (uint)data.Length);
        }
        throw new InvalidDataException($"sound '{name}' is a broken WAV file (no readable format and data chunks)");
    }

    private static (int Frequency, int Channels, double Length) ReadOgg(string name, ReadOnlySpan<byte> data)
    {
        // First page: header of 27 bytes, segment table, then the Vorbis identification packet.
        if (data.Length < 28)
        {
            throw new InvalidDataException($"sound '{name}' is a broken Ogg file");
        }
        // Each segment has one byte in the table after the 27-byte header, so with 1 segment the
        // packet starts at byte 28.
        var segments = data[26];
        var packet = 27 + segments;
        // The length test comes first because the others index into the packet; 16 bytes reach
        // just to the end of the sample rate.
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException($"sound '{name}' is an Ogg file without Vorbis audio");
        }
        var channels = data[packet + 11];
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(data[(packet + 12)..]);
        if (channels == 0 || frequency <= 0)
        {
            throw new InvalidDataException($"sound '{name}' has a broken Vorbis header");
        }
        // The last page's granule position is the number of samples per channel.
        var last = data.LastIndexOf("OggS"u8);
        // The granule position fills bytes 6 to 13 of a page, so 14 bytes must be present.
        if (last < 0 || last + 14 > data.Length)
        {
            throw new InvalidDataException($"sound '{name}' is a truncated Ogg file");
        }
        // A negative granule position counts as 0 and gives a length of 0; 96000 at 48000 Hz gives
        // 2 seconds.
        var granule = BinaryPrimitives.ReadInt64LittleEndian(data[(last + 6)..]);
        return (frequency, channels, Math.Max(0, granule) / (double)frequency);
    }
}
