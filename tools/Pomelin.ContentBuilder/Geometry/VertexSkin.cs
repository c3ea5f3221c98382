using System.Numerics;

namespace Pomelin.ContentBuilder.Geometry;

/// <summary>Up to four joint indices (into the skin's joint list) with weights that add up to one.</summary>
public readonly record struct VertexSkin(int J0, int J1, int J2, int J3, Vector4 Weights)
{
    public static VertexSkin Rigid(int joint) => new(joint, 0, 0, 0, new Vector4(1, 0, 0, 0));
}
