using System.Text;
using System.Text.Json;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Paths;
using Pomelin.Engine.Rendering;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// An opened glTF or GLB file: its JSON (for the parts we read ourselves, VRM extensions among them) and the
/// library's model (for buffers, accessors and images). Every size, count and path is checked before the library
/// reads anything, and every library failure becomes a <see cref="ModelImportException"/>.
/// </summary>
internal sealed class GltfDocument : IDisposable
{
    /// <summary>Required extensions we read correctly; any other required extension refuses the file.</summary>
    public static readonly IReadOnlySet<string> SupportedRequiredExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit", "KHR_materials_emissive_strength", "KHR_texture_transform", "KHR_mesh_quantization",
        "VRM", "VRMC_vrm", "VRMC_springBone", "VRMC_springBone_extended_collider", "VRMC_materials_mtoon",
    };

    private static readonly Lazy<byte[]> s_PlaceholderPng = new(() => new Texture2D(1, 1).EncodeToPng());

    private GltfDocument(string path, ModelFormat format, JsonDocument json, NodeTree tree, ModelRoot root, HashSet<int> missingImages)
    {
        Path = path;
        Format = format;
        JsonDocument = json;
        Tree = tree;
        Root = root;
        MissingImages = missingImages;
    }

    public string Path { get; }

    public ModelFormat Format { get; }

    public JsonDocument JsonDocument { get; }

    public JsonElement Json => JsonDocument.RootElement;

    /// <summary>The node tree, checked before the library saw the file.</summary>
    public NodeTree Tree { get; }

    /// <summary>The library's model of the file's data; it holds no nodes, skins, scenes or animations (see <see cref="WithoutScene"/>).</summary>
    public ModelRoot Root { get; }

    /// <summary>Images whose file is missing or not allowed (outside the folder, a network URI); they load as nothing.</summary>
    public HashSet<int> MissingImages { get; }

    public static GltfDocument Open(string path, byte[] bytes, ModelFormat format, ImportLimits limits, CancellationToken cancel)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        ReadOnlyMemory<byte> jsonBytes;
        if (GlbContainer.LooksLikeGlb(bytes))
        {
            jsonBytes = GlbContainer.Parse(bytes, limits).Json;
        }
        else
        {
            if (format is ModelFormat.Glb or ModelFormat.Vrm)
            {
                throw new ModelImportException(ImportFailureReason.InvalidContainer,
                    "Broken GLB file: the file does not start with the GLB magic \"glTF\".");
            }
            if (bytes.Length > limits.MaxJsonBytes)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"The glTF JSON has {bytes.Length} bytes, more than the limit of {limits.MaxJsonBytes}.");
            }
            jsonBytes = bytes;
        }

        if (!System.Text.Unicode.Utf8.IsValid(jsonBytes.Span))
        {
            // Checked once here: the JSON reader throws its own kind of error when it meets bad UTF-8 inside a string.
            throw new ModelImportException(ImportFailureReason.InvalidGltf, "The glTF JSON is not valid UTF-8 text.");
        }
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(jsonBytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ModelImportException(ImportFailureReason.InvalidGltf, "The glTF JSON is malformed: " + e.Message, e);
        }
        try
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ModelImportException(ImportFailureReason.InvalidGltf, "The glTF JSON is not an object.");
            }
            var tree = GltfStructureCheck.Check(json.RootElement, limits, cancel);
            var missingImages = CheckBeforeLoading(json.RootElement, folder, limits, out var missingUris);
            cancel.ThrowIfCancellationRequested();
            var root = LoadWithLibrary(bytes, folder, json.RootElement, missingUris, limits);
            return new GltfDocument(path, format, json, tree, root, missingImages);
        }
        catch
        {
            json.Dispose();
            throw;
        }
    }

    private static HashSet<int> CheckBeforeLoading(JsonElement json, string folder, ImportLimits limits, out HashSet<string> missingUris)
    {
        foreach (var name in JsonRead.Array(json, "extensionsRequired"))
        {
            var extension = name.ValueKind == JsonValueKind.String ? name.GetString() ?? "" : name.GetRawText();
            if (!SupportedRequiredExtensions.Contains(extension))
            {
                throw new ModelImportException(ImportFailureReason.UnsupportedRequiredExtension,
                    $"The model requires the extension \"{extension}\", which this importer does not support.");
            }
        }
        var bufferIndex = 0;
        foreach (var buffer in JsonRead.Array(json, "buffers"))
        {
            var byteLength = buffer.ValueKind == JsonValueKind.Object && buffer.TryGetProperty("byteLength", out var bl) &&
                bl.TryGetInt64(out var l) ? l : 0;
            if (byteLength > limits.MaxBufferBytes)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"Buffer {bufferIndex} declares {byteLength} bytes, more than the limit of {limits.MaxBufferBytes}.");
            }
            var uri = JsonRead.OptionalString(buffer, "uri");
            if (uri is not null && !IsDataUri(uri))
            {
                var file = ModelPathConfinement.ResolveModelUri(folder, uri);
                if (file is null)
                {
                    throw new ModelImportException(ImportFailureReason.MissingResource,
                        $"Buffer {bufferIndex} points to \"{uri}\", which is not a file in the model's folder.");
                }
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    throw new ModelImportException(ImportFailureReason.MissingResource,
                        $"Buffer {bufferIndex} file \"{uri}\" is missing.");
                }
                if (info.Length > limits.MaxBufferBytes)
                {
                    throw new ModelImportException(ImportFailureReason.LimitExceeded,
                        $"Buffer {bufferIndex} file \"{uri}\" has {info.Length} bytes, more than the limit of {limits.MaxBufferBytes}.");
                }
            }
            bufferIndex++;
        }
        var accessorIndex = 0;
        foreach (var accessor in JsonRead.Array(json, "accessors"))
        {
            var count = JsonRead.OptionalInt(accessor, "count");
            if (count is { } c && (c < 0 || c > limits.MaxAccessorCount))
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"Accessor {accessorIndex} declares {c} elements, more than the limit of {limits.MaxAccessorCount}.");
            }
            accessorIndex++;
        }

        var missing = new HashSet<int>();
        missingUris = new HashSet<string>(StringComparer.Ordinal);
        var imageIndex = 0;
        foreach (var image in JsonRead.Array(json, "images"))
        {
            var uri = JsonRead.OptionalString(image, "uri");
            if (uri is not null && !IsDataUri(uri))
            {
                var file = ModelPathConfinement.ResolveModelUri(folder, uri);
                if (file is null || !File.Exists(file) || new FileInfo(file).Length > limits.MaxBufferBytes)
                {
                    missing.Add(imageIndex);
                    missingUris.Add(uri);
                }
            }
            imageIndex++;
        }
        return missing;
    }

    private static ModelRoot LoadWithLibrary(byte[] bytes, string folder, JsonElement json, HashSet<string> missingUris, ImportLimits limits)
    {
        ArraySegment<byte> ReadResource(string uri)
        {
            if (missingUris.Contains(uri) || missingUris.Contains(Uri.EscapeDataString(uri)))
            {
                // A missing picture must not sink the model: it loads as a placeholder and the material as the loading material.
                return new ArraySegment<byte>(s_PlaceholderPng.Value);
            }
            var file = IsDataUri(uri) ? null : ModelPathConfinement.ResolveModelUri(folder, uri);
            if (file is null || !File.Exists(file))
            {
                throw new ModelImportException(ImportFailureReason.MissingResource,
                    $"The model refers to \"{Shorten(uri)}\", which is not a file in the model's folder.");
            }
            if (new FileInfo(file).Length > limits.MaxBufferBytes)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded, $"The file \"{uri}\" is too large.");
            }
            return new ArraySegment<byte>(File.ReadAllBytes(file));
        }

        var context = ReadContext.Create(ReadResource);
        context.Validation = ValidationMode.TryFix;
        var libraryJson = WithoutScene(json);
        context.JsonPreprocessor = _ => libraryJson;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadSchema2(stream);
        }
        catch (Exception e) when (FindImportException(e) is { } inner)
        {
            throw inner;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library reports bad data with many exception types (schema, link, data, format, I/O, argument);
            // to the user they are all one thing: the file is broken.
            throw new ModelImportException(ImportFailureReason.InvalidGltf, "The glTF data is invalid: " + FirstLine(e.Message), e);
        }
    }

    /// <summary>
    /// The document as the library gets it: its data (buffers, accessors, images, materials, meshes) without the
    /// scene (nodes, skins, scenes, animations), which we check and read from the JSON ourselves. The library walks
    /// the node tree by recursion and finds a node's parent, or the nodes that draw a mesh, by searching every node:
    /// a chain of nodes would overflow the stack, a loop through skin joints would never end and many nodes and
    /// meshes would take minutes, none of it stoppable. Nor does it see the required extensions: ours (VRM) are
    /// unknown to it, and all of them were checked above.
    /// </summary>
    private static string WithoutScene(JsonElement json)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var member in json.EnumerateObject())
            {
                if (member.Name is not ("nodes" or "skins" or "scenes" or "scene" or "animations" or "extensionsRequired"))
                {
                    member.WriteTo(writer);
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static ModelImportException? FindImportException(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
        {
            if (e is ModelImportException import)
            {
                return import;
            }
        }
        return null;
    }

    public static bool IsDataUri(string uri) => uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    private static string Shorten(string text) => text.Length <= 160 ? text : text[..160] + "...";

    // The library appends a generic hint about its validator to every message; the first sentence is what helps.
    private static string FirstLine(string text)
    {
        var cut = text.IndexOfAny(new[] { '\r', '\n' });
        var line = cut < 0 ? text : text[..cut];
        var hint = line.IndexOf("Model generated by", StringComparison.Ordinal);
        return Shorten(hint > 0 ? line[..hint] : line);
    }

    public void Dispose() => JsonDocument.Dispose();
}
