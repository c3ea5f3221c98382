namespace Pomelin.Engine.Rendering;

/// <summary>
/// What the engine asks of a rendering backend. Pixel blocks are RGBA32, bottom row first, with (x, y) their
/// lower-left corner. A target of none means the screen.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Called once per frame before the cameras draw.</summary>
    void BeginFrame();

    /// <summary>Draws one camera's view into its target.</summary>
    void RenderCamera(CameraRenderData camera);

    /// <summary>Called once per frame after the cameras; later passes (the interface) draw over the result.</summary>
    void EndFrame();

    /// <summary>Draws the whole source stretched over the whole destination.</summary>
    void Blit(Texture source, RenderTexture destination);

    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees the GPU side of a render texture (made again on next use).</summary>
    void Release(RenderTexture texture);
}
