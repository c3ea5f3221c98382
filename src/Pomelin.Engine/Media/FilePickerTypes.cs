namespace Pomelin.Engine.Media;

/// <summary>The MIME types the pickers know for the file extensions the app opens.</summary>
public static class FilePickerTypes
{
    public const string AnyFile = "application/octet-stream";

    private static readonly Dictionary<string, string> s_ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        ["fbx"] = "application/x-fbx",
        ["gltf"] = "model/gltf+json",
        ["glb"] = "model/gltf-binary",
        ["zip"] = "application/zip",
        ["vrm"] = "model/vrm",
        ["png"] = "image/png",
        ["jpg"] = "image/jpeg",
        ["jpeg"] = "image/jpeg",
    };

    /// <summary>The MIME type for an extension without its dot; any file's type for one not known.</summary>
    public static string GetMimeType(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        return s_ByExtension.GetValueOrDefault(extension.TrimStart('.'), AnyFile);
    }
}
