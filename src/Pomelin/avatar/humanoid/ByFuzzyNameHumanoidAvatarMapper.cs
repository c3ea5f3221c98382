using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// A mapper for one naming convention: it finds each humanoid bone as the bone object named by one of the bone's
/// aliases, or else the first whose lower-cased name contains it. <see cref="VerifyBones"/> finds the bones and
/// judges the result; <see cref="Map"/> hands them over only after a successful verification.
/// </summary>
public abstract class ByFuzzyNameHumanoidAvatarMapper : HumanoidAvatarMapper
{
    /// <summary>The bones every mapping must find, in the order errors list them.</summary>
    public static readonly IReadOnlyList<HumanoidBone> MandatoryBones = new[]
    {
        HumanoidBone.Head, HumanoidBone.Spine, HumanoidBone.Hips,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
        HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
    };

    private bool m_HasVerified;

    /// <summary>The alias table, rows in the order they are searched.</summary>
    public List<BoneMapping>? BonesMapping { get; set; }

    /// <summary>The object found for each row by the last verification.</summary>
    protected Dictionary<BoneMapping, Transform> mappedBones { get; set; } = new();

    /// <summary>The last verification found every mandatory bone, no object twice, and raised no error.</summary>
    protected bool isVerifySucceeded { get; set; }

    /// <summary>The errors raised while finding bones during the last verification.</summary>
    protected List<Exception> exceptions { get; } = new();

    /// <summary>Finds the bones of the convention and judges the result; each convention has its own rules.</summary>
    public virtual VerifyResult VerifyBones(HumanoidMapperContext context) =>
        throw new NotImplementedException($"{GetType().Name} does not verify bones.");

    public override IReadOnlyDictionary<BoneMapping, Transform> Map(HumanoidMapperContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!isVerifySucceeded)
        {
            throw new InvalidOperationException(m_HasVerified ? "マッピングに失敗しました。" : "Map() の前に VerifyBones() を呼んでください。");
        }
        AdjustDuoToHumanoidConstraints();
        return mappedBones;
    }

    /// <summary>Appends a row to the alias table; for building tables.</summary>
    public void AddMapping(HumanoidBone humanBone, HumanLimit humanLimit, IReadOnlyList<string> boneNames)
    {
        BonesMapping ??= new List<BoneMapping>();
        BonesMapping.Add(new BoneMapping(humanBone, humanLimit, boneNames));
    }

    /// <summary>Starts a verification: forgets the last one's findings and errors.</summary>
    protected void BeginVerification()
    {
        m_HasVerified = true;
        isVerifySucceeded = false;
        exceptions.Clear();
        mappedBones = new Dictionary<BoneMapping, Transform>();
    }

    /// <summary>Judges the findings of the verification just run and remembers whether it succeeded.</summary>
    protected VerifyResult EndVerification()
    {
        var missing = MandatoryBones.Where(bone => !mappedBones.Keys.Any(row => row.HumanBone == bone)).ToList();
        var duplicated = mappedBones
            .Where(pair => mappedBones.Count(other => ReferenceEquals(other.Value, pair.Value)) > 1)
            .Select(pair => (pair.Key.HumanBone, pair.Value))
            .ToList();
        var result = new VerifyResult(missing, duplicated);
        isVerifySucceeded = result.HasAllMandatoryBones && !result.HasDuplicatedBones && exceptions.Count == 0;
        return result;
    }

    /// <summary>
    /// The bone object for one row: for each alias in order, the descendant of the root (depth first) named exactly
    /// the alias, else the first whose lower-cased name contains it, among those the importer read as bones. A
    /// required bone that is not found is an error.
    /// </summary>
    protected static bool TryFindBone(HumanoidMapperContext context, BoneMapping row, out Transform? found)
    {
        if (row.BoneNames is null || row.BoneNames.Count == 0)
        {
            throw new ArgumentException($"The alias table has no names for {row.HumanBone}.");
        }
        foreach (var alias in row.BoneNames)
        {
            found = FindDeepChildWithHasBoneCondition(context, alias);
            if (found is not null)
            {
                return true;
            }
        }
        if (HumanoidBones.IsRequired(row.HumanBone))
        {
            var message = $"Could not find required bone '{row.HumanBone}'";
            if (context.ShowLoadingWarnings)
            {
                Log.Warning(message);
            }
            throw new ArgumentException(message);
        }
        found = null;
        return false;
    }

    /// <summary>The row already mapped for <paramref name="bone"/>, if any.</summary>
    protected Transform? MappedObjectOf(HumanoidBone bone) =>
        mappedBones.FirstOrDefault(pair => pair.Key.HumanBone == bone).Value;

    /// <summary>
    /// The first bone whose name contains the alias, unless a bone is named exactly the alias: "upper_arm.l" is the
    /// upper arm even where "robo_upper_arm.l" comes first.
    /// </summary>
    private static Transform? FindDeepChildWithHasBoneCondition(HumanoidMapperContext context, string alias)
    {
        var needle = Normalise(alias);
        Transform? firstContaining = null;
        foreach (var t in HumanoidMapperContext.Descendants(context.Root))
        {
            var name = Normalise(t.Name);
            if (!name.Contains(needle, StringComparison.Ordinal) || !context.IsBone(t))
            {
                continue;
            }
            if (name == needle)
            {
                return t;
            }
            firstContaining ??= t;
        }
        return firstContaining;
    }

    /// <summary>Names are compared lower-cased, so "mixamorig:LeftArm" contains the alias "leftarm".</summary>
    protected static string Normalise(string name) => name.ToLowerInvariant();

    /// <summary>A humanoid rig needs its spine under its hips; when the names say otherwise, the spine's parent is the hips.</summary>
    private void AdjustDuoToHumanoidConstraints()
    {
        var hipsRow = mappedBones.Keys.First(row => row.HumanBone == HumanoidBone.Hips);
        var hips = mappedBones[hipsRow];
        var spine = MappedObjectOf(HumanoidBone.Spine)!;
        if (spine.IsChildOf(hips) || spine.Parent is not { } spineParent)
        {
            return;
        }
        Log.Warning("Hips is not a parent of spine. Set the current spine's parent to hips");
        mappedBones[hipsRow] = spineParent;
    }
}
