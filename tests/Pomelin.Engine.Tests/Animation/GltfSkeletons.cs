/*
 * Turns glTF files into the plain node and channel arrays that the engine's animation code takes,
 * and can build game objects from the nodes. Node numbers tie the parts together: a node's place
 * in the array is its logical index in the file, and both parent references and channel targets
 * use it. The VRM bone map is read separately from the raw file and is keyed by node name instead.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Animation;
using SharpGLTF.Schema2;

namespace Pomelin.Engine.Tests.Animation;

/// <summary>Reads node trees, animations and VRM bone maps out of glTF files for the tests.</summary>
internal static class GltfSkeletons
{
    /// <summary>
    /// Validation is skipped so that a file breaking some glTF rule can still be loaded.
    /// </summary>
    public static ModelRoot Load(string path) =>
        ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });

    /// <summary>
    /// Keeps the file's node order, because parents and animation channels refer to nodes by index.
    /// A node without a parent gets -1.
    /// </summary>
    public static SkeletonNode[] Nodes(ModelRoot model) =>
        model.LogicalNodes.Select(n => new SkeletonNode(
            n.Name ?? "",
            n.VisualParent?.LogicalIndex ?? -1,
            n.LocalTransform.Translation,
            n.LocalTransform.Rotation,
            n.LocalTransform.Scale)).ToArray();

    /// <summary>
    /// Throws unless exactly one animation has the given name. Channels with other targets, such as
    /// morph weights, are left out of the result.
    /// </summary>
    public static NodeAnimationChannel[] Channels(ModelRoot model, string animationName)
    {
        var animation = model.LogicalAnimations.Single(a => a.Name == animationName);
        var result = new List<NodeAnimationChannel>();
        foreach (var channel in animation.Channels)
        {
            var node = channel.TargetNode.LogicalIndex;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    result.Add(Vector(node, NodeChannelTarget.Translation, channel.GetTranslationSampler()));
                    break;
                case PropertyPath.scale:
                    result.Add(Vector(node, NodeChannelTarget.Scale, channel.GetScaleSampler()));
                    break;
                case PropertyPath.rotation:
                    var sampler = channel.GetRotationSampler();
                    var keys = sampler.GetLinearKeys().ToArray();
                    // Values are laid flat in x, y, z, w order, four per key, so two rotation keys
                    // give eight numbers beside two times.
                    result.Add(new NodeAnimationChannel(node, NodeChannelTarget.Rotation, Mode(sampler.InterpolationMode),
                        keys.Select(k => k.Key).ToArray(),
                        keys.SelectMany(k => new[] { k.Value.X, k.Value.Y, k.Value.Z, k.Value.W }).ToArray()));
                    break;
            }
        }
        return result.ToArray();
    }

    private static NodeAnimationChannel Vector(int node, NodeChannelTarget target, IAnimationSampler<Vector3> sampler)
    {
        var keys = sampler.GetLinearKeys().ToArray();
        return new NodeAnimationChannel(node, target, Mode(sampler.InterpolationMode),
            keys.Select(k => k.Key).ToArray(),
            keys.SelectMany(k => new[] { k.Value.X, k.Value.Y, k.Value.Z }).ToArray());
    }

    /// <summary>
    /// Cubic spline channels are refused, because their tangents would be lost in flat lists of
    /// times and values.
    /// </summary>
    private static NodeChannelInterpolation Mode(AnimationInterpolationMode mode) => mode switch
    {
        AnimationInterpolationMode.STEP => NodeChannelInterpolation.Step,
        AnimationInterpolationMode.LINEAR => NodeChannelInterpolation.Linear,
        _ => throw new NotSupportedException("these tests read linear and step channels only"),
    };

    /// <summary>Makes one game object per node under a new root object; returns the root.</summary>
    public static GameObject Spawn(SkeletonNode[] nodes, string rootName)
    {
        var root = new GameObject(rootName);
        // All objects are made before any is parented, since a glTF node may come earlier in the
        // list than its parent.
        var objects = nodes.Select(n => new GameObject(n.Name)).ToArray();
        for (var i = 0; i < nodes.Length; i++)
        {
            var t = objects[i].Transform;
            // The stored transforms are relative to the parent, so the world position is not kept
            // and the local values are set after parenting.
            t.SetParent(nodes[i].Parent < 0 ? root.Transform : objects[nodes[i].Parent].Transform, false);
            t.LocalPosition = nodes[i].LocalPosition;
            t.LocalRotation = nodes[i].LocalRotation;
            t.LocalScale = nodes[i].LocalScale;
        }
        return root;
    }

    /// <summary>The VRM 0.x humanoid bone map (node name to bone) from a .vrm file's JSON chunk.</summary>
    public static Dictionary<string, HumanoidBone> VrmMapping(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // In a binary glTF file a 12-byte header comes first, then the length of the JSON chunk at
        // byte 12 and its type at byte 16, so the text starts at byte 20.
        var jsonLength = BitConverter.ToInt32(bytes, 12);
        using var json = JsonDocument.Parse(bytes.AsMemory(20, jsonLength));
        var root = json.RootElement;
        var nodes = root.GetProperty("nodes");
        var mapping = new Dictionary<string, HumanoidBone>();
        foreach (var bone in root.GetProperty("extensions").GetProperty("VRM").GetProperty("humanoid").GetProperty("humanBones").EnumerateArray())
        {
            // The bone entry holds a node index, which is looked up to get the name. If two mapped
            // nodes share a name, the later entry replaces the earlier one.
            var name = nodes[bone.GetProperty("node").GetInt32()].GetProperty("name").GetString()!;
            // VRM writes bones in camel case, such as "leftUpperArm", so case is ignored when
            // matching LeftUpperArm. A bone name missing from the enum throws.
            mapping[name] = Enum.Parse<HumanoidBone>(bone.GetProperty("bone").GetString()!, ignoreCase: true);
        }
        return mapping;
    }
}
