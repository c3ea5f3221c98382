using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>A generated character: the model itself plus what the VRM extension needs to describe it.</summary>
public sealed class HumanoidModel
{
    public HumanoidModel(CharacterStyle style, ModelDescription model)
    {
        Style = style;
        Model = model;
    }

    public CharacterStyle Style { get; }
    public ModelDescription Model { get; }

    /// <summary>VRM bone name to node index.</summary>
    public Dictionary<string, int> HumanBones { get; } = new();
    public List<SpringChain> SpringChains { get; } = new();

    /// <summary>Index of the mesh that carries the expression targets.</summary>
    public int FaceMesh { get; set; }

    /// <summary>Sphere colliders the springs bounce off: node, offset from it and radius.</summary>
    public List<(int Node, System.Numerics.Vector3 Offset, float Radius)> Colliders { get; } = new();
}
