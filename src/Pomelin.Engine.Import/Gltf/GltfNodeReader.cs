using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads nodes, their hierarchy (from the tree checked when the file was opened) and skins (joints marked as bones,
/// inverse bind matrices, joint indices of skinned meshes checked against the skin).
/// </summary>
internal static class GltfNodeReader
{
    public static void ReadNodes(GltfDocument document, ModelDescription model, CancellationToken cancel)
    {
        var meshCount = model.Meshes.Count;
        var skinCount = JsonRead.ArrayLength(document.Json, "skins");
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "nodes"))
        {
            cancel.ThrowIfCancellationRequested();
            var what = $"Node {index}";
            var node = new NodeDescription { Name = JsonRead.String(json, "name", "node" + index) };
            ReadTransform(json, node);
            node.Mesh = JsonRead.Index(json, "mesh", meshCount, what + " mesh", ImportFailureReason.InvalidGltf);
            node.Skin = JsonRead.Index(json, "skin", skinCount, what + " skin", ImportFailureReason.InvalidGltf);
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("weights", out var weights) &&
                weights.ValueKind == JsonValueKind.Array)
            {
                node.MorphWeights = weights.EnumerateArray().Select(w => JsonRead.AsFloat(w)).ToArray();
            }
            // Our FBX importer marks the skeleton nodes of a rig. Where a skin says which nodes deform the mesh, its
            // joints alone are bones: control, IK and effector nodes carry the mark too.
            if (model.Format == ModelFormat.Fbx && skinCount == 0 && node.Mesh < 0 &&
                JsonRead.Object(json, "extras") is { } extras && JsonRead.Bool(extras, "isBone"))
            {
                node.IsBone = true;
            }
            model.Nodes.Add(node);
            index++;
        }
    }

    /// <summary>Links children to parents and picks the scene's roots, from the tree checked when the file was opened.</summary>
    public static void BuildHierarchy(GltfDocument document, ModelDescription model, CancellationToken cancel)
    {
        var tree = document.Tree;
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            model.Nodes[i].Parent = tree.Parents[i];
            model.Nodes[i].Children.AddRange(tree.Children[i]);
        }
        model.RootNodes.AddRange(tree.Roots);
    }

    /// <summary>Reads skins: joints (node indices), inverse bind matrices (checked, see <see cref="InverseBindMatrixCheck"/>) and the skeleton root.</summary>
    public static void ReadSkins(GltfDocument document, ModelDescription model, ImportLimits limits, CancellationToken cancel)
    {
        var nodeCount = JsonRead.ArrayLength(document.Json, "nodes");
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "skins"))
        {
            cancel.ThrowIfCancellationRequested();
            var what = $"Skin {index}";
            var skin = new SkinDescription
            {
                Name = JsonRead.String(json, "name", "skin" + index),
                Joints = JsonRead.Array(json, "joints")
                    .Select(j => JsonRead.CheckIndex(j, nodeCount, what + " joint", ImportFailureReason.InvalidGltf))
                    .ToArray(),
                Skeleton = JsonRead.Index(json, "skeleton", nodeCount, what + " skeleton", ImportFailureReason.InvalidGltf),
            };
            var accessors = document.Accessors;
            var ibm = JsonRead.Index(json, "inverseBindMatrices", accessors.Count, what + " inverse bind matrices", ImportFailureReason.InvalidGltf);
            if (ibm >= 0)
            {
                var source = $"{what} inverse bind matrices (accessor {ibm})";
                skin.InverseBindMatrices = AccessorReader.Read<Matrix4x4>(accessors[ibm], source);
                if (skin.InverseBindMatrices.Length < skin.Joints.Length)
                {
                    throw Invalid($"skin {index} has {skin.Joints.Length} joints but {skin.InverseBindMatrices.Length} inverse bind matrices");
                }
                InverseBindMatrixCheck.Check(skin.InverseBindMatrices.AsSpan(0, skin.Joints.Length), source);
            }
            else
            {
                skin.InverseBindMatrices = Enumerable.Repeat(Matrix4x4.Identity, skin.Joints.Length).ToArray();
            }
            model.Skins.Add(skin);
            index++;
        }
    }

    /// <summary>
    /// Marks skin joints as bones (a joint that draws a mesh is a mesh object, never a bone) and checks that skinned
    /// meshes use no joint beyond their node's skin.
    /// </summary>
    public static void LinkSkins(ModelDescription model, ImportBudget budget, CancellationToken cancel)
    {
        foreach (var joint in model.Skins.SelectMany(s => s.Joints))
        {
            if (model.Nodes[joint].Mesh < 0)
            {
                model.Nodes[joint].IsBone = true;
            }
        }
        // Many nodes may draw one large mesh: its largest joint is found once, not once for every node.
        var largestJoints = new int?[model.Meshes.Count];
        foreach (var node in model.Nodes)
        {
            cancel.ThrowIfCancellationRequested();
            if (node.Mesh < 0 || node.Skin < 0 || model.Meshes[node.Mesh].Joints is not { } joints)
            {
                continue;
            }
            var largest = largestJoints[node.Mesh] ??= LargestJoint(joints);
            var jointCount = model.Skins[node.Skin].Joints.Length;
            budget.AddSkinBindings(jointCount);
            if (largest >= jointCount)
            {
                throw Invalid($"mesh {node.Mesh} uses a joint beyond the {jointCount} joints of skin {node.Skin}");
            }
        }
    }

    private static int LargestJoint(JointIndices[] joints)
    {
        var largest = -1;
        foreach (var j in joints)
        {
            largest = Math.Max(largest, Math.Max(Math.Max(j.J0, j.J1), Math.Max(j.J2, j.J3)));
        }
        return largest;
    }

    /// <summary>The node's matrix when it has one, else its translation, rotation and scale.</summary>
    private static void ReadTransform(JsonElement json, NodeDescription node)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("matrix", out var m) && JsonRead.Floats(m, 16) is { } f)
        {
            // glTF's column-major matrix of column vectors is, read in order, System.Numerics' matrix of row vectors.
            var matrix = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
            if (Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
            {
                (node.LocalPosition, node.LocalRotation, node.LocalScale) = (translation, rotation, scale);
            }
        }
        else
        {
            node.LocalPosition = JsonRead.Vector3(json, "translation", Vector3.Zero);
            var r = JsonRead.Vector4(json, "rotation", new Vector4(0, 0, 0, 1));
            node.LocalRotation = new Quaternion(r.X, r.Y, r.Z, r.W);
            node.LocalScale = JsonRead.Vector3(json, "scale", Vector3.One);
        }
        node.LocalRotation = SafeRotation(node.LocalRotation);
    }

    private static Quaternion SafeRotation(Quaternion q)
    {
        var length = q.Length();
        return float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, "Invalid node data: " + message + ".");
}
