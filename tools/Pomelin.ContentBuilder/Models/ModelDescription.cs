namespace Pomelin.ContentBuilder.Models;

/// <summary>Everything the GLB writer needs: nodes, materials, meshes and, for skinned models, the joints.</summary>
public sealed class ModelDescription
{
    public ModelDescription(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public List<ModelNode> Nodes { get; } = new();
    public List<ModelMaterial> Materials { get; } = new();
    public List<ModelMesh> Meshes { get; } = new();

    /// <summary>Node indices of the skin's joints; joint indices in vertex skins point into this list.</summary>
    public List<int> Joints { get; } = new();

    public bool IsSkinned => Joints.Count > 0;

    public int AddNode(ModelNode node)
    {
        Nodes.Add(node);
        return Nodes.Count - 1;
    }

    public int NodeIndex(string name)
    {
        int index = Nodes.FindIndex(n => n.Name == name);
        if (index < 0)
        {
            throw new InvalidOperationException($"No node named {name} in {Name}.");
        }
        return index;
    }

    public int MaterialIndex(string name)
    {
        int index = Materials.FindIndex(m => m.Name == name);
        if (index < 0)
        {
            throw new InvalidOperationException($"No material named {name} in {Name}.");
        }
        return index;
    }
}
