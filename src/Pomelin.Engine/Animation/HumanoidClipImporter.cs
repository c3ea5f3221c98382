/*
 * Bakes keyframed node transforms into humanoid curves. Import checks the nodes, resolves the name
 * mapping to node indices and wraps each channel in a sampler that checks its data. It evaluates
 * the untouched hierarchy first to build the rig from the rest pose, then for each frame resets
 * the local transforms, lets the samplers overwrite them, evaluates again and converts the mapped
 * bones through the rig. The local and world arrays are shared by these steps, so their order
 * matters. Bad input throws before any clip is made.
 */
using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Turns node animations of a mapped skeleton (as a model file holds them) into an <see cref="AnimationClip"/>
/// in the normalised humanoid space, sampled at a fixed rate. Takes plain node and channel data, so it does
/// not depend on any model reader. The rest pose is the nodes' own transforms; poses are measured in the
/// space of the node tree's roots.
/// </summary>
public static class HumanoidClipImporter
{
    public const int MaxNodes = 65536;
    /// <summary>
    /// Together with the highest sample rate, 1000, this caps a curve at 3,600,001 frames.
    /// </summary>
    public const float MaxLengthSeconds = 3600;

    public static AnimationClip Import(
        string name,
        IReadOnlyList<SkeletonNode> nodes,
        IReadOnlyDictionary<string, HumanoidBone> mapping,
        IReadOnlyList<NodeAnimationChannel> channels,
        float sampleRate = 30,
        bool isLooping = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(mapping);
        ArgumentNullException.ThrowIfNull(channels);
        if (!float.IsFinite(sampleRate) || sampleRate < 1 || sampleRate > 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1 to 1000 per second");
        }
        // Has to come first: the parent walks in ParentFirst and the array indexing in
        // ResolveMapping rely on valid indices and loop-free chains.
        ValidateNodes(nodes);
        var bones = ResolveMapping(nodes, mapping);
        var sampled = channels.Select(c => new ChannelSampler(c, nodes.Count)).ToArray();

        var count = nodes.Count;
        var localPositions = nodes.Select(n => n.LocalPosition).ToArray();
        var localRotations = nodes.Select(n => Quaternion.Normalize(n.LocalRotation)).ToArray();
        var localScales = nodes.Select(n => n.LocalScale).ToArray();
        // Evaluate reads the parent's world transform, so each parent must be computed before its
        // children.
        var order = ParentFirst(nodes);
        var worldRotations = new Quaternion[count];
        var worldMatrices = new Matrix4x4[count];

        // Recomputes all world transforms from whatever the local arrays hold at the moment of the
        // call.
        void Evaluate()
        {
            foreach (var i in order)
            {
                // System.Numerics matrices act on row vectors, so scale comes first, then
                // rotation, then translation, and the parent's matrix goes on the right.
                var local = Matrix4x4.CreateScale(localScales[i]) * Matrix4x4.CreateFromQuaternion(localRotations[i])
                    * Matrix4x4.CreateTranslation(localPositions[i]);
                var parent = nodes[i].Parent;
                worldMatrices[i] = parent < 0 ? local : local * worldMatrices[parent];
                // Quaternions compose the other way round, parent on the left. Rotation is carried
                // separately from the matrix so that scale does not have to be separated out of it
                // again.
                worldRotations[i] = parent < 0 ? localRotations[i] : Quaternion.Normalize(worldRotations[parent] * localRotations[i]);
            }
        }

        // The local arrays still hold the nodes' own transforms here, so this yields the rest pose
        // the rig needs. Sampling must not start before the rig is built.
        Evaluate();
        var present = new bool[HumanoidBones.Count];
        var restRotations = new Quaternion[HumanoidBones.Count];
        var restPositions = new Vector3[HumanoidBones.Count];
        for (var b = 0; b < HumanoidBones.Count; b++)
        {
            if (bones[b] is { } node)
            {
                present[b] = true;
                restRotations[b] = worldRotations[node];
                restPositions[b] = worldMatrices[node].Translation;
            }
        }
        var rig = new HumanoidRig(present, restRotations, restPositions);

        // The clip lasts until the latest final key of any channel. With no channels the length is
        // 0 and the result is a single rest-pose frame.
        var length = sampled.Length == 0 ? 0 : sampled.Max(s => s.EndTime);
        if (length > MaxLengthSeconds)
        {
            throw new ArgumentException($"animation '{name}' lasts {length} s, more than {MaxLengthSeconds} s");
        }
        // Counts both ends: 1 s at 30 per second gives ceil(29.9999) + 1 = 31 frames. The small
        // subtraction keeps rounding such as 30.00001 from adding another frame. A length of 0
        // gives 1.
        var frames = Math.Max(1, (int)MathF.Ceiling(length * sampleRate - 1e-4f) + 1);
        var times = new float[frames];
        var rotations = new Quaternion[HumanoidBones.Count][];
        for (var b = 0; b < HumanoidBones.Count; b++)
        {
            rotations[b] = present[b] ? new Quaternion[frames] : Array.Empty<Quaternion>();
        }
        var hips = new Vector3[frames];
        for (var f = 0; f < frames; f++)
        {
            // The clamp puts the last frame exactly on the end when the length is no whole number
            // of steps: 0.05 s at 30 per second samples 0, 0.033 and 0.05.
            var time = MathF.Min(length, f / sampleRate);
            times[f] = time;
            // Starts each frame from the rest pose, so a property without a channel keeps its rest
            // value.
            for (var i = 0; i < count; i++)
            {
                localPositions[i] = nodes[i].LocalPosition;
                localRotations[i] = Quaternion.Normalize(nodes[i].LocalRotation);
                localScales[i] = nodes[i].LocalScale;
            }
            // Channels replace local values rather than add to them, so if two drive the same
            // property of a node, the later one in the list wins.
            foreach (var s in sampled)
            {
                s.Apply(time, localPositions, localRotations, localScales);
            }
            Evaluate();
            for (var b = 0; b < HumanoidBones.Count; b++)
            {
                if (bones[b] is { } node)
                {
                    rotations[b][f] = rig.ToNormalised(b, worldRotations[node]);
                }
            }
            // Hips is among the required bones, so ResolveMapping has already thrown if it has no
            // node. Only the hips carry a position; the other bones contribute rotations alone.
            hips[f] = rig.HipsToNormalised(worldMatrices[bones[(int)HumanoidBone.Hips]!.Value].Translation);
        }

        var clip = new AnimationClip(name, length, isLooping);
        for (var b = 0; b < HumanoidBones.Count; b++)
        {
            if (present[b])
            {
                // The same times array goes to each bone curve and to the hips curve, so all have
                // a key at every frame.
                clip.SetBoneCurve((HumanoidBone)b, new RotationCurve(times, rotations[b]));
            }
        }
        clip.HipsPosition = new Vector3Curve(times, hips);
        return clip;
    }

