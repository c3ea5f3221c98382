namespace Pomelin.Engine.Media;

/// <summary>The MIME types the pickers know, and how a request's types become the choosers' type lists.</summary>
public static class FilePickerTypes
{
    /// <summary>The type that stands for any file.</summary>
    public const string AnyFile = "application/octet-stream";

    public const string AllFilesName = "All files";

    // Model formats without a registered type get the "x-" form the desktop's shared MIME data uses.
    private static readonly (string Extension, string MimeType)[] s_Types =
    [
        ("fbx", "model/x-fbx"),
        ("gltf", "model/gltf+json"),
        ("glb", "model/gltf-binary"),
        ("zip", "application/zip"),
        ("vrm", "model/x-vrm"),
        ("png", "image/png"),
        ("jpg", "image/jpeg"),
        ("jpeg", "image/jpeg"),
    ];

    /// <summary>The MIME type of an extension (with or without its dot, any case); <see cref="AnyFile"/> for one not known.</summary>
    public static string GetMimeType(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        var bare = extension.TrimStart('.');
        foreach (var (known, mimeType) in s_Types)
        {
            if (string.Equals(known, bare, StringComparison.OrdinalIgnoreCase))
            {
                return mimeType;
            }
        }
        return AnyFile;
    }

    /// <summary>The extensions of a MIME type ("image/*" gives every image type's); none for a type not known.</summary>
    public static IReadOnlyList<string> GetExtensions(string mimeType)
    {
        ArgumentNullException.ThrowIfNull(mimeType);
        var wildcard = mimeType.EndsWith("/*", StringComparison.Ordinal) ? mimeType[..^1] : null;
        return s_Types
            .Where(t => wildcard is null
                ? string.Equals(t.MimeType, mimeType, StringComparison.OrdinalIgnoreCase)
                : t.MimeType.StartsWith(wildcard, StringComparison.OrdinalIgnoreCase))
            .Select(t => t.Extension)
            .ToArray();
    }

    /// <summary>
    /// The type list of a chooser: first one choice of every known extension of the request's types in their order,
    /// named by its patterns ("*.fbx, *.glb"), then "All files" when the request holds <see cref="AnyFile"/>, or
    /// when nothing else is left to offer.
    /// </summary>
    public static IReadOnlyList<FileTypeFilter> ToFilters(FilePickRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var extensions = request.MimeTypes.SelectMany(GetExtensions).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        var filters = new List<FileTypeFilter>();
        if (extensions.Length > 0)
        {
            filters.Add(new FileTypeFilter(string.Join(", ", extensions.Select(e => "*." + e)), extensions));
        }
        if (filters.Count == 0 || request.MimeTypes.Contains(AnyFile, StringComparer.OrdinalIgnoreCase))
        {
            filters.Add(new FileTypeFilter(AllFilesName, []));
        }
        return filters;
    }
}
