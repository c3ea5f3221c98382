using Assimp;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Scene;

/// <summary>
/// Which model object of the file each node of the native importer's tree stands for. The native importer names a
/// skin's bones and an animation's targets only by name, and two objects may share a name (a mesh object and a bone
/// both called "head"); the file itself tells them apart by id. Its node tree follows the file's model links in
/// their order, one node per model, so both trees are walked side by side; a subtree whose children do not line up
/// is left unmatched.
/// </summary>
internal sealed class FbxNodeMap
{
    private readonly Dictionary<Node, FbxObject> m_ModelOf = new();
    private readonly Dictionary<long, List<Node>> m_NodesOf = new();

    public FbxNodeMap(Node root, FbxDocument document)
    {
        var pending = new Stack<(Node Node, long Id)>();
        pending.Push((root, FbxDocument.RootId));
        while (pending.Count > 0)
        {
            var (node, id) = pending.Pop();
            // The native importer makes no node of IK and FK effectors (or of what lies below them).
            var models = document.ChildModelsOf(id).Where(m => m.SubClass is not ("IKEffector" or "FKEffector")).ToList();
            if (models.Count != node.ChildCount)
            {
                continue;
            }
            for (var i = 0; i < models.Count; i++)
            {
                var child = node.Children[i];
                if (!SameName(child.Name ?? "", models[i].Name))
                {
                    continue;
                }
                m_ModelOf[child] = models[i];
                if (!m_NodesOf.TryGetValue(models[i].Id, out var nodes))
                {
                    m_NodesOf[models[i].Id] = nodes = new List<Node>();
                }
                nodes.Add(child);
                pending.Push((child, models[i].Id));
            }
        }
    }

    public FbxObject? ModelOf(Node node) => m_ModelOf.GetValueOrDefault(node);

    /// <summary>The node of a model; a model linked under two parents has a node under each, the first is given.</summary>
    public Node? NodeOf(long modelId) => m_NodesOf.TryGetValue(modelId, out var nodes) ? nodes[0] : null;

    /// <summary>
    /// The native importer's name for a model: its plain name, with "_" added until it differs from the names it has
    /// already given to other objects (which happens only when names collide).
    /// </summary>
    public static bool SameName(string nodeName, string modelName) =>
        nodeName.StartsWith(modelName, StringComparison.Ordinal) && nodeName.AsSpan(modelName.Length).TrimStart('_').IsEmpty;
}