    private static void ValidateNodes(IReadOnlyList<SkeletonNode> nodes)
    {
        if (nodes.Count == 0 || nodes.Count > MaxNodes)
        {
            throw new ArgumentException($"a skeleton needs 1 to {MaxNodes} nodes, not {nodes.Count}");
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i] ?? throw new ArgumentException($"node {i} is missing");
            // A parent of -1 marks a root. Parents may come later in the list than their children,
            // which is why loops need the separate check below.
            if (n.Parent < -1 || n.Parent >= nodes.Count || n.Parent == i)
            {
                throw new ArgumentException($"node {i} ('{n.Name}') has a bad parent index {n.Parent}");
            }
            // A rotation of almost zero length is refused as well, because normalising it would
            // divide by about zero.
            if (!Finite(n.LocalPosition) || !Finite(n.LocalScale) || !Finite(n.LocalRotation) || n.LocalRotation.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException($"node {i} ('{n.Name}') has a transform that is not finite");
            }
        }
        // every chain of parents must end at a root
        for (var i = 0; i < nodes.Count; i++)
        {
            var steps = 0;
            for (var p = nodes[i].Parent; p >= 0; p = nodes[p].Parent)
            {
                // A chain without a loop has fewer steps than there are nodes. With 3 nodes where
                // 0 and 1 are each other's parent, the fourth step throws.
                if (++steps > nodes.Count)
                {
                    throw new ArgumentException($"node {i} ('{nodes[i].Name}') is part of a parent loop");
                }
            }
        }
    }

    private static int?[] ResolveMapping(IReadOnlyList<SkeletonNode> nodes, IReadOnlyDictionary<string, HumanoidBone> mapping)
    {
        var children = new List<int>[nodes.Count];
        var roots = new List<int>();
        for (var i = 0; i < nodes.Count; i++)
        {
            children[i] = new List<int>();
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            (nodes[i].Parent < 0 ? roots : children[nodes[i].Parent]).Add(i);
        }
        // Lists node indices with each parent before its children and siblings in index order,
        // which decides the winner when a name occurs more than once.
        var depthFirst = new List<int>();
        void Visit(int i)
        {
            depthFirst.Add(i);
            foreach (var c in children[i])
            {
                Visit(c);
            }
        }
        roots.ForEach(Visit);

        var bones = new int?[HumanoidBones.Count];
        foreach (var (name, bone) in mapping)
        {
            if (!HumanoidBones.IsValid(bone))
            {
                throw new ArgumentException($"'{name}' maps to {(int)bone}, which is not a humanoid bone");
            }
            // The result is a position in depthFirst, not a node index, and is translated back
            // when the bone is stored.
            var index = depthFirst.FindIndex(i => nodes[i].Name == name);
            if (index < 0)
            {
                throw new ArgumentException($"humanoid bone {bone}: no node named '{name}'");
            }
            // Two different names may point to the same bone, which the dictionary's unique keys
            // do not prevent.
            if (bones[(int)bone] is not null)
            {
                throw new ArgumentException($"humanoid bone {bone} is mapped twice");
            }
            bones[(int)bone] = depthFirst[index];
        }
        var missing = HumanoidBones.Required.Where(b => bones[(int)b] is null).ToArray();
        if (missing.Length > 0)
        {
            throw new ArgumentException("the humanoid mapping lacks required bones: " + string.Join(", ", missing));
        }
        return bones;
    }

    private static int[] ParentFirst(IReadOnlyList<SkeletonNode> nodes)
    {
        var depth = new int[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            for (var p = nodes[i].Parent; p >= 0; p = nodes[p].Parent)
            {
                depth[i]++;
            }
        }
        // Sorting by depth puts roots, at depth 0, first. OrderBy is stable, so nodes of equal
        // depth keep their index order.
        return Enumerable.Range(0, nodes.Count).OrderBy(i => depth[i]).ToArray();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Evaluates one checked channel.</summary>
    private sealed class ChannelSampler
    {
        private readonly NodeAnimationChannel m_Channel;
        private readonly int m_Width;

        public ChannelSampler(NodeAnimationChannel channel, int nodeCount)
        {
            ArgumentNullException.ThrowIfNull(channel);
            if (channel.Node < 0 || channel.Node >= nodeCount)
            {
                throw new ArgumentException($"an animation channel targets node {channel.Node}, which does not exist");
            }
            if (!Enum.IsDefined(channel.Target) || !Enum.IsDefined(channel.Interpolation))
            {
                throw new ArgumentException($"the channel of node {channel.Node} has an unknown target or interpolation");
            }
            ArgumentNullException.ThrowIfNull(channel.Values);
            m_Width = channel.Target == NodeChannelTarget.Rotation ? 4 : 3;
            // A cubic spline key stores three groups, in-tangent, value and out-tangent, so a
            // rotation key takes 12 floats and a translation key 9. Other modes store the value
            // alone.
            var perKey = m_Width * (channel.Interpolation == NodeChannelInterpolation.CubicSpline ? 3 : 1);
            Keyframes.Validate(channel.Times, channel.Values.Length / perKey, $"channel of node {channel.Node}");
            // The division above drops any remainder, so the exact count is compared here: 13
            // floats for 3 linear rotation keys divide to 3 but fail against 12.
            if (channel.Values.Length != channel.Times.Length * perKey)
            {
                throw new ArgumentException($"the channel of node {channel.Node} has {channel.Values.Length} values for {channel.Times.Length} keys");
            }
            if (channel.Values.Any(v => !float.IsFinite(v)))
            {
                throw new ArgumentException($"the channel of node {channel.Node} has values that are not finite");
            }
            m_Channel = channel;
        }

        /// <summary>
        /// Takes the last key as the latest, which holds for ascending times.
        /// </summary>
        public float EndTime => m_Channel.Times[^1];

        public void Apply(float time, Vector3[] positions, Quaternion[] rotations, Vector3[] scales)
        {
            var node = m_Channel.Node;
            switch (m_Channel.Target)
            {
                case NodeChannelTarget.Translation:
                    positions[node] = ToVector3(Sample(time));
                    break;
                case NodeChannelTarget.Scale:
                    scales[node] = ToVector3(Sample(time));
                    break;
                default:
                    var v = Sample(time);
                    var q = new Quaternion(v[0], v[1], v[2], v[3]);
                    // Interpolated components need not have unit length, and opposing cubic keys
                    // can even cancel out. A result near zero becomes identity, since it has no
                    // direction to normalise.
                    rotations[node] = q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
                    break;
            }
        }

        private static Vector3 ToVector3(float[] v) => new(v[0], v[1], v[2]);

        private float[] Sample(float time)
        {
            var times = m_Channel.Times;
            // Yields a key index and the fraction of the way to the next key. Where f is 0 the
            // branches below read key i alone, so the last key never needs a successor.
            var (i, f) = Keyframes.Locate(times, time);
            var result = new float[m_Width];
            switch (m_Channel.Interpolation)
            {
                case NodeChannelInterpolation.Step:
                    // Ignores the fraction, so the value holds until the next key is reached.
                    Copy(i, 0, result);
                    break;
                case NodeChannelInterpolation.CubicSpline:
                    if (f == 0)
                    {
                        Copy(i, 1, result);
                        break;
                    }
                    // Tangents are stored per second, while f runs from 0 to 1 across the
                    // interval, so they are scaled by its length in seconds.
                    var dt = times[i + 1] - times[i];
                    float t2 = f * f, t3 = t2 * f;
                    // Cubic Hermite weights for start value, start tangent, end value and end
                    // tangent. At f = 0.5 they are 0.5, 0.125, 0.5 and -0.125.
                    float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + f, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
                    for (var k = 0; k < m_Width; k++)
                    {
                        var p0 = Value(i, 1, k);
                        // The segment leaves key i along its out-tangent (part 2) and arrives at
                        // key i + 1 along that key's in-tangent (part 0).
                        var m0 = Value(i, 2, k) * dt;
                        var p1 = Value(i + 1, 1, k);
                        var m1 = Value(i + 1, 0, k) * dt;
                        result[k] = h00 * p0 + h10 * m0 + h01 * p1 + h11 * m1;
                    }
                    break;
                default:
                    if (f == 0)
                    {
                        Copy(i, 0, result);
                    }
                    else if (m_Width == 4)
                    {
                        var a = new Quaternion(Value(i, 0, 0), Value(i, 0, 1), Value(i, 0, 2), Value(i, 0, 3));
                        var b = new Quaternion(Value(i + 1, 0, 0), Value(i + 1, 0, 1), Value(i + 1, 0, 2), Value(i + 1, 0, 3));
                        // Slerp expects unit quaternions, and file values may be slightly off. It
                        // takes the shorter arc, so keys of opposite sign do not cause a long
                        // spin.
                        var q = Quaternion.Slerp(Quaternion.Normalize(a), Quaternion.Normalize(b), f);
                        (result[0], result[1], result[2], result[3]) = (q.X, q.Y, q.Z, q.W);
                    }
                    else
                    {
                        for (var k = 0; k < m_Width; k++)
                        {
                            result[k] = Value(i, 0, k) + (Value(i + 1, 0, k) - Value(i, 0, k)) * f;
                        }
                    }
                    break;
            }
            return result;
        }

        private float Value(int key, int part, int component)
        {
            // Keys lie one after another, each split into parts of m_Width floats. In a cubic
            // rotation channel, key 2, part 1, component 0 is at 2 * 12 + 1 * 4 + 0 = 28.
            var stride = m_Channel.Interpolation == NodeChannelInterpolation.CubicSpline ? 3 * m_Width : m_Width;
            return m_Channel.Values[key * stride + part * m_Width + component];
        }

        private void Copy(int key, int part, float[] into)
        {
            for (var k = 0; k < m_Width; k++)
            {
                into[k] = Value(key, part, k);
            }
        }
    }
}
