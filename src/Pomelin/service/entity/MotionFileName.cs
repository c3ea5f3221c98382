using System.Text.RegularExpressions;

namespace Pomelin.Service.Entity;

/// <summary>
/// The names of downloaded motion pictures, built from ids and address extensions the web service sends. Only ids
/// of the GUID-like form and picture extensions make a name, so no server text can steer where a file lands.
/// </summary>
public static partial class MotionFileName
{
    private static readonly HashSet<string> s_PictureExtensions = new(StringComparer.Ordinal) { "png", "jpg", "jpeg", "webp", "gif" };

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex IdPattern();

    public static bool IsSafeId(string? id) => id is not null && IdPattern().IsMatch(id);

    /// <summary>The text after the last "." of the address's last segment (the whole segment without a "."), lower-cased.</summary>
    public static string ExtensionOf(string url)
    {
        var segment = url[(url.LastIndexOf('/') + 1)..];
        return segment[(segment.LastIndexOf('.') + 1)..].ToLowerInvariant();
    }

    /// <summary>id + suffix, or none when the id is not of the allowed form.</summary>
    public static string? For(string? id, string suffix) => IsSafeId(id) ? id + suffix : null;

    /// <summary>id + infix + the address's extension, or none when the id or the extension is not allowed.</summary>
    public static string? ForUrl(string? id, string infix, string url)
    {
        var extension = ExtensionOf(url);
        return IsSafeId(id) && s_PictureExtensions.Contains(extension) ? id + infix + extension : null;
    }
}
