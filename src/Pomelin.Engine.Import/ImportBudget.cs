namespace Pomelin.Engine.Import;

/// <summary>
/// Running totals of what one import has allocated, checked against <see cref="ImportLimits"/> before each
/// allocation, so that many small references to one large accessor cannot add up to an exhausted memory.
/// </summary>
internal sealed class ImportBudget
{
    private readonly ImportLimits m_Limits;
    private long m_Vertices;
    private long m_Indices;
    private long m_MorphVertices;
    private long m_Keyframes;
    private long m_TextureBytes;
    private long m_SkinBindings;
    private long m_SpringJoints;

    public ImportBudget(ImportLimits limits) => m_Limits = limits;

    public void AddVertices(long count) => Add(ref m_Vertices, count, m_Limits.MaxTotalVertices, "vertices");

    public void AddIndices(long count) => Add(ref m_Indices, count, m_Limits.MaxTotalIndices, "indices");

    public void AddMorphVertices(long count) => Add(ref m_MorphVertices, count, m_Limits.MaxTotalMorphVertices, "morph target vertices");

    public void AddKeyframes(long count) => Add(ref m_Keyframes, count, m_Limits.MaxTotalKeyframes, "animation keyframes");

    /// <summary>Counts an image by the size its header gives, before it is decoded.</summary>
    public void AddImage(int index, int width, int height)
    {
        m_TextureBytes += (long)width * height * ImportLimits.TextureBytesPerPixel;
        if (m_TextureBytes > m_Limits.MaxTextureBytes)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"The model's images would take more than the texture memory budget of {m_Limits.MaxTextureBytes} bytes " +
                $"once decoded (passed at image {index}, {width}x{height} pixels); nothing was decoded.");
        }
    }

    public void AddSkinBindings(long count) => Add(ref m_SkinBindings, count, m_Limits.MaxTotalSkinBindings, "joints bound to skinned meshes");

    public void AddSpringJoints(long count) => Add(ref m_SpringJoints, count, m_Limits.MaxSpringJoints, "spring-bone joints");

    private static void Add(ref long total, long count, long limit, string what)
    {
        if (count < 0 || (total += count) > limit)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"The model has more than {limit} {what} in all, the importer's limit.");
        }
    }
}
