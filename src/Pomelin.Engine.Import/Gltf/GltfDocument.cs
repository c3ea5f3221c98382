using System.Text.Json;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Paths;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// An opened glTF or GLB file: its JSON, parsed once, its node tree, and its buffers, buffer views and accessors,
/// each checked where it is read (sizes, counts, indices, paths, every accessor inside its buffer view), so that
/// the readers copy data without checking it again. Every failure is a <see cref="ModelImportException"/>.
/// </summary>
internal sealed class GltfDocument : IDisposable
{
    /// <summary>Required extensions we read correctly; any other required extension refuses the file.</summary>
    public static readonly IReadOnlySet<string> SupportedRequiredExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit", "KHR_materials_emissive_strength", "KHR_texture_transform", "KHR_mesh_quantization",
        "VRM", "VRMC_vrm", "VRMC_springBone", "VRMC_springBone_extended_collider", "VRMC_materials_mtoon",
    };

    private readonly JsonElement[] m_Images;
    private readonly Dictionary<int, byte[]> m_ImageFiles;

    private GltfDocument(string path, ModelFormat format, JsonDocument json, NodeTree tree, GltfBuffers buffers,
        GltfAccessor[] accessors, HashSet<int> missingImages, Dictionary<int, byte[]> imageFiles)
    {
        Path = path;
        m_ImageFiles = imageFiles;
        Format = format;
        JsonDocument = json;
        Tree = tree;
        Buffers = buffers;
        Accessors = accessors;
        MissingImages = missingImages;
        m_Images = JsonRead.Array(json.RootElement, "images").ToArray();
    }

    public string Path { get; }

    public ModelFormat Format { get; }

    public JsonDocument JsonDocument { get; }

    public JsonElement Json => JsonDocument.RootElement;

    /// <summary>The node tree, checked before the library saw the file.</summary>
    public NodeTree Tree { get; }

    public GltfBuffers Buffers { get; }

    public IReadOnlyList<GltfAccessor> Accessors { get; }

    public int ImageCount => m_Images.Length;

    /// <summary>Images whose file is missing or not allowed (outside the folder, a network URI); they load as nothing.</summary>
    public HashSet<int> MissingImages { get; }

    public static GltfDocument Open(string path, byte[] bytes, ModelFormat format, ImportLimits limits, CancellationToken cancel)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        ReadOnlyMemory<byte> jsonBytes;
        ReadOnlyMemory<byte>? bin = null;
        if (GlbContainer.LooksLikeGlb(bytes))
        {
            var glb = GlbContainer.Parse(bytes, limits);
            jsonBytes = glb.Json;
            bin = glb.Bin;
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
            var missingImages = CheckBeforeLoading(json.RootElement, folder, limits);
            cancel.ThrowIfCancellationRequested();
            var buffers = GltfBuffers.Load(json.RootElement, bin, folder, limits);
            var accessors = GltfAccessor.ReadAll(json.RootElement, buffers, limits);
            var imageFiles = ReadImageFiles(json.RootElement, folder, missingImages);
            return new GltfDocument(path, format, json, tree, buffers, accessors, missingImages, imageFiles);
        }
        catch
        {
            json.Dispose();
            throw;
        }
    }

    private static HashSet<int> CheckBeforeLoading(JsonElement json, string folder, ImportLimits limits)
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
                }
            }
            imageIndex++;
        }
        return missing;
    }

    /// <summary>
    /// The encoded bytes of an image: a slice of its buffer view, its data URI decoded, or its file beside the model;
    /// null when the image is missing (see <see cref="MissingImages"/>) or names no data.
    /// </summary>
    public ReadOnlyMemory<byte>? ImageBytes(int index, ImportLimits limits)
    {
        if (MissingImages.Contains(index))
        {
            return null;
        }
        var image = m_Images[index];
        var what = $"Image {index}";
        var view = JsonRead.Index(image, "bufferView", Buffers.Views.Count, what + " buffer view", ImportFailureReason.InvalidGltf);
        if (view >= 0)
        {
            return Buffers.Views[view].Bytes;
        }
        var uri = JsonRead.OptionalString(image, "uri");
        if (uri is null)
        {
            return null;
        }
        if (IsDataUri(uri))
        {
            return DataUri.Decode(uri, limits.MaxBufferBytes, what);
        }
        return m_ImageFiles.TryGetValue(index, out var file) ? file : null;
    }

    /// <summary>
    /// Image files beside the model are read when it is opened: the folder may be an unpacked archive that is gone
    /// by the time the images are decoded. They were found, inside the folder and within the size limit, before.
    /// </summary>
    private static Dictionary<int, byte[]> ReadImageFiles(JsonElement json, string folder, HashSet<int> missing)
    {
        var files = new Dictionary<int, byte[]>();
        var index = 0;
        foreach (var image in JsonRead.Array(json, "images"))
        {
            if (JsonRead.OptionalString(image, "uri") is { } uri && !IsDataUri(uri) && !missing.Contains(index) &&
                JsonRead.OptionalInt(image, "bufferView") is null && ModelPathConfinement.ResolveModelUri(folder, uri) is { } file)
            {
                try
                {
                    files[index] = File.ReadAllBytes(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    missing.Add(index);
                }
            }
            index++;
        }
        return files;
    }

    private static bool IsDataUri(string uri) => DataUri.IsDataUri(uri);

    public void Dispose() => JsonDocument.Dispose();
}
