namespace Pomelin.Engine.Rendering;

/// <summary>
/// A texture that cameras and blits draw into, read back with <see cref="Texture2D.ReadPixels"/> while it is
/// <see cref="Active"/>. Its GPU side is made by the backend on first use and freed by <see cref="Release"/>.
/// Temporary targets come from a pool: <see cref="GetTemporary"/> reuses a released one of the same size.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side a render target may have.</summary>
    public const int MaxSize = 8192;

    private static readonly List<RenderTexture> s_Pool = new();
    private static RenderTexture? s_Active;

    static RenderTexture()
    {
        StaticState.Register(() =>
        {
            s_Pool.Clear();
            s_Active = null;
        });
    }

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not allowed");
        }
        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth is 0, 16, 24 or 32 bits");
        }
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public override int Width { get; }

    public override int Height { get; }

    public int DepthBits { get; }

    /// <summary>True between <see cref="GetTemporary"/> and <see cref="ReleaseTemporary"/>.</summary>
    public bool IsTemporaryInUse { get; private set; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; none means the screen.</summary>
    public static RenderTexture? Active
    {
        get => s_Active;
        set => s_Active = value;
    }

    /// <summary>A pooled target of this size, free until <see cref="ReleaseTemporary"/> is called on it.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24)
    {
        foreach (var candidate in s_Pool)
        {
            if (!candidate.IsTemporaryInUse && candidate.Width == width && candidate.Height == height
                && candidate.DepthBits == depthBits)
            {
                candidate.IsTemporaryInUse = true;
                return candidate;
            }
        }
        var created = new RenderTexture(width, height, depthBits) { Name = $"TempBuffer {width}x{height}", IsTemporaryInUse = true };
        s_Pool.Add(created);
        return created;
    }

    /// <summary>Gives a temporary target back to the pool; releasing one twice or one not from the pool is an error.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!s_Pool.Contains(texture) || !texture.IsTemporaryInUse)
        {
            throw new InvalidOperationException($"'{texture.Name}' is not a temporary render texture in use");
        }
        texture.IsTemporaryInUse = false;
        if (ReferenceEquals(s_Active, texture))
        {
            s_Active = null;
        }
    }

    /// <summary>Frees the GPU side; the target is made again if it is drawn into later.</summary>
    public void Release()
    {
        Graphics.Device.Release(this);
        if (ReferenceEquals(s_Active, this))
        {
            s_Active = null;
        }
    }
}
