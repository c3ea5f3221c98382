/*
 * Pins the tables that translate expression and bone names between the two VRM versions and the
 * engine's enums. Preset rows go through both parsers and back out through both writers, so a
 * change to one direction alone shows up. Bone rows parse both spellings to one enum value, then
 * write the 1.0 name.
 */
using HumanoidBone = Pomelin.Engine.Animation.HumanoidBone;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Vrm;

/// <summary>The name maps between VRM 0.x and 1.0: expression presets and humanoid bones.</summary>
public class VrmNameTests
{
    [Theory]
    [InlineData("joy", "happy", ExpressionPreset.Happy)]
    [InlineData("sorrow", "sad", ExpressionPreset.Sad)]
    [InlineData("fun", "relaxed", ExpressionPreset.Relaxed)]
    [InlineData("a", "aa", ExpressionPreset.Aa)]
    [InlineData("o", "oh", ExpressionPreset.Oh)]
    [InlineData("blink_l", "blinkLeft", ExpressionPreset.BlinkLeft)]
    [InlineData("blink_r", "blinkRight", ExpressionPreset.BlinkRight)]
    [InlineData("lookup", "lookUp", ExpressionPreset.LookUp)]
    [InlineData("neutral", "neutral", ExpressionPreset.Neutral)]
    public void Presets_map_both_ways(string vrm0, string vrm1, ExpressionPreset preset)
    {
        Assert.Equal(preset, ExpressionNames.FromVrm0(vrm0));
        // VRM 0.x preset names match in upper case too, so "BLINK_L" is BlinkLeft, while ToVrm0
        // gives back the lower-case form.
        Assert.Equal(preset, ExpressionNames.FromVrm0(vrm0.ToUpperInvariant()));
        Assert.Equal(preset, ExpressionNames.FromVrm1(vrm1));
        Assert.Equal(vrm0, ExpressionNames.ToVrm0(preset));
        Assert.Equal(vrm1, ExpressionNames.ToVrm1(preset));
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("Surprised")]
    [InlineData("")]
    public void Names_outside_the_vrm0_presets_are_custom(string name)
    {
        Assert.Equal(ExpressionPreset.Custom, ExpressionNames.FromVrm0(name));
        // Surprised has no VRM 0.x preset, so its 0.x name is empty, which in turn reads as
        // Custom.
        Assert.Equal("", ExpressionNames.ToVrm0(ExpressionPreset.Surprised));
        // The 1.0 parser minds case: "happy" is a preset, "Happy" is not.
        Assert.Equal(ExpressionPreset.Custom, ExpressionNames.FromVrm1("Happy"));
    }

    /// <summary>
    /// The enum keeps the 0.x thumb names, which 1.0 shifts by one joint: "leftThumbProximal" is
    /// LeftThumbProximal in 0.x but LeftThumbIntermediate in 1.0, so a name must go to the parser
    /// of its own version.
    /// </summary>
    [Theory]
    [InlineData("hips", "hips", HumanoidBone.Hips)]
    [InlineData("upperChest", "upperChest", HumanoidBone.UpperChest)]
    [InlineData("leftThumbProximal", "leftThumbMetacarpal", HumanoidBone.LeftThumbProximal)]
    [InlineData("leftThumbIntermediate", "leftThumbProximal", HumanoidBone.LeftThumbIntermediate)]
    [InlineData("rightThumbDistal", "rightThumbDistal", HumanoidBone.RightThumbDistal)]
    public void Bone_names_follow_each_versions_spelling(string vrm0, string vrm1, HumanoidBone bone)
    {
        Assert.True(HumanBoneNames.TryParseVrm0(vrm0, out var b0));
        Assert.True(HumanBoneNames.TryParseVrm1(vrm1, out var b1));
        Assert.Equal((bone, bone), (b0, b1));
        Assert.Equal(vrm1, HumanBoneNames.ToVrm1Name(bone));
    }

    /// <summary>
    /// Enum.TryParse would take "7" and could take a comma-separated list, so these rows fail if
    /// the name table is replaced by plain enum parsing.
    /// </summary>
    [Theory]
    [InlineData("Hips")]
    [InlineData("hips, spine")]
    [InlineData("7")]
    [InlineData("leftThumbIntermediate")] // a VRM 0.x name that VRM 1.0 does not have
    public void Unknown_or_misspelt_vrm1_bone_names_are_not_bones(string name)
    {
        Assert.False(HumanBoneNames.TryParseVrm1(name, out _));
    }

    [Fact]
    public void The_numbering_is_the_standard_one()
    {
        // UpperChest follows the last finger bone, not the chest; a member inserted earlier in the
        // enum would shift these numbers.
        Assert.Equal((0, 10, 24, 53, 54), ((int)HumanoidBone.Hips, (int)HumanoidBone.Head, (int)HumanoidBone.LeftThumbProximal,
            (int)HumanoidBone.RightLittleDistal, (int)HumanoidBone.UpperChest));
        Assert.Equal(17, HumanBoneNames.RequiredVrm0.Count);
        Assert.Equal(15, HumanBoneNames.RequiredVrm1.Count);
    }
}
