using System.Numerics;

namespace Pomelin.ContentBuilder.Models;

/// <summary>A flat-coloured material; the toon shade colour is used only by the VRM export.</summary>
public sealed record ModelMaterial(string Name, Vector4 Color)
{
    public Vector4 ShadeColor { get; init; } = new(Color.X * 0.72f, Color.Y * 0.66f, Color.Z * 0.74f, 1);
    public float Roughness { get; init; } = 0.8f;
    public float Metallic { get; init; }
    public bool Unlit { get; init; }
    public bool Transparent => Color.W < 1f;
    public float OutlineWidth { get; init; } = 0.12f;
}
