using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Engine.Import.Model;

/// <summary>
/// A model file read into plain data of our own: what the file says, validated and bounded, with images decoded.
/// Coordinates are the file's (glTF: right-handed, Y up, metres). Indices refer into the lists of this object.
/// </summary>
public sealed class ModelDescription
{
    public required string SourcePath { get; init; }

    public required ModelFormat Format { get; init; }

    public List<NodeDescription> Nodes { get; } = new();

    /// <summary>Nodes at the top of the scene, in file order.</summary>
    public List<int> RootNodes { get; } = new();

    public List<MeshDescription> Meshes { get; } = new();

    public List<SkinDescription> Skins { get; } = new();

    public List<MaterialDescription> Materials { get; } = new();

    public List<TextureDescription> Textures { get; } = new();

    public List<AnimationDescription> Animations { get; } = new();

    /// <summary>VRM data when the file carries a VRM 0.x or 1.0 extension.</summary>
    public VrmDescription? Vrm { get; set; }

    /// <summary>Spring bones (VRM 0.x secondary animation or VRMC_springBone, which may come without VRMC_vrm).</summary>
    public SpringBoneDescription? SpringBones { get; set; }

    /// <summary>The index of the first node with this name, or -1.</summary>
    public int FindNode(string name) => Nodes.FindIndex(n => n.Name == name);
}
