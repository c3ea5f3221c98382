using System.Text;

namespace Pomelin.Engine.Storage;

/// <summary>
/// The one gate between names from outside (stored relative paths, URL segments, header values, ZIP entries) and the
/// disk: a path is either confined to its folder or refused.
/// </summary>
public static class SafePath
{
    /// <summary>The longest file name Linux file systems take, in UTF-8 bytes.</summary>
    public const int MaxFileNameBytes = 255;

    // realpath(3) gives up after the same number of links.
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The absolute path of <paramref name="relativePath"/> inside <paramref name="folder"/>. Refuses rooted paths, "..",
    /// NUL, backslashes and anything that lands outside the folder, also through a symbolic link on the way.
    /// </summary>
    public static string Resolve(string folder, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(relativePath);

        if (relativePath.Length == 0)
        {
            throw Refused(relativePath, "it is empty");
        }
        if (relativePath.Contains('\0'))
        {
            throw Refused(relativePath, "it contains a NUL character");
        }
        if (relativePath.Contains('\\'))
        {
            throw Refused(relativePath, "it contains a backslash");
        }
        if (Path.IsPathRooted(relativePath))
        {
            throw Refused(relativePath, "it is rooted");
        }
        if (relativePath.Split('/').Contains(".."))
        {
            throw Refused(relativePath, "it contains \"..\"");
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!IsInside(root, full))
        {
            throw Refused(relativePath, "it names no entry inside " + root);
        }

        // The lexical check above cannot see links: compare where both really lead.
        if (!IsInside(RealPath(root), RealPath(full)))
        {
            throw Refused(relativePath, "a symbolic link leads outside " + root);
        }
        return full;
    }

    /// <summary>
    /// Like <see cref="Resolve"/> for the stored form of a path, which begins with one "/" standing for the folder
    /// itself ("/icon.png" is the file icon.png in the folder); a path without it is taken as relative.
    /// </summary>
    public static string ResolveStored(string folder, string storedPath)
    {
        ArgumentNullException.ThrowIfNull(storedPath);
        var relative = storedPath.StartsWith('/') ? storedPath[1..] : storedPath;
        return Resolve(folder, relative);
    }

    /// <summary>
    /// Reduces a name from outside to one plain file name: percent-decoded, its last path segment when it has several.
    /// Refuses it when it is empty, ".", "..", holds ".." anywhere, has control characters or is longer than
    /// <see cref="MaxFileNameBytes"/> bytes.
    /// </summary>
    public static string ToFileName(string outsideName)
    {
        ArgumentNullException.ThrowIfNull(outsideName);

        // Decoded first, so "%2e%2e%2f" is judged as the "../" it becomes.
        var decoded = Uri.UnescapeDataString(outsideName);
        if (decoded.Any(char.IsControl))
        {
            throw Refused(outsideName, "it contains control characters");
        }

        var segments = decoded.Split('/', '\\');
        if (segments.Contains(".."))
        {
            throw Refused(outsideName, "it contains \"..\"");
        }

        var name = segments[^1];
        if (name.Length == 0 || name == ".")
        {
            throw Refused(outsideName, "it names no file");
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxFileNameBytes)
        {
            throw Refused(outsideName, $"it is longer than {MaxFileNameBytes} bytes");
        }
        return name;
    }

    private static bool IsInside(string root, string path) =>
        path.Length > root.Length &&
        path.StartsWith(root, StringComparison.Ordinal) &&
        (path[root.Length] == '/' || root == "/");

    /// <summary>
    /// <paramref name="fullPath"/> with every symbolic link on the way followed, like realpath(3), but also for a path
    /// whose last parts do not exist yet.
    /// </summary>
    private static string RealPath(string fullPath)
    {
        var pending = new Stack<string>();
        PushParts(pending, fullPath);
        var current = "/";
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? "/";
                continue;
            }

            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
            {
                throw new UnsafePathException($"The path {fullPath} goes through too many symbolic links.");
            }
            if (Path.IsPathRooted(target))
            {
                current = "/";
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }

    private static UnsafePathException Refused(string name, string reason) =>
        new($"The path \"{Printable(name)}\" is refused: {reason}.");

    // Refused names come from outside; keep control characters out of messages and logs.
    private static string Printable(string name)
    {
        const int MaxShown = 120;
        var builder = new StringBuilder(Math.Min(name.Length, MaxShown + 3));
        foreach (var c in name.Length > MaxShown ? name[..MaxShown] : name)
        {
            builder.Append(char.IsControl(c) ? '?' : c);
        }
        if (name.Length > MaxShown)
        {
            builder.Append("...");
        }
        return builder.ToString();
    }
}
