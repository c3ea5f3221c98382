/*
 * Drives the play screen inside a test scene whose clock moves only when a test advances the host,
 * so waits are exact milliseconds rather than real time. Saved state comes first: whether the
 * tutorial is finished decides which panel entry into play opens, so tests call FinishTutorial
 * before EnterPlay. They then press buttons or change the scene, step the host, and read the
 * result back from scene objects found by name or type. The last tests check the pure size and
 * position arithmetic of the motion dialog and its refusal of an unknown set type.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Capture;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Play.Playscreen;

public sealed class PlayScreenTests : IDisposable
{
    /// <summary>
    /// Built without a floor so that an avatar's search for a landing spot keeps running until a
    /// test calls AddFloor. xUnit creates a new instance of the class per test, so no test inherits
    /// another's scene.
    /// </summary>
    private readonly PlaySceneRig m_Rig = new(withFloor: false);

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Inactive objects are searched too, so a hidden panel is still found. First throws when
    /// nothing matches, which makes a renamed or missing object fail the test instead of passing as
    /// hidden.
    /// </summary>
    private GameObject Named(string name) =>
        EngineObject.FindObjectsByType<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    /// <summary>
    /// Reads the state in the hierarchy, so a panel also counts as hidden when only a parent is
    /// switched off.
    /// </summary>
    private bool IsShown(string name) => Named(name).ActiveInHierarchy;

    private DirectionImageController Direction => EngineObject.FindFirstObjectByType<DirectionImageController>()!;

    [Fact]
    public void An_unfinished_tutorial_opens_even_with_the_walk_with_flag_set_and_the_flag_stays()
    {
        m_Rig.EnterPlay(isFirst: true);
        m_Rig.Host.Advance(500);

        Assert.True(IsShown("Tutorial"));
        Assert.False(IsShown("TakeWalkWithDialog"));
        Assert.True(PlayScreenParameter.ShowTakeWalkWithDialog);
        Assert.Null(EngineObject.FindFirstObjectByType<AvatarAdjuster>());
    }

    [Fact]
    public void A_finished_tutorial_with_the_walk_with_flag_opens_the_chooser_and_loads_nothing_until_a_pick()
    {
        m_Rig.FinishTutorial();

        m_Rig.EnterPlay(isFirst: true);
        m_Rig.Host.Advance(1000);

        Assert.True(IsShown("TakeWalkWithDialog"));
        Assert.False(IsShown("Tutorial"));
        // An adjuster comes with an avatar, so its absence shows that no load has put one in the
        // scene.
        Assert.Null(EngineObject.FindFirstObjectByType<AvatarAdjuster>());
        // Set again: a reload before the pick offers the chooser again.
        Assert.True(PlayScreenParameter.ShowTakeWalkWithDialog);
    }

    [Fact]
    public void The_chooser_loads_once_for_repeated_taps_and_stays_open_when_the_load_yields_no_avatar()
    {
        m_Rig.FinishTutorial();
        m_Rig.EnterPlay(isFirst: true);
        m_Rig.Host.Advance(500);
        var chooser = EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!;
        var loads = 0;
        var pending = new TaskCompletionSource();
        // The replacement loader counts its calls and hands back a task that stays pending, so the
        // second tap below arrives while the first load is still running.
        chooser.LoadAvatar = _ =>
        {
            loads++;
            return pending.Task;
        };

        chooser.buttons[0].OnClick.Invoke();
        chooser.buttons[0].OnClick.Invoke();
        m_Rig.Host.Step();
        // Ends the load successfully but adds no avatar. The chooser must therefore judge by what
        // stands in the scene, not by the task having completed.
        pending.SetResult();
        m_Rig.Host.Step(2);

        Assert.Equal(1, loads);
        Assert.True(IsShown("TakeWalkWithDialog"));

        // The next tap loads again; once an avatar stands in the scene the chooser closes.
        chooser.LoadAvatar = _ =>
        {
            m_Rig.AddAvatar();
            return Task.CompletedTask;
        };
        chooser.buttons[0].OnClick.Invoke();
        m_Rig.Host.Step(2);

        Assert.False(IsShown("TakeWalkWithDialog"));
    }

    [Fact]
    public void An_avatar_already_there_is_wired_resized_searched_for_and_the_hint_swings_until_it_lands()
    {
        m_Rig.FinishTutorial();
        TestAvatarHandle? avatar = null;
        // The callback runs within EnterPlay, so the avatar is in place before the screen looks
        // for one. Scale 3 is a marker: any other value afterwards proves that the screen resized
        // the avatar.
        m_Rig.EnterPlay(isFirst: false, inARScene: () =>
        {
            avatar = new TestAvatarHandle(m_Rig.AddAvatar());
            avatar.Avatar.Root.Transform.LocalScale = new Vector3(3);
        });
        var adjuster = avatar!.Avatar.Adjuster;

        var buttons = EngineObject.FindFirstObjectByType<MotionButtonsController>()!;
        Assert.Same(adjuster, buttons.avatarAdjuster);
        Assert.NotNull(EngineObject.FindFirstObjectByType<AvatarOperationManager>());
        Assert.True(Direction.IsDetecting);
        Assert.True(adjuster.IsTryingRespawn);
        Assert.NotEqual(new Vector3(3), adjuster.Transform.LocalScale);
        Assert.True(IsShown("ScanInfo"));
        Assert.False(Direction.IsDisplayingDirectionImage);

        var image = Named(PlayScreen.SCAN_IMAGE_NAME).Transform;
        // The image swings to the positive side first, so after 960 ms it is past 100 but not
        // beyond the limit.
        m_Rig.Host.Advance(960);
        Assert.InRange(image.LocalPosition.X, 100, PlayScreen.SCAN_SWING_X);
        // Found while the first pair of moves runs: the hint goes once the pair has ended.
        m_Rig.AddFloor();
        m_Rig.Host.Advance(500);
        // The search ends as soon as the floor is there, yet at 960 + 500 = 1460 ms the hint is
        // still up. It goes only at the check after 2020 ms, when the second move has ended at the
        // negative limit.
        Assert.False(adjuster.IsTryingRespawn);
        Assert.True(IsShown("ScanInfo"));
        m_Rig.Host.Advance(560);

        Assert.False(IsShown("ScanInfo"));
        Assert.True(Direction.IsDisplayingDirectionImage);
        Assert.Equal(-PlayScreen.SCAN_SWING_X, image.LocalPosition.X, 1);
    }

    [Fact]
    public void An_avatar_destroyed_while_the_hint_swings_ends_the_swing_and_shows_the_arrow()
    {
        m_Rig.FinishTutorial();
        TestAvatarHandle? avatar = null;
        m_Rig.EnterPlay(isFirst: false, inARScene: () => avatar = new TestAvatarHandle(m_Rig.AddAvatar()));
        m_Rig.Host.Advance(1500);
        Assert.True(IsShown("ScanInfo"));

        avatar!.Avatar.Destroy();
        // No floor was ever added, so only the loss of the avatar can end the swing. At 1500 + 600
        // = 2100 ms the running pair of moves is over, as in the test above.
        m_Rig.Host.Advance(600);

        Assert.False(IsShown("ScanInfo"));
        Assert.True(Direction.IsDisplayingDirectionImage);
    }

    [Fact]
    public void Hidden_by_a_photo_the_screen_keeps_the_avatar_as_it_is_and_hidden_by_settings_it_resets_the_face()
    {
        m_Rig.FinishTutorial();
        TestAvatarHandle? avatar = null;
        m_Rig.EnterPlay(isFirst: false, inARScene: () => avatar = new TestAvatarHandle(m_Rig.AddAvatar(isVrm: true)));
        var proxy = avatar!.Avatar.Root.AddComponent<Engine.Animation.BlendShapeProxy>();
        // The proxy has to be bound and know the expression before ChangeFacialExpression(4)
        // below, otherwise there would be no weight to read back. Index 4 matches the entry taken
        // from facialExpressions.
        avatar.Avatar.Expression!.SetUpBlendShapeProxy(proxy, null);
        var joy = Pomelin.Avatar.Expression.FacialExpression.facialExpressions[4];
        proxy.AddExpression(new Engine.Animation.Expression(joy));
        var capture = EngineObject.FindFirstObjectByType<CaptureButtonsControl>(includeInactive: true)!;

        avatar.Avatar.Expression.ChangeFacialExpression(4);
        // Set before the screen is deactivated, because hiding is the moment at which the face is
        // either kept or reset.
        capture.IsCapturing = true;
        m_Rig.Screen.GameObject.SetActive(false);
        Assert.Equal(1, proxy.GetValue(joy));

        // The screen is shown again so that the settings button causes a second, real hiding, this
        // time with the capture flag cleared. The weight then falls from 1 to 0.
        m_Rig.Screen.GameObject.SetActive(true);
        capture.IsCapturing = false;
        m_Rig.Controller.OnSettingButtonClicked();
        Assert.Equal(0, proxy.GetValue(joy));
    }

    [Fact]
    public void The_move_motion_dialog_lists_the_owned_sets_with_their_names_and_icons_in_two_columns()
    {
        m_Rig.FinishTutorial();
        // The owned sets must be loaded before the dialog opens, since its icons are built from
        // them.
        m_Rig.Host.RunTask(MotionPackageRepository.Instance!.Load());
        m_Rig.EnterPlay(isFirst: true);
        // Names and font size are taken from the language at the moment of opening, so it is set
        // before the click; the second opening below picks up English the same way.
        LocalizationService.CurrentLanguage = Languages.Japanese;

        m_Rig.Screen.OnMoveMotionChangeButtonClicked();
        m_Rig.Host.Step();

        var dialog = Named("MoveMotionDialog");
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal(new Vector2(750, 500), dialog.RectTransform().SizeDelta);
        Assert.Equal(PlayScreen.JAPANESE_DIALOG_FONT_SIZE, Named("MoveMotionDialogText").GetComponent<Label>()!.FontSize);
        var icons = Named("LocomotionSets").Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.Equal(new[] { "デフォルト", "スケートボード" }, icons.Select(i => i.Name));
        Assert.Equal(new Vector2(-150, 100), icons[0].RectTransform().AnchoredPosition);
        Assert.Equal(new Vector2(150, 100), icons[1].RectTransform().AnchoredPosition);
        Assert.Equal(new Vector3(19f / 24f), icons[1].Transform.LocalScale);
        Assert.Equal("スケートボード", icons[1].GetComponentInChildren<Label>()!.Text);
        Assert.NotNull(icons[1].GetComponent<Engine.UI.Controls.Image>()!.OverrideSprite);

        // Opened again: the icons of the last opening are replaced, not added to.
        LocalizationService.CurrentLanguage = Languages.English;
        m_Rig.Screen.OnMoveMotionChangeButtonClicked();
        m_Rig.Host.Step();
        Assert.Equal(2, Named("LocomotionSets").Transform.ChildCount);
        Assert.Equal(PlayScreen.OTHER_DIALOG_FONT_SIZE, Named("MoveMotionDialogText").GetComponent<Label>()!.FontSize);

        m_Rig.Driver.Click(m_Rig.Driver.Find("Skateboard"));
        Assert.False(dialog.ActiveSelf);
    }

    /// <summary>
    /// Height is 500 for the first row plus 300 for each further one, with two sets to a row. Five
    /// sets need three rows: 500 + 2 × 300 = 1100. No sets at all still get the height of one row.
    /// </summary>
    public static TheoryData<int, float> DialogHeights => new() { { 0, 500 }, { 1, 500 }, { 2, 500 }, { 3, 800 }, { 4, 800 }, { 5, 1100 } };

    [Theory]
    [MemberData(nameof(DialogHeights))]
    public void The_dialog_grows_by_one_row_for_each_further_pair_of_sets(int sets, float height)
    {
        Assert.Equal(new Vector2(750, height), PlayScreen.MoveMotionDialogSize(sets));
    }

    [Fact]
    public void Five_sets_are_placed_two_a_row_from_the_top_left()
    {
        // Even indexes go left at x = -150 and odd ones right at 150; each row lies 250 lower than
        // the last. Index 4 is in row 4 / 2 = 2, so y = 100 - 2 × 250 = -400.
        var expected = new[] { new Vector2(-150, 100), new(150, 100), new(-150, -150), new(150, -150), new(-150, -400) };

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(PlayScreen.LocomotionIconPosition));
    }

    [Fact]
    public void A_set_of_an_unknown_type_is_refused_and_the_dialog_stays_open()
    {
        m_Rig.EnterPlay(isFirst: true);
        m_Rig.Screen.OnMoveMotionChangeButtonClicked();

        // C# lets any integer be cast to an enum, so such a value can reach the method. It has to
        // throw before closing the dialog, which the last assertion relies on.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            m_Rig.Screen.ChooseLocomotionSet(new LocomotionSet { Id = "odd", Type = (LocomotionType)1 }));

        Assert.True(Named("MoveMotionDialog").ActiveSelf);
    }

    /// <summary>Keeps the avatar across the AR scene being the active one.</summary>
    private sealed class TestAvatarHandle(Pomelin.Tests.Shell.Composition.TestAvatar avatar)
    {
        public Pomelin.Tests.Shell.Composition.TestAvatar Avatar { get; } = avatar;
    }
}
