/*
 * Matches each alias-table row to an object of the skeleton and hands the pairs to the base class,
 * whose verification calls bracket the loop. A row without a match, or one that throws, is logged
 * and passed over, so the result covers the whole table.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Humanoid;

/// <summary>Maps rigs named the Mixamo way ("mixamorig:Hips", "Spine1", "LeftForeArm", ...).</summary>
public sealed class MixamoMapper : ByFuzzyNameHumanoidAvatarMapper
{
    public override VerifyResult VerifyBones(HumanoidMapperContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        BeginVerification();
        foreach (var row in BonesMapping ?? new List<BoneMapping>())
        {
            try
            {
                if (!TryFindBone(context, row, out var found))
                {
                    Log.Debug($"MapNotFound: {row.HumanBone}");
                    continue;
                }
                // A rig with one spine bone fewer offers Spine1 for both chest rows; it belongs to the chest.
                if (row.HumanBone == HumanoidBone.UpperChest && Normalise(found!.Name).Contains("spine1", StringComparison.Ordinal) &&
                    MappedObjectOf(HumanoidBone.Chest) is { } chest && Normalise(chest.Name).Contains("spine1", StringComparison.Ordinal))
                {
                    // The Chest row must come before UpperChest in the table, since this test
                    // looks at what is already mapped. With "mixamorig:Spine1" found for both,
                    // UpperChest stays unmapped; otherwise the object would count as duplicated
                    // and the ensemble would reject this mapper.
                    Log.Debug($"MapNotFound: {row.HumanBone}: {found.Name} is mapped to the chest.");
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
}
