using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>The bone names of the two VRM versions and which bones each requires.</summary>
public static class HumanBoneNames
{
    /// <summary>VRM 0.x requires these 17 bones.</summary>
    public static IReadOnlyList<HumanoidBone> RequiredVrm0 { get; } = new[]
    {
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck, HumanoidBone.Head,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
        HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
    };

    /// <summary>VRM 1.0 requires these 15 (chest and neck are optional).</summary>
    public static IReadOnlyList<HumanoidBone> RequiredVrm1 { get; } =
        RequiredVrm0.Where(b => b is not HumanoidBone.Chest and not HumanoidBone.Neck).ToArray();

    // "hips" -> Hips, ..., "leftThumbIntermediate" -> LeftThumbIntermediate: the VRM 0.x spelling.
    private static readonly Dictionary<string, HumanoidBone> s_Vrm0Names = Enum.GetValues<HumanoidBone>()
        .ToDictionary(b => char.ToLowerInvariant(b.ToString()[0]) + b.ToString()[1..], b => b, StringComparer.Ordinal);

    /// <summary>A VRM 0.x bone name ("leftThumbIntermediate"), matched exactly as the format spells it.</summary>
    public static bool TryParseVrm0(string name, out HumanoidBone bone) => s_Vrm0Names.TryGetValue(name, out bone);

    /// <summary>The VRM 1.0 spelling of a bone.</summary>
    public static string ToVrm1Name(HumanoidBone bone)
    {
        var name = bone switch
        {
            HumanoidBone.LeftThumbProximal => "LeftThumbMetacarpal",
            HumanoidBone.LeftThumbIntermediate => "LeftThumbProximal",
            HumanoidBone.RightThumbProximal => "RightThumbMetacarpal",
            HumanoidBone.RightThumbIntermediate => "RightThumbProximal",
            _ => bone.ToString(),
        };
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>A VRM 1.0 bone name ("leftThumbMetacarpal"), matched exactly as the format spells it.</summary>
    public static bool TryParseVrm1(string name, out HumanoidBone bone)
    {
        var renamed = name switch
        {
            "leftThumbMetacarpal" => "leftThumbProximal",
            "leftThumbProximal" => "leftThumbIntermediate",
            "rightThumbMetacarpal" => "rightThumbProximal",
            "rightThumbProximal" => "rightThumbIntermediate",
            "leftThumbIntermediate" or "rightThumbIntermediate" => "",
            _ => name,
        };
        return TryParseVrm0(renamed, out bone);
    }
}
