using System.IO.Compression;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>Tells gzip data by its first two bytes and unpacks it, refusing output past a limit.</summary>
public static class GzipData
{
    private const int StepBytes = 4096;

    /// <summary>More than two bytes, the first 0x1F 0x8B; exactly those two bytes alone are taken as plain data.</summary>
    public static bool IsGzip(byte[] bytes) => bytes.Length > 2 && bytes[0] == 0x1F && bytes[1] == 0x8B;

    /// <summary>
    /// The unpacked data; an <see cref="InvalidDataException"/> for data that is no gzip stream, and one for output
    /// of more than <paramref name="maxBytes"/> bytes, found before more than one step past it is held.
    /// </summary>
    public static byte[] Decompress(byte[] bytes, long maxBytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[StepBytes];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                throw new InvalidDataException($"The model's unpacked data is larger than the limit of {maxBytes} bytes.");
            }
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}
