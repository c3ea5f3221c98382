using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// No mapper fitted the skeleton. Reports the failure of the mapper that came closest, which the model-file loader
/// turns into the user's error code.
/// </summary>
public sealed class HumanoidMapperException : Exception
{
    public const string NoMapperName = "NoMapper";
    public const string UnexpectedName = "Unexpected";

    public HumanoidMapperException(string message, IReadOnlyList<KeyValuePair<string, VerifyResult>> results)
        : base(message)
    {
        ArgumentNullException.ThrowIfNull(results);
        (MapperName, ErrorKind, RelatedBones) = ChooseBestFailure(results);
    }

    public enum Kind
    {
        MissingMandatoryBones = 0,
        DuplicatedBones = 1,
        NoBone = 2,
        NoMapping = 3,
        UnexpectedError = 4,
    }

    /// <summary>The mapper whose result is reported, or "NoMapper", or "Unexpected".</summary>
    public string MapperName { get; }

    public Kind ErrorKind { get; }

    /// <summary>The bones the kind is about.</summary>
    public IReadOnlyList<HumanoidBone> RelatedBones { get; }

    private static (string, Kind, IReadOnlyList<HumanoidBone>) ChooseBestFailure(IReadOnlyList<KeyValuePair<string, VerifyResult>> results)
    {
        var none = Array.Empty<HumanoidBone>();
        try
        {
            if (results.Count == 0)
            {
                return (NoMapperName, Kind.NoMapping, none);
            }
            // The first of the best rates wins: results come in the order the mappers were tried.
            var (name, best) = results[0];
            foreach (var (otherName, other) in results.Skip(1))
            {
                if (other.MandatoryBoneConformanceRate > best.MandatoryBoneConformanceRate)
                {
                    (name, best) = (otherName, other);
                }
            }
            if (best.MandatoryBoneConformanceRate < 0.001f)
            {
                return (NoMapperName, Kind.NoBone, none);
            }
            if (!best.HasAllMandatoryBones)
            {
                return (name, Kind.MissingMandatoryBones, best.MissingMandatoryBones.ToArray());
            }
            if (best.HasDuplicatedBones)
            {
                var first = best.DuplicatedBones[0].Object;
                return (name, Kind.DuplicatedBones, best.DuplicatedTransforms()[first].ToArray());
            }
            return (name, Kind.UnexpectedError, none);
        }
        catch (Exception)
        {
            return (UnexpectedName, Kind.UnexpectedError, none);
        }
    }
}
