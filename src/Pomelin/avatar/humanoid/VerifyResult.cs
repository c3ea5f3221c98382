using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Humanoid;

/// <summary>How well one mapper's verification fits a skeleton.</summary>
public sealed class VerifyResult
{
    public VerifyResult(IReadOnlyList<HumanoidBone> missingMandatoryBones, IReadOnlyList<(HumanoidBone Bone, Transform Object)> duplicatedBones)
    {
        MissingMandatoryBones = missingMandatoryBones;
        DuplicatedBones = duplicatedBones;
    }

    /// <summary>The mandatory bones that got no object, in the order of the mandatory list.</summary>
    public IReadOnlyList<HumanoidBone> MissingMandatoryBones { get; }

    /// <summary>Pairs whose object was mapped for more than one humanoid bone, in mapping order.</summary>
    public IReadOnlyList<(HumanoidBone Bone, Transform Object)> DuplicatedBones { get; }

    public bool HasAllMandatoryBones => MissingMandatoryBones.Count == 0;

    public bool HasDuplicatedBones => DuplicatedBones.Count > 0;

    public float MandatoryBoneConformanceRate
    {
        get
        {
            var total = ByFuzzyNameHumanoidAvatarMapper.MandatoryBones.Count;
            return (float)(total - MissingMandatoryBones.Count) / total;
        }
    }

    /// <summary>Each duplicated object with the humanoid bones mapped to it, in order of first appearance.</summary>
    public IReadOnlyDictionary<Transform, List<HumanoidBone>> DuplicatedTransforms()
    {
        var result = new Dictionary<Transform, List<HumanoidBone>>();
        foreach (var (bone, obj) in DuplicatedBones)
        {
            if (!result.TryGetValue(obj, out var bones))
            {
                bones = new List<HumanoidBone>();
                result[obj] = bones;
            }
            bones.Add(bone);
        }
        return result;
    }
}
