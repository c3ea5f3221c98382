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

    // "hips" -> Hips, ..., "leftThumbIntermediate" -> LeftThumbIntermediate: the VRM 0.x spelling. Made from the
    // names in one call and kept as numbers: formatting each value and a table keyed to the enum cost the first
    // import in a process twice as long.
    private static readonly Dictionary<string, int> s_Vrm0Names = Vrm0NameTable();

    private static Dictionary<string, int> Vrm0NameTable()
    {
        var names = Enum.GetNames<HumanoidBone>();
        var values = Enum.GetValues<HumanoidBone>();
        var table = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
        {
            table[char.ToLowerInvariant(names[i][0]) + names[i][1..]] = (int)values[i];
        }
        return table;
    }

    /// <summary>A VRM 0.x bone name ("leftThumbIntermediate"), matched exactly as the format spells it.</summary>
    public static bool TryParseVrm0(string name, out HumanoidBone bone)
    {
        var found = s_Vrm0Names.TryGetValue(name, out var value);
        bone = (HumanoidBone)value;
        return found;
    }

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
