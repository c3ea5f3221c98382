using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Model;

/// <summary>A texture: its decoded image (null when the image was missing or undecodable) and its sampler.</summary>
public sealed class TextureDescription
{
    public string Name { get; set; } = "";

    public Texture2D? Image { get; set; }

    public TextureWrap WrapU { get; set; } = TextureWrap.Repeat;

    public TextureWrap WrapV { get; set; } = TextureWrap.Repeat;

    /// <summary>False for nearest-neighbour sampling.</summary>
    public bool Smooth { get; set; } = true;
}
