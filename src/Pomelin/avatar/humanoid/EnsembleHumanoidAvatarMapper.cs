using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// The mapper an import is given: tries the Mixamo mapper, then the Rigify mapper, and takes the first that finds
/// every mandatory bone once. When none fits it throws a <see cref="HumanoidMapperException"/> about the closest.
/// </summary>
public sealed class EnsembleHumanoidAvatarMapper : HumanoidAvatarMapper
{
    private readonly Func<string, ByFuzzyNameHumanoidAvatarMapper?> m_LoadMapper;

    public EnsembleHumanoidAvatarMapper()
        : this(HumanoidMapperAssets.LoadMapper)
    {
    }

    /// <param name="loadMapper">Loads a mapper asset by its resource path; none when it cannot be loaded.</param>
    public EnsembleHumanoidAvatarMapper(Func<string, ByFuzzyNameHumanoidAvatarMapper?> loadMapper)
    {
        ArgumentNullException.ThrowIfNull(loadMapper);
        m_LoadMapper = loadMapper;
        Name = HumanoidMapperAssets.EnsembleMapperName;
    }

    public override IReadOnlyDictionary<BoneMapping, Transform> Map(HumanoidMapperContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var results = new List<KeyValuePair<string, VerifyResult>>();
        foreach (var path in HumanoidMapperAssets.TriedMapperPaths)
        {
            var name = HumanoidMapperAssets.NameOf(path);
            try
            {
                var mapper = m_LoadMapper(path)
                    ?? throw new InvalidOperationException($"The mapper asset \"{path}\" cannot be loaded.");
                Log.Debug("try " + name);
                var result = mapper.VerifyBones(context);
                results.Add(new KeyValuePair<string, VerifyResult>(name, result));
                if (result.HasAllMandatoryBones && !result.HasDuplicatedBones)
                {
                    return mapper.Map(context);
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Failed to map of {name}, continue next mapping.: {e.Message}");
            }
        }
        throw new HumanoidMapperException("アバターロード時のマッピングに失敗しました。", results);
    }
}
