using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads nodes, their hierarchy (checked for several parents, cycles and depth) and skins (joints marked as bones,
/// inverse bind matrices, joint indices of skinned meshes checked against the skin).
/// </summary>
internal static class GltfNodeReader
{
    public static void ReadNodes(GltfDocument document, ModelDescription model)
    {
        var meshCount = model.Meshes.Count;
        var skinCount = JsonRead.ArrayLength(document.Json, "skins");
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "nodes"))
        {
            var what = $"Node {index}";
            var node = new NodeDescription { Name = JsonRead.String(json, "name", "node" + index) };
            var transform = document.Root.LogicalNodes[index].LocalTransform;
            if (transform.IsSRT)
            {
                (node.LocalPosition, node.LocalRotation, node.LocalScale) = (transform.Translation, transform.Rotation, transform.Scale);
            }
            else if (Matrix4x4.Decompose(transform.Matrix, out var scale, out var rotation, out var translation))
            {
                (node.LocalPosition, node.LocalRotation, node.LocalScale) = (translation, rotation, scale);
            }
            node.LocalRotation = SafeRotation(node.LocalRotation);
            node.Mesh = JsonRead.Index(json, "mesh", meshCount, what + " mesh", ImportFailureReason.InvalidGltf);
            node.Skin = JsonRead.Index(json, "skin", skinCount, what + " skin", ImportFailureReason.InvalidGltf);
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("weights", out var weights) &&
                weights.ValueKind == JsonValueKind.Array)
            {
                node.MorphWeights = weights.EnumerateArray().Select(w => JsonRead.AsFloat(w)).ToArray();
            }
            // Our FBX importer marks the skeleton nodes of a rig, which need not be skin joints.
            if (model.Format == ModelFormat.Fbx && JsonRead.Object(json, "extras") is { } extras && JsonRead.Bool(extras, "isBone"))
            {
                node.IsBone = true;
            }
            model.Nodes.Add(node);
            index++;
        }
    }

    /// <summary>Links children to parents and picks the scene's roots; refuses loops, shared children and deep trees.</summary>
    public static void BuildHierarchy(GltfDocument document, ModelDescription model, ImportLimits limits)
    {
        var nodes = model.Nodes;
        var jsonNodes = JsonRead.Array(document.Json, "nodes").ToArray();
        for (var i = 0; i < jsonNodes.Length; i++)
        {
            foreach (var child in JsonRead.Array(jsonNodes[i], "children"))
            {
                var c = JsonRead.CheckIndex(child, nodes.Count, $"Node {i} child", ImportFailureReason.InvalidGltf);
                if (c == i || nodes[c].Parent >= 0)
                {
                    throw Invalid($"node {c} has more than one parent or is its own child");
                }
                nodes[c].Parent = i;
                nodes[i].Children.Add(c);
            }
        }

        var scenes = JsonRead.Array(document.Json, "scenes").ToArray();
        if (scenes.Length > 0)
        {
            var sceneIndex = JsonRead.Index(document.Json, "scene", scenes.Length, "The default scene", ImportFailureReason.InvalidGltf);
            var scene = scenes[Math.Max(sceneIndex, 0)];
            foreach (var root in JsonRead.Array(scene, "nodes"))
            {
                var r = JsonRead.CheckIndex(root, nodes.Count, "Scene node", ImportFailureReason.InvalidGltf);
                if (nodes[r].Parent >= 0)
                {
                    throw Invalid($"scene root {r} is a child of node {nodes[r].Parent}");
                }
                if (!model.RootNodes.Contains(r))
                {
                    model.RootNodes.Add(r);
                }
            }
        }
        else
        {
            model.RootNodes.AddRange(Enumerable.Range(0, nodes.Count).Where(i => nodes[i].Parent < 0));
        }

        // Walk from every parentless node: a node never reached sits on a loop.
        var depth = new int[nodes.Count];
        Array.Fill(depth, -1);
        var stack = new Stack<int>();
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Parent < 0)
            {
                depth[i] = 0;
                stack.Push(i);
            }
        }
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var c in nodes[n].Children)
            {
                depth[c] = depth[n] + 1;
                if (depth[c] > limits.MaxNodeDepth)
                {
                    throw new ModelImportException(ImportFailureReason.LimitExceeded,
                        $"The node tree is more than {limits.MaxNodeDepth} levels deep.");
                }
                stack.Push(c);
            }
        }
        var looped = Array.IndexOf(depth, -1);
        if (looped >= 0)
        {
            throw Invalid($"node {looped} is part of a loop in the node tree");
        }
    }

    /// <summary>Reads skins: joints (node indices), inverse bind matrices and the skeleton root.</summary>
    public static void ReadSkins(GltfDocument document, ModelDescription model, ImportLimits limits)
    {
        var nodeCount = JsonRead.ArrayLength(document.Json, "nodes");
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "skins"))
        {
            var what = $"Skin {index}";
            var skin = new SkinDescription
            {
                Name = JsonRead.String(json, "name", "skin" + index),
                Joints = JsonRead.Array(json, "joints")
                    .Select(j => JsonRead.CheckIndex(j, nodeCount, what + " joint", ImportFailureReason.InvalidGltf))
                    .ToArray(),
                Skeleton = JsonRead.Index(json, "skeleton", nodeCount, what + " skeleton", ImportFailureReason.InvalidGltf),
            };
            var accessors = document.Root.LogicalAccessors;
            var ibm = JsonRead.Index(json, "inverseBindMatrices", accessors.Count, what + " inverse bind matrices", ImportFailureReason.InvalidGltf);
            if (ibm >= 0)
            {
                skin.InverseBindMatrices = AccessorReader.Matrices(accessors[ibm], limits, what + " inverse bind matrices");
                if (skin.InverseBindMatrices.Length < skin.Joints.Length)
                {
                    throw Invalid($"skin {index} has {skin.Joints.Length} joints but {skin.InverseBindMatrices.Length} inverse bind matrices");
                }
            }
            else
            {
                skin.InverseBindMatrices = Enumerable.Repeat(Matrix4x4.Identity, skin.Joints.Length).ToArray();
            }
            model.Skins.Add(skin);
            index++;
        }
    }

    /// <summary>Marks skin joints as bones and checks that skinned meshes use no joint beyond their node's skin.</summary>
    public static void LinkSkins(ModelDescription model)
    {
        foreach (var joint in model.Skins.SelectMany(s => s.Joints))
        {
            model.Nodes[joint].IsBone = true;
        }
        foreach (var node in model.Nodes)
        {
            if (node.Mesh < 0 || node.Skin < 0 || model.Meshes[node.Mesh].Joints is not { } joints)
            {
                continue;
            }
            var jointCount = model.Skins[node.Skin].Joints.Length;
            foreach (var j in joints)
            {
                if (j.J0 >= jointCount || j.J1 >= jointCount || j.J2 >= jointCount || j.J3 >= jointCount)
                {
                    throw Invalid($"mesh {node.Mesh} uses a joint beyond the {jointCount} joints of skin {node.Skin}");
                }
            }
        }
    }

    private static Quaternion SafeRotation(Quaternion q)
    {
        var length = q.Length();
        return float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, "Invalid node data: " + message + ".");
}
