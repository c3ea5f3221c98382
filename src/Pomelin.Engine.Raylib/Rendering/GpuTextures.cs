/*
 * Caches GPU copies of engine textures, keyed by object identity, for the device to sample and
 * draw into. Get picks the path by type: pixel textures go through Upload, which compares version
 * and size with the cached entry, and render textures through Target. Upload stamps its entry with
 * the caller's frame, and Sweep frees entries whose stamp is too old. Render targets carry no
 * stamp and stay until Release or Dispose. Creating and freeing both need a live OpenGL context.
 */
using Pomelin.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of textures: <see cref="Texture2D"/> pixels uploaded again when their version changes, and render
/// targets (colour plus depth) made on first use. Rows go up from the bottom on both sides, so nothing is flipped.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Pomelin.Engine.Rendering.Texture2D, Uploaded> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Pomelin.Engine.Rendering.RenderTexture, RenderTexture2D> m_Targets = new(ReferenceEqualityComparer.Instance);
    private readonly Raylib_cs.Texture2D m_White;

    public GpuTextures()
    {
        // The stack memory ends with the constructor, which is enough because OpenGL copies the
        // pixels during the upload.
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        m_White = NewTexture(white, 1, 1);
    }

    /// <summary>The texture drawn for a missing one: one white pixel.</summary>
    public Raylib_cs.Texture2D White => m_White;

    /// <summary>The GPU texture to sample for an engine texture, or white for none.</summary>
    public Raylib_cs.Texture2D Get(Texture? texture, long frame) => texture switch
    {
        null => m_White,
        Pomelin.Engine.Rendering.Texture2D t => Upload(t, frame),
        Pomelin.Engine.Rendering.RenderTexture r => Target(r).Texture,
        _ => m_White,
    };

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    public RenderTexture2D Target(Pomelin.Engine.Rendering.RenderTexture texture)
    {
        // Width and height are read just at creation, so a target keeps its first size until
        // Release drops it.
        if (!m_Targets.TryGetValue(texture, out var target))
        {
            target = RL.LoadRenderTexture(texture.Width, texture.Height);
            // Throwing before the entry is stored means a failed target is not cached, and the
            // next call tries again.
            if (!RL.IsRenderTextureValid(target))
            {
                throw new InvalidOperationException($"render texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made");
            }
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            m_Targets[texture] = target;
        }
        return target;
    }

    public void Release(Pomelin.Engine.Rendering.RenderTexture texture)
    {
        // Remove looks up and takes out in one step, so releasing a target that was never drawn,
        // or twice, does nothing.
        if (m_Targets.Remove(texture, out var target))
        {
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>Frees textures that were not drawn for a while (their engine objects may be gone).</summary>
    public void Sweep(long frame, long idleFrames)
    {
        // ToArray copies the matches first because the loop removes from the same dictionary. With
        // idleFrames 300, a texture last used in frame 100 goes from frame 401 on.
        foreach (var (texture, uploaded) in m_Textures.Where(p => frame - p.Value.LastUsedFrame > idleFrames).ToArray())
        {
            RL.UnloadTexture(uploaded.Gpu);
            m_Textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var uploaded in m_Textures.Values)
        {
            RL.UnloadTexture(uploaded.Gpu);
        }
        foreach (var target in m_Targets.Values)
        {
            RL.UnloadRenderTexture(target);
        }
        m_Textures.Clear();
        m_Targets.Clear();
        RL.UnloadTexture(m_White);
    }

    private Raylib_cs.Texture2D Upload(Pomelin.Engine.Rendering.Texture2D texture, long frame)
    {
        // A miss leaves uploaded null, while a stale entry leaves it set; the code below tells the
        // two apart by that.
        if (m_Textures.TryGetValue(texture, out var uploaded) && uploaded.Version == texture.Version
            && uploaded.Gpu.Width == texture.Width && uploaded.Gpu.Height == texture.Height)
        {
            uploaded.LastUsedFrame = frame;
            return uploaded.Gpu;
        }
        // Pinned so that the garbage collector cannot move the pixels while native code reads
        // them.
        fixed (Color32* pixels = texture.Pixels)
        {
            // With the size unchanged the pixels are overwritten in place and the GPU texture
            // keeps its id; another size needs new storage.
            if (uploaded is not null && uploaded.Gpu.Width == texture.Width && uploaded.Gpu.Height == texture.Height)
            {
                RL.UpdateTexture(uploaded.Gpu, pixels);
            }
            else
            {
                if (uploaded is not null)
                {
                    RL.UnloadTexture(uploaded.Gpu);
                }
                uploaded = new Uploaded { Gpu = NewTexture((byte*)pixels, texture.Width, texture.Height) };
                m_Textures[texture] = uploaded;
            }
        }
        uploaded.Version = texture.Version;
        uploaded.LastUsedFrame = frame;
        return uploaded.Gpu;
    }

    private static Raylib_cs.Texture2D NewTexture(byte* pixels, int width, int height)
    {
        var id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Raylib_cs.Texture2D
        {
            Id = id,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // A single mip level is loaded, so filtering is plain bilinear. Repeat is also the wrap
        // mode the device's Blit puts back after clamping.
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>
    /// A class, so Upload can change the stamps in place without storing the entry again.
    /// </summary>
    private sealed class Uploaded
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
    }
}
