using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// The humanoid description of one skeleton: which transform is which humanoid bone, and the rest pose
/// (the pose the skeleton had when the description was built). It reads and writes poses in the normalised
/// humanoid space, so any <see cref="AnimationClip"/> plays on it whatever its bone axes or A/T rest pose.
/// </summary>
public sealed class HumanoidAvatar
{
    private readonly Transform?[] m_Bones = new Transform?[HumanoidBones.Count];
    private readonly Quaternion[] m_RestLocal = new Quaternion[HumanoidBones.Count];
    private readonly Quaternion[] m_RestNormalised = new Quaternion[HumanoidBones.Count];
    private readonly HumanoidRig m_Rig;
    private readonly int[] m_WriteOrder;
    private readonly int[] m_Ancestor;              // nearest mapped ancestor bone, -1 for the root
    private readonly Transform[][] m_Between;       // transforms from below that ancestor down to the parent
    private readonly Quaternion[] m_Scratch = new Quaternion[HumanoidBones.Count];
    private readonly Vector3 m_RestHipsNormalised;

    private HumanoidAvatar(Transform root, Transform?[] bones)
    {
        Root = root;
        Array.Copy(bones, m_Bones, bones.Length);
        var present = new bool[HumanoidBones.Count];
        var rotations = new Quaternion[HumanoidBones.Count];
        var positions = new Vector3[HumanoidBones.Count];
        var rootInverse = Quaternion.Inverse(root.Rotation);
        for (var i = 0; i < HumanoidBones.Count; i++)
        {
            if (m_Bones[i] is not { } t)
            {
                continue;
            }
            present[i] = true;
            rotations[i] = Quaternion.Normalize(rootInverse * t.Rotation);
            positions[i] = root.InverseTransformPoint(t.Position);
            m_RestLocal[i] = t.LocalRotation;
        }
        m_Rig = new HumanoidRig(present, rotations, positions);
        for (var i = 0; i < HumanoidBones.Count; i++)
        {
            m_RestNormalised[i] = present[i] ? m_Rig.ToNormalised(i, rotations[i]) : Quaternion.Identity;
        }
        m_RestHipsNormalised = m_Rig.HipsToNormalised(positions[(int)HumanoidBone.Hips]);

        m_WriteOrder = Enumerable.Range(0, HumanoidBones.Count).Where(i => present[i])
            .OrderBy(i => Depth(m_Bones[i]!)).ToArray();
        m_Ancestor = new int[HumanoidBones.Count];
        m_Between = new Transform[HumanoidBones.Count][];
        foreach (var i in m_WriteOrder)
        {
            var chain = new List<Transform>();
            m_Ancestor[i] = -1;
            for (var t = m_Bones[i]!.Parent; t is not null && !ReferenceEquals(t, root); t = t.Parent)
            {
                var mapped = Array.FindIndex(m_Bones, b => ReferenceEquals(b, t));
                if (mapped >= 0)
                {
                    m_Ancestor[i] = mapped;
                    break;
                }
                chain.Add(t);
            }
            chain.Reverse();
            m_Between[i] = chain.ToArray();
        }
    }

    /// <summary>The object whose space poses are measured in (the animator's object).</summary>
    public Transform Root { get; }

    /// <summary>Height of the hips above the feet at rest, in the root's units.</summary>
    public float HipsHeight => m_Rig.HipsHeight;

    /// <summary>The transform of a humanoid bone, or none when the skeleton has no such bone.</summary>
    public Transform? GetBoneTransform(HumanoidBone bone) =>
        HumanoidBones.IsValid(bone) ? m_Bones[(int)bone] : null;

