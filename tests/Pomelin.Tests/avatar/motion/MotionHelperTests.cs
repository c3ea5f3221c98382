/*
 * Checks MotionHelper's static functions on their own: the colour for a motion kind, the icon
 * materials, painting a prop's renderers and reading the prop list. There is no avatar or player
 * here; a headless host and a capturing log are enough.
 */
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Motion;

public sealed class MotionHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public MotionHelperTests() => Log.SetSinks(new CapturingLogSink());

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Case is ignored: JUMP is green just as walk is. Long alone gives pink, and a kind that is
    /// not recognised, including the empty string, falls back to yellow.
    /// </summary>
    [Theory]
    [InlineData("walk", BasicColor.Kind.EmeraldGreen)]
    [InlineData("Run", BasicColor.Kind.EmeraldGreen)]
    [InlineData("JUMP", BasicColor.Kind.EmeraldGreen)]
    [InlineData("short", BasicColor.Kind.EmeraldGreen)]
    [InlineData("Long", BasicColor.Kind.Pink)]
    [InlineData("pose", BasicColor.Kind.Yellow)]
    [InlineData("dance", BasicColor.Kind.Yellow)]
    [InlineData("", BasicColor.Kind.Yellow)]
    public void Each_motion_kind_has_its_colour(string kind, BasicColor.Kind colour)
    {
        Assert.Equal(colour, MotionHelper.ColorOf(kind));
    }

    [Fact]
    public void Icons_take_the_main_colour_for_the_avatar_and_the_dark_one_for_props()
    {
        // The colour materials are looked up by name, so the scenes are registered before the
        // first lookup.
        PomelinScenes.RegisterAll();

        Assert.Equal("BasicColor/Main/Pink", MotionHelper.GetIconAvatarColor("long")!.Name);
        Assert.Equal("BasicColor/Dark/Pink", MotionHelper.GetIconMotionObjectColor("long")!.Name);
        Assert.NotEqual(MotionHelper.GetIconAvatarColor("long")!.Color, MotionHelper.GetIconMotionObjectColor("long")!.Color);
    }

    [Fact]
    public void Renderers_below_the_object_get_the_material_in_every_slot_and_the_object_keeps_its_own()
    {
        var standard = Shader.Find(Shader.StandardName)!;
        var own = new Material(standard);
        var root = new GameObject("prop");
        var rootRenderer = root.AddComponent<MeshRenderer>();
        rootRenderer.SharedMaterials = new Material?[] { own };
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var childRenderer = child.AddComponent<MeshRenderer>();
        // Three slots, one of them empty: the slot count must stay at three and the null slot must
        // be filled as well.
        childRenderer.SharedMaterials = new Material?[] { own, own, null };
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var skinned = grandchild.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMaterials = new Material?[] { own };
        var colour = new Material(standard);

        MotionHelper.SetMaterialOnRenderers(root, colour);

        // The object passed in keeps its material, while its descendants are painted at any depth
        // and for both renderer types, as the skinned grandchild shows.
        Assert.Equal(new Material?[] { own }, rootRenderer.SharedMaterials);
        Assert.Equal(new Material?[] { colour, colour, colour }, childRenderer.SharedMaterials);
        Assert.Equal(new Material?[] { colour }, skinned.SharedMaterials);
    }

    /// <summary>
    /// A motion without a bundle is a normal case, so null gives an empty text and no exception.
    /// </summary>
    [Fact]
    public void A_missing_bundle_has_no_prop_text()
    {
        Assert.Equal("", MotionHelper.LoadJsonOfMotionObjects(null));
    }
}
