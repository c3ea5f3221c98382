using System.Numerics;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>Proportions, colours and extras of one generated character. Lengths in metres.</summary>
public sealed record CharacterStyle
{
    public required string Name { get; init; }
    public required string Author { get; init; }
    public float Height { get; init; } = 1.6f;
    /// <summary>Head height as a share of the whole height (about 0.14 for adult proportions, 0.3 for petit ones).</summary>
    public float HeadShare { get; init; } = 0.14f;
    /// <summary>Hip height as a share of the height below the neck.</summary>
    public float LegShare { get; init; } = 0.6f;
    public float ShoulderWidth { get; init; } = 0.36f;
    public float HipWidth { get; init; } = 0.2f;
    public float Girth { get; init; } = 1f;
    public float LimbThickness { get; init; } = 1f;
    public bool HasSkirt { get; init; }
    public HairStyle Hair { get; init; }
    public Vector3 SkinColor { get; init; } = new(0.98f, 0.84f, 0.74f);
    public Vector3 HairColor { get; init; }
    public Vector3 TopColor { get; init; }
    public Vector3 BottomColor { get; init; }
    public Vector3 ShoeColor { get; init; } = new(0.25f, 0.22f, 0.25f);
    public Vector3 EyeColor { get; init; } = new(0.2f, 0.14f, 0.16f);
    public Vector3 AccentColor { get; init; } = new(1f, 1f, 1f);
}
