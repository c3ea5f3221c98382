using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Import.Paths;

/// <summary>
/// Keeps paths named by outside files (glTF URIs, FBX texture names, ZIP entry names) inside the folder they
/// belong to. The engine's <see cref="SafePath"/> does the confining (rooted names, "..", NUL, backslashes,
/// symbolic links leading out); model files add their own rules on top: no drive letters or URI schemes (":"),
/// percent-escapes decoded, and a name can be checked before its folder exists (ZIP entries).
/// </summary>
internal static class ModelPathConfinement
{
    /// <summary>True when <paramref name="relative"/> is a plain relative path made only of safe segments.</summary>
    public static bool IsSafeRelativePath(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 4096)
        {
            return false;
        }
        if (relative.Contains('\0') || relative.Contains('\\') || relative.Contains(':') || relative[0] == '/')
        {
            return false;
        }
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The full path of a model-internal URI inside <paramref name="folder"/>, or null when it is a data or network
    /// URI, escapes the folder, or is not a safe relative path. Percent-escapes are decoded first.
    /// </summary>
    public static string? ResolveModelUri(string folder, string uri)
    {
        if (string.IsNullOrEmpty(uri) || !IsSafeRelativePath(uri))
        {
            return null;
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return ResolveInside(folder, decoded);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="folder"/>, or null when unsafe.</summary>
    public static string? ResolveInside(string folder, string relative)
    {
        if (!IsSafeRelativePath(relative))
        {
            return null;
        }
        try
        {
            return SafePath.Resolve(folder, relative);
        }
        catch (UnsafePathException)
        {
            return null;
        }
    }
}