    /// <summary>
    /// Builds a description from a mapping of transform names (below <paramref name="root"/>) to humanoid bones.
    /// A name that occurs more than once means its first occurrence, depth first.
    /// </summary>
    public static HumanoidAvatar Build(Transform root, IReadOnlyDictionary<string, HumanoidBone> mapping)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(mapping);
        var byBone = new Dictionary<HumanoidBone, Transform>();
        foreach (var (name, bone) in mapping)
        {
            var t = root.FindDescendant(name)
                ?? throw new ArgumentException($"humanoid bone {bone}: no transform named '{name}' below '{root.Name}'");
            if (!byBone.TryAdd(bone, t))
            {
                throw new ArgumentException($"humanoid bone {bone} is mapped twice ('{byBone[bone].Name}' and '{name}')");
            }
        }
        return Build(root, byBone);
    }

    /// <summary>Builds a description from transforms already known by bone.</summary>
    public static HumanoidAvatar Build(Transform root, IReadOnlyDictionary<HumanoidBone, Transform> bones)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(bones);
        var array = new Transform?[HumanoidBones.Count];
        foreach (var (bone, t) in bones)
        {
            if (!HumanoidBones.IsValid(bone))
            {
                throw new ArgumentOutOfRangeException(nameof(bones), bone, "not a humanoid bone");
            }
            ArgumentNullException.ThrowIfNull(t);
            if (ReferenceEquals(t, root) || !t.IsChildOf(root))
            {
                throw new ArgumentException($"humanoid bone {bone} ('{t.Name}') must lie below '{root.Name}'");
            }
            var other = Array.FindIndex(array, b => ReferenceEquals(b, t));
            if (other >= 0)
            {
                throw new ArgumentException($"'{t.Name}' is mapped to both {(HumanoidBone)other} and {bone}");
            }
            array[(int)bone] = t;
        }
        var missing = HumanoidBones.Required.Where(b => array[(int)b] is null).ToArray();
        if (missing.Length > 0)
        {
            throw new ArgumentException("the humanoid mapping lacks required bones: " + string.Join(", ", missing));
        }
        return new HumanoidAvatar(root, array);
    }

    /// <summary>Reads the skeleton's current pose into normalised form (every mapped bone at full weight).</summary>
    public void CapturePose(AnimationPose into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var rootInverse = Quaternion.Inverse(Root.Rotation);
        var clip = new AnimationClip("capture", 0);
        foreach (var i in m_WriteOrder)
        {
            var q = m_Rig.ToNormalised(i, rootInverse * m_Bones[i]!.Rotation);
            clip.SetBoneCurve((HumanoidBone)i, new RotationCurve(new[] { 0f }, new[] { q }));
        }
        var hips = m_Rig.HipsToNormalised(Root.InverseTransformPoint(m_Bones[(int)HumanoidBone.Hips]!.Position));
        clip.HipsPosition = new Vector3Curve(new[] { 0f }, new[] { hips });
        into.Add(clip, 0, 1);
    }

    /// <summary>Poses the skeleton; bones the pose does not fully cover lean toward the rest pose.</summary>
    public void ApplyPose(AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        foreach (var i in m_WriteOrder)
        {
            var bone = (HumanoidBone)i;
            var t = m_Bones[i]!;
            var parent = m_Ancestor[i] >= 0 ? m_Scratch[m_Ancestor[i]] : Quaternion.Identity;
            foreach (var between in m_Between[i])
            {
                parent *= between.LocalRotation;
            }
            var weight = pose.GetBoneWeight(bone);
            Quaternion rootRotation;
            if (weight <= 0)
            {
                t.LocalRotation = m_RestLocal[i];
                rootRotation = parent * m_RestLocal[i];
            }
            else
            {
                var q = pose.GetBoneRotation(bone)!.Value;
                if (weight < 1)
                {
                    q = Quaternion.Slerp(m_RestNormalised[i], q, weight);
                }
                rootRotation = m_Rig.FromNormalised(i, q);
                t.LocalRotation = Quaternion.Inverse(parent) * rootRotation;
            }
            m_Scratch[i] = rootRotation;
        }
        if (pose.HipsPosition is { } hips)
        {
            var normalised = pose.HipsWeight < 1 ? Vector3.Lerp(m_RestHipsNormalised, hips, pose.HipsWeight) : hips;
            m_Bones[(int)HumanoidBone.Hips]!.Position = Root.TransformPoint(m_Rig.HipsFromNormalised(normalised));
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }
}
