namespace Pomelin.Engine.Rendering;

/// <summary>Anything a material or a blit can sample: a CPU-side <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    private protected Texture()
    {
    }

    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }
}
