namespace Pomelin.Engine.Import;

/// <summary>
/// Caps on everything a model file can make the importer allocate or walk. Model files come from strangers,
/// so every count and size read from one is checked against these before it is used.
/// </summary>
public sealed record ImportLimits
{
    public const long GiB = 1024L * 1024 * 1024;
    public const long MiB = 1024L * 1024;

    /// <summary>Bytes one decoded pixel takes (8-bit RGBA).</summary>
    public const int TextureBytesPerPixel = 4;

    /// <summary>Largest model file (glTF, GLB, VRM, FBX) read at all.</summary>
    public long MaxModelFileBytes { get; init; } = 1 * GiB;

    /// <summary>Largest glTF JSON document (the .gltf file or the GLB JSON chunk).</summary>
    public long MaxJsonBytes { get; init; } = 64 * MiB;

    /// <summary>Largest single buffer (GLB BIN chunk, external .bin or data URI).</summary>
    public long MaxBufferBytes { get; init; } = 1 * GiB;

    /// <summary>Most elements one accessor may declare.</summary>
    public int MaxAccessorCount { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most vertices and most indices over all meshes together.</summary>
    public long MaxTotalVertices { get; init; } = 8 * 1024 * 1024;

    public long MaxTotalIndices { get; init; } = 32 * 1024 * 1024;

    /// <summary>Morph targets times the vertices of their meshes, over all meshes together.</summary>
    public long MaxTotalMorphVertices { get; init; } = 64 * 1024 * 1024;

    /// <summary>Most nodes, and how deep the node tree may nest.</summary>
    public int MaxNodes { get; init; } = 65536;

    public int MaxNodeDepth { get; init; } = 256;

    /// <summary>Most morph targets on one mesh.</summary>
    public int MaxMorphTargetsPerMesh { get; init; } = 1024;

    /// <summary>Pixels of one decoded image (8192 x 8192); the engine's textures take no more in any case.</summary>
    public long MaxImagePixels { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// Decoded texture memory of all images of one model together, at 4 bytes a pixel. Counted from the image
    /// headers before anything is decoded, so a small file that claims huge images costs nothing.
    /// </summary>
    public long MaxTextureBytes { get; init; } = 512 * MiB;

    /// <summary>
    /// Joints bound to skinned meshes over all mesh nodes together: a skin counts once for every node it deforms,
    /// since each of them gets its own list of bones.
    /// </summary>
    public long MaxTotalSkinBindings { get; init; } = 1024 * 1024;

    /// <summary>Spring-bone joints over all springs together (a VRM 0.x spring takes in every node below its roots).</summary>
    public long MaxSpringJoints { get; init; } = 65536;

    /// <summary>Most keyframes over all animation channels together.</summary>
    public long MaxTotalKeyframes { get; init; } = 64L * 1024 * 1024;

    /// <summary>ZIP: largest entry and largest total after extraction (larger than the app's own file-size cap on purpose).</summary>
    public long MaxZipEntryBytes { get; init; } = 1 * GiB;

    public long MaxZipTotalBytes { get; init; } = 1 * GiB;

    public int MaxZipEntries { get; init; } = 10_000;

    /// <summary>ZIP: largest uncompressed-to-compressed ratio of an entry (zip bombs reach thousands).</summary>
    public double MaxZipCompressionRatio { get; init; } = 200;

    /// <summary>FBX child process: wall time and resident memory before it is killed.</summary>
    public TimeSpan FbxTimeout { get; init; } = TimeSpan.FromSeconds(120);

    public long FbxMaxMemoryBytes { get; init; } = 4 * GiB;

    public static ImportLimits Default { get; } = new();
}
