/*
 * Builds the bone-to-node table one entry at a time through Add, which rejects a bad pair as it
 * arrives. CheckComplete belongs after the last Add, because it tests the finished table against
 * the given required bones and then marks the mapped nodes in the model.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Fills and checks a VRM humanoid bone table: each bone once, each node once, every required bone present.</summary>
internal static class HumanoidTable
{
    public static void Add(VrmDescription vrm, HumanoidBone bone, int node, string name)
    {
        if (node < 0)
        {
            throw new ModelImportException(ImportFailureReason.InvalidHumanoid, $"The humanoid bone \"{name}\" names no node.");
        }
        if (!vrm.HumanBones.TryAdd(bone, node))
        {
            throw new ModelImportException(ImportFailureReason.InvalidHumanoid, $"The humanoid bone \"{name}\" is listed twice.");
        }
        // The new pair is already in the table, so the bone itself is skipped. With Hips on node
        // 3, adding Spine on node 3 throws.
        foreach (var (other, otherNode) in vrm.HumanBones)
        {
            if (other != bone && otherNode == node)
            {
                throw new ModelImportException(ImportFailureReason.InvalidHumanoid,
                    $"The humanoid bones {other} and {bone} are the same node {node}.");
            }
        }
    }

    public static void CheckComplete(VrmDescription vrm, IReadOnlyList<HumanoidBone> required, ModelDescription model)
    {
        var missing = required.Where(b => !vrm.HumanBones.ContainsKey(b)).ToArray();
        if (missing.Length > 0)
        {
            throw new ModelImportException(ImportFailureReason.InvalidHumanoid,
                $"The VRM humanoid lacks {missing.Length} required bones: {string.Join(", ", missing)}.");
        }
        // Optional bones are marked too, so model.Nodes must already be filled.
        foreach (var node in vrm.HumanBones.Values)
        {
            model.Nodes[node].IsBone = true;
        }
    }
}
