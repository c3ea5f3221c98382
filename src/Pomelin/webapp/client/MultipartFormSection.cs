using Pomelin.Engine.Net;

namespace Pomelin.WebApp.Client;

/// <summary>The two kinds of part of an upload, with the content types the service expects.</summary>
public static class MultipartFormSection
{
    public const string DefaultFileName = "file.dat";

    /// <summary>
    /// A text part; its type ("text/plain" unless given) gets the parameter encoding=utf-8 unless it names an
    /// encoding already. Empty text cannot be sent.
    /// </summary>
    public static MultipartPart Text(string name, string text, string contentType = "text/plain") =>
        MultipartPart.Text(name, text, WithEncoding(contentType));

    /// <summary>A file part; "file.dat" and "application/octet-stream" unless given. Empty data cannot be sent.</summary>
    public static MultipartPart File(string name, byte[] data, string? fileName = null, string? contentType = null) =>
        MultipartPart.File(name, data,
            string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName,
            string.IsNullOrEmpty(contentType) ? MultipartPart.DefaultFileContentType : contentType);

    private static string WithEncoding(string contentType)
    {
        ArgumentNullException.ThrowIfNull(contentType);
        var names = contentType.Split(';').Skip(1).Select(p => p.Split('=')[0].Trim());
        return names.Any(n => n.Equals("encoding", StringComparison.OrdinalIgnoreCase) ||
                              n.Equals("charset", StringComparison.OrdinalIgnoreCase))
            ? contentType
            : contentType + "; encoding=utf-8";
    }
}
