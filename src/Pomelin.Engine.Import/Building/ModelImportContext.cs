using Pomelin.Engine.Animation;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// What <see cref="ModelBuilder"/> made of one <see cref="ModelDescription"/>: the root object, one game object per
/// node (by node index), the meshes, materials and textures, which nodes are bones, and for VRM models the
/// humanoid map and the expression, look-at and spring-bone components.
/// </summary>
public sealed class ModelImportContext
{
    private readonly HashSet<GameObject> m_Bones = new();

    internal ModelImportContext(ModelDescription model, GameObject root)
    {
        Model = model;
        Root = root;
    }

    public ModelDescription Model { get; }

    /// <summary>The model's root: an identity transform above the file's top nodes.</summary>
    public GameObject Root { get; }

    /// <summary>The object of each node, by node index.</summary>
    public List<GameObject> Nodes { get; } = new();

    /// <summary>Engine meshes by mesh index.</summary>
    public List<Mesh> Meshes { get; } = new();

    /// <summary>Engine materials by material index.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>Engine textures by texture index; none where the image was missing.</summary>
    public List<Texture2D?> Textures { get; } = new();

    /// <summary>Every renderer made, in node order.</summary>
    public List<Renderer> Renderers { get; } = new();

    /// <summary>The VRM humanoid table as node names, for <see cref="HumanoidAvatar.Build(Transform, IReadOnlyDictionary{string, HumanoidBone})"/>; empty for other models.</summary>
    public Dictionary<string, HumanoidBone> HumanoidMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The VRM expressions on the root, or none.</summary>
    public BlendShapeProxy? BlendShapeProxy { get; internal set; }

    /// <summary>The VRM eye gaze on the root, or none.</summary>
    public LookAtHead? LookAtHead { get; internal set; }

    public List<SpringBone> SpringBones { get; } = new();

    public List<SpringBoneColliderGroup> ColliderGroups { get; } = new();

    /// <summary>True when the model was a VRM 0.x file, which faces -Z, and was turned round to face +Z.</summary>
    public bool TurnedToFaceForward { get; internal set; }

    /// <summary>True when the object's node is a bone (see <see cref="NodeDescription.IsBone"/>).</summary>
    public bool IsBone(GameObject node) => m_Bones.Contains(node);

    public IReadOnlyCollection<GameObject> Bones => m_Bones;

    internal void MarkBone(GameObject node) => m_Bones.Add(node);
}
