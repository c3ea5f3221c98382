using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// One row of a mapper's alias table: a humanoid bone, its joint limits and the alias names that bone objects of the
/// convention contain, in order of preference. Rows are keys of a mapping by identity.
/// </summary>
public sealed class BoneMapping
{
    public BoneMapping(HumanoidBone humanBone, HumanLimit humanLimit, IReadOnlyList<string>? boneNames)
    {
        HumanBone = humanBone;
        HumanLimit = humanLimit;
        BoneNames = boneNames;
    }

    public HumanoidBone HumanBone { get; }

    public HumanLimit HumanLimit { get; }

    /// <summary>The alias names; none when the row has no list (a table fault the mappers treat in their own ways).</summary>
    public IReadOnlyList<string>? BoneNames { get; }

    public override string ToString() => HumanBone.ToString();
}
