using System.Numerics;
using System.Runtime.InteropServices;
using Pomelin.Engine.UI.Drawing;
using Raylib_cs;
using EngineColor = Pomelin.Engine.Rendering.Color;
using EngineTexture = Pomelin.Engine.Rendering.Texture2D;

namespace Pomelin.Engine.Raylib.UI;

/// <summary>
/// Draws the interface with Raylib's immediate-mode batcher (rlgl): quads with texture coordinates, rounded shapes
/// as triangle fans, one scissor rectangle at a time. Engine textures are uploaded on first use and again whenever
/// their <see cref="EngineTexture.Version"/> changes. Screen y runs up in the engine and down in Raylib, so
/// positions are flipped here; texture rows are stored bottom first on both sides, so texture coordinates pass as
/// they are. A camera's render texture is drawn from its framebuffer, which the scene's pass has filled. Textures
/// not drawn for a while are unloaded, so pictures that have gone (a rebuilt list's thumbnails) do not pile up.
/// Call between BeginDrawing (or BeginTextureMode) and its end, on the window's thread.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderer, IDisposable
{
    private const int CornerSegments = 8;
    // Frames a texture may go undrawn before it is unloaded; a screen shown again uploads it anew.
    private const int UnusedFramesBeforeUnload = 120;
    private const int SweepEveryFrames = 60;

    private readonly Func<Pomelin.Engine.Rendering.RenderTexture, Texture2D>? m_RenderTargets;
    private readonly Func<Pomelin.Engine.Rendering.RenderTexture, uint>? m_Framebuffers;
    // Set between BeginInto and End: screen pixels to target pixels.
    private Vector2? m_TargetScale;
    private Matrix4x4 m_SavedProjection;
    private Matrix4x4 m_SavedModelview;
    private readonly List<EngineTexture> m_Unused = new();
    private long m_Frame;

    private readonly Dictionary<EngineTexture, Uploaded> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> m_Clips = new();
    private int m_ScreenHeight;

    private sealed class Uploaded
    {
        public Texture2D Texture;
        public int Version;
        public long LastDrawn;
    }

    /// <param name="renderTargets">The colour texture of a render texture; without it render textures draw nothing.</param>
    /// <param name="framebuffers">The framebuffer of a render texture; without it <see cref="BeginInto"/> draws on the screen.</param>
    public RaylibUiRenderer(Func<Pomelin.Engine.Rendering.RenderTexture, Texture2D>? renderTargets = null,
        Func<Pomelin.Engine.Rendering.RenderTexture, uint>? framebuffers = null)
    {
        m_RenderTargets = renderTargets;
        m_Framebuffers = framebuffers;
    }

    /// <summary>Textures uploaded and not yet unloaded.</summary>
    public int ResidentCount => m_Textures.Count;

    public int UploadCount { get; private set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        m_ScreenHeight = screenHeight;
        m_Clips.Clear();
        m_Frame++;
        if (m_Frame % SweepEveryFrames == 0)
        {
            UnloadUnused();
        }
        // Mirrored elements (a negative scale) reverse the winding, so nothing may be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void BeginInto(Pomelin.Engine.Rendering.RenderTexture target, int screenWidth, int screenHeight)
    {
        Begin(screenWidth, screenHeight);
        if (m_Framebuffers is null)
        {
            return;
        }
        m_SavedProjection = Rlgl.GetMatrixProjection();
        m_SavedModelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(m_Framebuffers(target));
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        // The same projection as raylib's 2D mode on the screen, so screen pixels stretch over the target.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        m_TargetScale = new Vector2((float)target.Width / screenWidth, (float)target.Height / screenHeight);
    }

    public void FillRect(in UiQuad quad, EngineColor color, float cornerRadius = 0)
    {
        if (cornerRadius > 0.5f && quad.IsAxisAligned)
        {
            RoundedFan(quad.Bounds, cornerRadius, Rlgl.GetTextureIdDefault(), new Rect(0, 0, 1, 1), color);
            return;
        }
        Quad(quad, Rlgl.GetTextureIdDefault(), new Rect(0, 0, 1, 1), color);
    }

    public void DrawTexture(Pomelin.Engine.Rendering.Texture texture, in UiQuad quad, Rect uv, EngineColor tint, float cornerRadius = 0)
    {
        uint id;
        switch (texture)
        {
            case EngineTexture picture:
                id = Upload(picture);
                break;
            case Pomelin.Engine.Rendering.RenderTexture target when m_RenderTargets is not null:
                id = m_RenderTargets(target).Id;
                break;
            default:
                return;
        }
        if (cornerRadius > 0.5f && quad.IsAxisAligned)
        {
            RoundedFan(quad.Bounds, cornerRadius, id, uv, tint);
            return;
        }
        Quad(quad, id, uv, tint);
    }

    public void DrawText(string text, EngineTexture atlas, ReadOnlySpan<GlyphQuad> glyphs)
    {
        var id = Upload(atlas);
        foreach (var glyph in glyphs)
        {
            Quad(glyph.Quad, id, glyph.Uv, glyph.Color);
        }
    }

    public void PushClip(Rect screenRect)
    {
        m_Clips.Push(screenRect);
        ApplyClip(screenRect);
    }

    public void PopClip()
    {
        if (m_Clips.Count > 0)
        {
            m_Clips.Pop();
        }
        if (m_Clips.Count > 0)
        {
            ApplyClip(m_Clips.Peek());
        }
        else
        {
            EndClip();
        }
    }

    public void End()
    {
        if (m_Clips.Count > 0)
        {
            EndClip();
            m_Clips.Clear();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (m_TargetScale is not null)
        {
            m_TargetScale = null;
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(m_SavedProjection);
            Rlgl.SetMatrixModelView(m_SavedModelview);
        }
    }

    private void EndClip()
    {
        if (m_TargetScale is null)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Frees every uploaded texture; the renderer can be used again afterwards.</summary>
    public void Dispose()
    {
        foreach (var uploaded in m_Textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(uploaded.Texture);
        }
        m_Textures.Clear();
    }

    private void ApplyClip(Rect r)
    {
        if (m_TargetScale is { } scale)
        {
            // A render target's rows run up like the engine's, so the rectangle only scales.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(r.X * scale.X), (int)MathF.Floor(r.Y * scale.Y),
                (int)MathF.Ceiling(r.Width * scale.X), (int)MathF.Ceiling(r.Height * scale.Y));
            return;
        }
        var x = (int)MathF.Floor(r.X);
        var top = (int)MathF.Floor(m_ScreenHeight - r.YMax);
        var w = (int)MathF.Ceiling(r.XMax) - x;
        var h = (int)MathF.Ceiling(m_ScreenHeight - r.Y) - top;
        Raylib_cs.Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
    }

    private void UnloadUnused()
    {
        m_Unused.Clear();
        foreach (var (texture, uploaded) in m_Textures)
        {
            if (m_Frame - uploaded.LastDrawn > UnusedFramesBeforeUnload)
            {
                m_Unused.Add(texture);
            }
        }
        if (m_Unused.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        foreach (var texture in m_Unused)
        {
            Raylib_cs.Raylib.UnloadTexture(m_Textures[texture].Texture);
            m_Textures.Remove(texture);
        }
    }

    private uint Upload(EngineTexture texture)
    {
        if (m_Textures.TryGetValue(texture, out var uploaded) && uploaded.Version == texture.Version
            && uploaded.Texture.Width == texture.Width && uploaded.Texture.Height == texture.Height)
        {
            uploaded.LastDrawn = m_Frame;
            return uploaded.Texture.Id;
        }
        // Quads already batched still need the old pixels.
        Rlgl.DrawRenderBatchActive();
        var pixels = MemoryMarshal.AsBytes(texture.Pixels);
        if (uploaded is not null && uploaded.Texture.Width == texture.Width && uploaded.Texture.Height == texture.Height)
        {
            fixed (byte* p = pixels)
            {
                Raylib_cs.Raylib.UpdateTexture(uploaded.Texture, p);
            }
            uploaded.Version = texture.Version;
            uploaded.LastDrawn = m_Frame;
            UploadCount++;
            return uploaded.Texture.Id;
        }
        if (uploaded is not null)
        {
            Raylib_cs.Raylib.UnloadTexture(uploaded.Texture);
        }
        Texture2D gpu;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        m_Textures[texture] = new Uploaded { Texture = gpu, Version = texture.Version, LastDrawn = m_Frame };
        UploadCount++;
        return gpu.Id;
    }

    private void Quad(in UiQuad quad, uint textureId, Rect uv, EngineColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        SetColor(color);
        // Raylib's order: top left, bottom left, bottom right, top right.
        Vertex(quad.TopLeft, uv.X, uv.YMax);
        Vertex(quad.BottomLeft, uv.X, uv.Y);
        Vertex(quad.BottomRight, uv.XMax, uv.Y);
        Vertex(quad.TopRight, uv.XMax, uv.YMax);
        Rlgl.End();
    }

    // A rounded rectangle as triangles from its centre; texture coordinates follow the position.
    private void RoundedFan(Rect rect, float radius, uint textureId, Rect uv, EngineColor color)
    {
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        Span<Vector2> outline = stackalloc Vector2[4 * (CornerSegments + 1)];
        var n = 0;
        // Corners counter-clockwise from the top right, angles in the engine's y-up space.
        var centres = new[]
        {
            new Vector2(rect.XMax - radius, rect.YMax - radius),
            new Vector2(rect.X + radius, rect.YMax - radius),
            new Vector2(rect.X + radius, rect.Y + radius),
            new Vector2(rect.XMax - radius, rect.Y + radius),
        };
        for (var corner = 0; corner < 4; corner++)
        {
            for (var s = 0; s <= CornerSegments; s++)
            {
                var angle = (corner + (float)s / CornerSegments) * MathF.PI / 2;
                outline[n++] = centres[corner] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
        }
        var centre = rect.Center;
        Rlgl.CheckRenderBatchLimit(3 * n);
        // A change of mode starts a new batch entry on the default texture, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        SetColor(color);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            MappedVertex(centre, rect, uv);
            MappedVertex(b, rect, uv);
            MappedVertex(a, rect, uv);
        }
        Rlgl.End();
    }

    private void MappedVertex(Vector2 p, Rect rect, Rect uv)
    {
        var u = uv.X + (p.X - rect.X) / rect.Width * uv.Width;
        var v = uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height;
        Vertex(p, u, v);
    }

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, m_ScreenHeight - p.Y);
    }

    private static void SetColor(EngineColor c)
    {
        var c32 = c.ToColor32();
        Rlgl.Color4ub(c32.R, c32.G, c32.B, c32.A);
    }
}
