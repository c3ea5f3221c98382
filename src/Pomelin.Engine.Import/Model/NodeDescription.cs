using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>One node of the model's hierarchy with its local transform.</summary>
public sealed class NodeDescription
{
    public string Name { get; set; } = "";

    /// <summary>Parent node index, -1 for a root.</summary>
    public int Parent { get; set; } = -1;

    public List<int> Children { get; } = new();

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Mesh drawn at this node, or -1.</summary>
    public int Mesh { get; set; } = -1;

    /// <summary>Skin that deforms this node's mesh, or -1.</summary>
    public int Skin { get; set; } = -1;

    /// <summary>Morph weights of this node's mesh when the node overrides the mesh's defaults.</summary>
    public float[]? MorphWeights { get; set; }

    /// <summary>
    /// True when the importer reads this node as a bone: a skin joint that draws no mesh, or in an FBX file without
    /// skins a skeleton node of its rig; also every bone of a VRM humanoid.
    /// </summary>
    public bool IsBone { get; set; }
}
