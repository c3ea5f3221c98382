using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Shell;

/// <summary>Readable copies of textures of any kind.</summary>
public static class TextureExtension
{
    /// <summary>
    /// A new readable RGBA texture of the same size holding what <paramref name="texture"/> shows; works for render
    /// targets too. The active render target is left as it was.
    /// </summary>
    public static Texture2D ToTexture2D(this Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var width = texture.Width;
        var height = texture.Height;
        var copy = new Texture2D(width, height);
        var target = new RenderTexture(width, height, depthBits: 32);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(texture, target);
            RenderTexture.Active = target;
            copy.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTexture.Active = previous;
            target.Release();
        }
    }
}
