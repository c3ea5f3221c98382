using Pomelin.ContentBuilder.Geometry;

namespace Pomelin.ContentBuilder.Models;

/// <summary>A mesh hung on a node; skinned when the model has a skin. All parts share the target names.</summary>
public sealed class ModelMesh
{
    public ModelMesh(string name, int node)
    {
        Name = name;
        Node = node;
    }

    public string Name { get; }
    public int Node { get; }
    public List<MeshPart> Parts { get; } = new();
    public List<string> MorphTargetNames { get; } = new();

    public MeshPart Part(string material)
    {
        var part = Parts.FirstOrDefault(p => p.Material == material);
        if (part is null)
        {
            part = new MeshPart(material);
            Parts.Add(part);
        }
        return part;
    }
}
