/*
 * Stands in for a GPU by keeping one colour array per render target and one for the screen, all
 * reached through PixelsOf. A frame runs from BeginFrame through one RenderCamera call per camera
 * to EndFrame, which publishes the recorded list as LastFrame. Clears and blits write to the
 * arrays and ReadPixels copies out of them, with no tie to the frame calls.
 */
namespace Pomelin.Engine.Rendering;

/// <summary>
/// The headless graphics device: records what each camera would draw, and keeps CPU pixels for the screen and for
/// render textures so that clears, blits and read-backs behave as on a GPU (it rasterises no triangles).
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Keyed by object identity; an entry appears on first use and holds its texture until Release,
    /// so a pooled temporary target keeps its old pixels when reused.
    /// </summary>
    private readonly Dictionary<RenderTexture, Color32[]> m_Targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<CameraRenderData> m_Current = new();
    private Color32[] m_Screen = Array.Empty<Color32>();
    private int m_ScreenWidth;
    private int m_ScreenHeight;

    /// <summary>The cameras drawn in the last complete frame, in order.</summary>
    public IReadOnlyList<CameraRenderData> LastFrame { get; private set; } = Array.Empty<CameraRenderData>();

    public int FramesRendered { get; private set; }

    public int Blits { get; private set; }

    public void BeginFrame() => m_Current.Clear();

    public void RenderCamera(CameraRenderData camera)
    {
        m_Current.Add(camera);
        // Other clear flags leave the target's earlier pixels in place.
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            Array.Fill(PixelsOf(camera.Target), camera.BackgroundColor.ToColor32());
        }
    }

    public void EndFrame()
    {
        // A copy is needed because the next BeginFrame empties m_Current.
        LastFrame = m_Current.ToArray();
        FramesRendered++;
    }

    public void Blit(Texture source, RenderTexture destination)
    {
        Blits++;
        var (src, sw, sh) = source switch
        {
            Texture2D t => (t.Pixels.ToArray(), t.Width, t.Height),
            RenderTexture r => (PixelsOf(r), r.Width, r.Height),
            _ => throw new ArgumentException($"cannot blit a {source.GetType().Name}", nameof(source)),
        };
        var dst = PixelsOf(destination);
        int dw = destination.Width, dh = destination.Height;
        // Results go to a separate buffer, since source and destination may be the same texture
        // and later samples must still see the old pixels.
        var result = new Color32[dst.Length];
        for (var y = 0; y < dh; y++)
        {
            for (var x = 0; x < dw; x++)
            {
                // Adding 0.5 samples at pixel centres, so a blit between equal sizes lands on the
                // source pixels themselves.
                result[y * dw + x] = SampleBilinear(src, sw, sh, (x + 0.5f) / dw, (y + 0.5f) / dh);
            }
        }
        result.CopyTo(dst, 0);
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var pixels = PixelsOf(source);
        var stride = source?.Width ?? m_ScreenWidth;
        var result = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            // Only the span bounds are checked here, so the caller must keep the rectangle inside
            // the target, as Texture2D.ReadPixels does before calling.
            pixels.AsSpan((y + row) * stride + x, width).CopyTo(result.AsSpan(row * width, width));
        }
        return result;
    }

    public void Release(RenderTexture texture) => m_Targets.Remove(texture);

    /// <summary>
    /// Returns the live array, not a copy, so writes to it change the target. A changed screen
    /// size, or a target's first use, gives a new zeroed array.
    /// </summary>
    private Color32[] PixelsOf(RenderTexture? target)
    {
        if (target is null)
        {
            if (m_ScreenWidth != Screen.Width || m_ScreenHeight != Screen.Height)
            {
                m_ScreenWidth = Screen.Width;
                m_ScreenHeight = Screen.Height;
                m_Screen = new Color32[m_ScreenWidth * m_ScreenHeight];
            }
            return m_Screen;
        }
        if (!m_Targets.TryGetValue(target, out var pixels))
        {
            m_Targets[target] = pixels = new Color32[target.Width * target.Height];
        }
        return pixels;
    }

    private static Color32 SampleBilinear(Color32[] pixels, int width, int height, float u, float v)
    {
        // From 2 pixels to 4, destination x = 1 has u = 0.375, so fx = 0.25: three quarters of
        // pixel 0 and one quarter of pixel 1. At x = 0, fx would be -0.25 and is clamped to the
        // edge.
        var fx = Math.Clamp(u * width - 0.5f, 0, width - 1);
        var fy = Math.Clamp(v * height - 0.5f, 0, height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Lerp(pixels[y0 * width + x0], pixels[y0 * width + x1], tx);
        var top = Lerp(pixels[y1 * width + x0], pixels[y1 * width + x1], tx);
        var c = bottom + (top - bottom) * ty;
        // Blending bytes stays within 0 to 255, so the casts cannot overflow.
        return new Color32((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
    }

    private static System.Numerics.Vector4 Lerp(Color32 a, Color32 b, float t) =>
        System.Numerics.Vector4.Lerp(new(a.R, a.G, a.B, a.A), new(b.R, b.G, b.B, b.A), t);
}
