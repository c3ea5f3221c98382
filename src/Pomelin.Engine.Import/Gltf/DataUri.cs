namespace Pomelin.Engine.Import.Gltf;

/// <summary>Base64 data URIs ("data:application/octet-stream;base64,..."), the form glTF embeds buffers and images in.</summary>
internal static class DataUri
{
    public static bool IsDataUri(string uri) => uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The decoded bytes; a URI that is not base64, or would decode to more than the limit, is refused.</summary>
    public static byte[] Decode(string uri, long maxBytes, string what)
    {
        var comma = uri.IndexOf(',');
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
        {
            throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} has a data URI that is not base64.");
        }
        var data = uri.AsSpan(comma + 1);
        if (data.Length / 4L * 3 > maxBytes)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded, $"{what} has a data URI of more than {maxBytes} bytes.");
        }
        var bytes = new byte[(data.Length + 3) / 4 * 3];
        if (!Convert.TryFromBase64Chars(data, bytes, out var written))
        {
            throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} has a data URI whose base64 text is broken.");
        }
        return written == bytes.Length ? bytes : bytes[..written];
    }
}
