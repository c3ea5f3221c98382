/*
 * Loads the official avatars through BuiltInAvatarLoader and checks the rigged result, the
 * replacement of an earlier avatar and the failure on a missing template. Each test uses one
 * LoaderScene, whose Load runs the task to its end and whose Errors lists the dialogs shown.
 * BaseLoader.RootAvatar is shared by the loaders, so a load also decides what happens to the
 * avatar loaded before it.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class BuiltInAvatarLoaderTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The number must be a single digit: it completes the last group of the id to twelve digits.
    /// </summary>
    private static TestRecord Official(int number, string path) =>
        new() { AvatarId = "brightfen-000-0000-0000-00000000000" + number, FilePath = path };

    [Theory]
    [InlineData(1, "Avatars/Orvel/Orvel", false)]
    [InlineData(2, "Avatars/Vesnia/Vesnia", false)]
    [InlineData(3, "Avatars/Quill/Quill", true)]
    [InlineData(4, "Avatars/Lumahare/lumahare", true)]
    public void Each_official_avatar_loads_rigged_and_only_the_vrm_ones_get_expressions_and_outlines(int number, string path, bool isVrm)
    {
        var record = Official(number, path);
        var loader = LoaderFactory.Create(record);
        Assert.IsType<BuiltInAvatarLoader>(loader);

        var (root, shownAtStart) = m_Scene.Load(loader, record);

        Assert.True(shownAtStart);
        Assert.False(m_Scene.OverlayShown);
        m_Scene.AssertNoErrors();
        Assert.NotNull(root);
        Assert.Same(root, BaseLoader.RootAvatar);
        Assert.Equal("Character", root!.Tag);
        Assert.Equal(isVrm, root.GetComponent<FacialExpression>() is not null);
        var materials = root.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(r => r.Materials).OfType<Material>().ToList();
        // All is true for an empty list, so without this check a VRM avatar with no materials
        // would pass the outline test.
        Assert.NotEmpty(materials);
        Assert.Equal(isVrm, materials.All(m => m.IsKeywordEnabled(ShaderSettingHelper.OutlineWidthScreenKeyword)));
        // The per-avatar exceptions key on the record's id: only the fourth official avatar has no expressions.
        var adjuster = root.GetComponent<AvatarAdjuster>()!;
        Assert.Equal(record.AvatarId, adjuster.AvatarId);
        Assert.Equal(number == 4, adjuster.SpecialSpecOfNoFacialExpression);
    }

    [Fact]
    public void Loading_twice_leaves_one_copy()
    {
        var record = Official(1, "Avatars/Orvel/Orvel");
        var (first, _) = m_Scene.Load(new BuiltInAvatarLoader(), record);
        var (second, _) = m_Scene.Load(new BuiltInAvatarLoader(), record);
        // One more frame runs before the first copy is checked, so a destruction that takes effect
        // at the end of a frame is done by then.
        m_Scene.Rig.Host.Step();

        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Single(EngineObject.FindObjectsByType<Pomelin.Avatar.Adjust.AvatarAdjuster>());
    }

    /// <summary>
    /// The previous avatar goes even though nothing replaces it: after a failed load the scene has
    /// no avatar, and RootAvatar is null rather than pointing at the destroyed one.
    /// </summary>
    [Fact]
    public void A_missing_template_shows_E002_destroys_the_previous_avatar_and_yields_none()
    {
        var (previous, _) = m_Scene.Load(new BuiltInAvatarLoader(), Official(1, "Avatars/Orvel/Orvel"));

        var (root, _) = m_Scene.Load(new BuiltInAvatarLoader(), Official(2, "Avatars/Nobody/Nobody"));
        m_Scene.Rig.Host.Step();

        Assert.Null(root);
        Assert.Null(BaseLoader.RootAvatar);
        Assert.False(previous.IsAlive());
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([ScriptLocalization.Error.AvatarLoadUnexpected + "(E002-00099)"], m_Scene.Errors);
    }
}
