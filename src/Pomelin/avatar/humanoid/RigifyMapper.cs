/*
 * Matches alias-table rows to skeleton objects between the base class's begin and end verification
 * calls, after one walk over the hierarchy has picked the object name reserved for the head. A row
 * that finds nothing, throws or lands on the reserved name is left unmapped, and the loop goes on.
 */
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// Maps rigs named the Rigify way ("spine", "spine.001", ..., "upper_arm.L", "thigh.R"). The spine chain ends in the
/// head, so the last "spine.00n" object is kept for the Head row alone.
/// </summary>
public sealed class RigifyMapper : ByFuzzyNameHumanoidAvatarMapper
{
    public override VerifyResult VerifyBones(HumanoidMapperContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        BeginVerification();
        var headName = FindHeadName(context.Root);
        foreach (var row in BonesMapping ?? new List<BoneMapping>())
        {
            if (row.BoneNames is null || row.BoneNames.Count == 0)
            {
                continue;
            }
            try
            {
                if (!TryFindBone(context, row, out var found))
                {
                    Log.Debug($"MapNotFound: {row.HumanBone}");
                    continue;
                }
                if (row.HumanBone != HumanoidBone.Head && headName is not null && Normalise(found!.Name) == headName)
                {
                    // The row is dropped without searching for another object, so a short spine
                    // chain leaves its upper rows empty instead of sharing the head's object.
                    Log.Debug($"MapNotFound: {row.HumanBone}: {found.Name} is mapped to the head.");
                    continue;
                }
                Log.Debug($"MapFound: {row.HumanBone}: {found!.Name}");
                mappedBones[row] = found;
            }
            catch (Exception e)
            {
                Log.Warning($"MapNotFound: {row.HumanBone}, error = {e.Message}");
                exceptions.Add(e);
            }
        }
        return EndVerification();
    }

    /// <summary>The greatest lower-cased "spine.00n" name after "spine.001", or none.</summary>
    private static string? FindHeadName(Transform root)
    {
        string? head = null;
        foreach (var t in HumanoidMapperContext.Descendants(root))
        {
            var name = Normalise(t.Name);
            // Ordinal order ranks these names by their last digit: "spine.004" and "spine.006"
            // give "spine.006". "spine.010" lacks the prefix and is ignored. With only "spine" and
            // "spine.001" the result is null, and no object is held back from the other rows.
            if (name.StartsWith("spine.00", StringComparison.Ordinal) && !name.StartsWith("spine.001", StringComparison.Ordinal) &&
                (head is null || string.CompareOrdinal(name, head) > 0))
            {
                head = name;
            }
        }
        return head;
    }
}
