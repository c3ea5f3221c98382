using Pomelin.Engine;

namespace Pomelin.Avatar.Humanoid;

/// <summary>The hook by which an import asks which object is which humanoid bone.</summary>
public abstract class HumanoidAvatarMapper
{
    /// <summary>The mapper's asset name; it names the mapper in errors and error codes.</summary>
    public string Name { get; init; } = "";

    /// <summary>The object found for each alias-table row.</summary>
    public abstract IReadOnlyDictionary<BoneMapping, Transform> Map(HumanoidMapperContext context);
}
