using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>
/// The expression buttons of the play screen in the running app: the first run into play, then the avatar of each
/// case picked in the walk-with chooser, loaded by its own loader and placed.
/// </summary>
public sealed class FacialExpressionControllerTests : IDisposable
{
    private const string PORTRAIT_BUTTON = "SideButtonsForPortrait/FacialExpressionButton";
    private const string LANDSCAPE_BUTTON = "SideButtonsForLandscape/FacialExpressionButton";
    private const int ANGRY = 3;

    private readonly PlayAppRun m_App = new();
    private readonly NullAudioDevice m_Audio = new();

    public FacialExpressionControllerTests()
    {
        AudioSystem.Install(m_Audio);
        m_App.FirstRunIntoPlay();
    }

    public void Dispose() => m_App.Dispose();

    // Shown or hidden: by its name under its parent's name.
    private static GameObject Find(string parentAndName)
    {
        var (parent, name) = parentAndName.Split('/') is [var p, var n] ? (p, n) : (null, parentAndName);
        return EngineObject.FindObjectsByType<Engine.UI.Layout.RectTransform>(includeInactive: true)
            .Select(r => r.GameObject)
            .First(g => g.Name == name && (parent is null || g.Transform.Parent!.GameObject.Name == parent));
    }

    private static GameObject Dialog => Find("FacialExpressionDialog");

    private static GameObject Guard => Find("PlayScreen/ScreenGuard");

    // A model file of the user's library, copied in as the add screen stores one, made current.
    private void AddToLibrary(string source, string storedName)
    {
        File.Copy(source, Path.Combine(AppFolders.PersistentDataPath, storedName));
        var avatar = new MyAvatar { AvatarId = Guid.NewGuid().ToString(), Name = storedName, FilePath = storedName };
        m_App.Host.RunTaskReal(MyAvatarRepository.Instance!.AddMyAvatar(avatar));
    }

    private void PlaceAndAssertButtons(bool shown)
    {
        m_App.PlaceTheCurrentAvatar();
        Assert.Equal(shown, Find(PORTRAIT_BUTTON).ActiveSelf);
        Assert.Equal(shown, Find(LANDSCAPE_BUTTON).ActiveSelf);
    }

    // Opens the dialog by the side button and presses the expression's button.
    private void ChooseExpression(int number)
    {
        m_App.Click(PORTRAIT_BUTTON);
        Assert.True(Dialog.ActiveInHierarchy);
        Assert.True(Guard.ActiveInHierarchy);
        var before = m_Audio.Calls.Count;

        m_App.Click("FacialExpression" + number);

        Assert.False(Dialog.ActiveSelf);
        Assert.False(Guard.ActiveSelf);
        // Only the confirmation: the expression buttons make no click sound of their own.
        Assert.Equal(new[] { "tap_OK" }, m_Audio.Calls.Skip(before).Where(c => c.Action == "Play").Select(c => c.Clip));
    }

    private static void AssertShows(int number)
    {
        var proxy = PlayAppRun.Avatar!.GetComponent<BlendShapeProxy>()!;
        var key = FacialExpression.facialExpressions[number];
        Assert.True(proxy.HasExpression(key));
        Assert.Equal(1, proxy.GetValue(key));
    }

    [Fact]
    public void An_official_avatar_with_expressions_shows_the_buttons_and_a_choice_sets_the_face_plays_tap_ok_and_closes()
    {
        MyAvatarRepository.Instance!.ChangeCurrentAvatar(DefaultOfficialAvatars.QUILL_ID);

        PlaceAndAssertButtons(shown: true);
        ChooseExpression(ANGRY);

        AssertShows(ANGRY);
    }

    [Fact]
    public void The_official_avatar_without_expressions_hides_both_buttons_though_it_is_a_vrm()
    {
        MyAvatarRepository.Instance!.ChangeCurrentAvatar(DefaultOfficialAvatars.LUMAHARE_ID);

        PlaceAndAssertButtons(shown: false);

        Assert.NotNull(PlayAppRun.Avatar!.GetComponent<FacialExpression>());
    }

    [Fact]
    public void A_model_file_without_expressions_hides_both_buttons()
    {
        AddToLibrary(RepositoryContent.File("Avatars/Orvel/Orvel.glb"), "Orvel_20240101000000.glb");

        PlaceAndAssertButtons(shown: false);

        Assert.Null(PlayAppRun.Avatar!.GetComponent<FacialExpression>());
    }

    [AssetFact]
    public void A_vrm_file_shows_the_buttons_and_its_expressions_are_chosen_from_the_dialog()
    {
        AddToLibrary(SharedAssets.PathOf("vrm/expression_migration.vrm"), "expression_migration_20240101000000.vrm");

        PlaceAndAssertButtons(shown: true);
        ChooseExpression(ANGRY);

        AssertShows(ANGRY);
    }

    [Fact]
    public void A_tap_beside_the_dialog_closes_it_and_leaves_the_face_as_it_was()
    {
        MyAvatarRepository.Instance!.ChangeCurrentAvatar(DefaultOfficialAvatars.QUILL_ID);
        PlaceAndAssertButtons(shown: true);

        m_App.Click(PORTRAIT_BUTTON);
        // Below the dialog, over the joystick the guard covers.
        m_App.Tap(new System.Numerics.Vector2(540, 200));

        Assert.False(Dialog.ActiveSelf);
        Assert.False(Guard.ActiveSelf);
        var proxy = PlayAppRun.Avatar!.GetComponent<BlendShapeProxy>()!;
        Assert.All(FacialExpression.facialExpressions, key => Assert.Equal(0, proxy.GetValue(key)));
    }
}
