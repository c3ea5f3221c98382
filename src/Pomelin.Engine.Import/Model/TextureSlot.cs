using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>A material's use of a texture: which texture, which UV set, and the KHR_texture_transform, if any.</summary>
public sealed record TextureSlot(int Texture, int TexCoord = 0)
{
    public Vector2 Offset { get; init; } = Vector2.Zero;

    public Vector2 Scale { get; init; } = Vector2.One;

    /// <summary>Radians, counter-clockwise in UV space.</summary>
    public float Rotation { get; init; }
}
