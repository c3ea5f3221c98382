using System.Text;

namespace Pomelin.Engine.Net;

/// <summary>
/// One part of a multipart/form-data body: a text field or a file, each with its own content type.
/// A part without data cannot be built.
/// </summary>
public sealed class MultipartPart
{
    public const string DefaultTextContentType = "text/plain; charset=utf-8";
    public const string DefaultFileContentType = "application/octet-stream";

    private MultipartPart(string name, byte[] data, string? fileName, string contentType)
    {
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    /// <summary>The form field's name.</summary>
    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>The file name of a file part; null for a text part.</summary>
    public string? FileName { get; }

    public string ContentType { get; }

    /// <summary>A text field, sent as UTF-8.</summary>
    public static MultipartPart Text(string name, string text, string contentType = DefaultTextContentType)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new ArgumentException($"The text of part \"{name}\" is empty.", nameof(text));
        }
        return new MultipartPart(CheckedName(name), Encoding.UTF8.GetBytes(text), null,
            HttpBody.CheckedContentType(contentType, nameof(contentType)));
    }

    /// <summary>A file with its file name.</summary>
    public static MultipartPart File(string name, byte[] data, string fileName, string contentType = DefaultFileContentType)
    {
        if (data is null || data.Length == 0)
        {
            throw new ArgumentException($"The file of part \"{name}\" is empty.", nameof(data));
        }
        if (string.IsNullOrEmpty(fileName))
        {
            throw new ArgumentException($"The file of part \"{name}\" has no file name.", nameof(fileName));
        }
        return new MultipartPart(CheckedName(name), data, fileName,
            HttpBody.CheckedContentType(contentType, nameof(contentType)));
    }

    /// <summary>The part's "Content-Disposition" value; names are written as UTF-8 inside quotes.</summary>
    internal string ContentDisposition()
    {
        var value = "form-data; name=\"" + Escape(Name) + "\"";
        return FileName is null ? value : value + "; filename=\"" + Escape(FileName) + "\"";
    }

    // Quotes and line breaks would end the parameter or the header early, so they are
    // percent-encoded the way browsers encode form names (RFC 7578 section 2).
    private static string Escape(string text) =>
        text.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private static string CheckedName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A multipart part needs a name.", nameof(name));
        }
        return name;
    }
}
