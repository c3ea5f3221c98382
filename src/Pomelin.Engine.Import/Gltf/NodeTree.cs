namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// The node tree of a glTF document as its JSON gives it: each node's parent and children, and the top nodes of the
/// scene shown. Only <see cref="GltfStructureCheck"/> makes one, so it holds no loop, no node with two parents and
/// no branch deeper than the limit.
/// </summary>
internal sealed class NodeTree
{
    public NodeTree(int[] parents, int[][] children, IReadOnlyList<int> roots)
    {
        Parents = parents;
        Children = children;
        Roots = roots;
    }

    /// <summary>Each node's parent, -1 for a node at the top.</summary>
    public IReadOnlyList<int> Parents { get; }

    /// <summary>Each node's children, in file order.</summary>
    public IReadOnlyList<int[]> Children { get; }

    /// <summary>The top nodes of the scene shown, in file order; every parentless node when the file has no scenes.</summary>
    public IReadOnlyList<int> Roots { get; }
}
