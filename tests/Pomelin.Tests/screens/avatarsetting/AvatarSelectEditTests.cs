/*
 * Checks the edits a user can make to the current avatar on the library screen, by clicking and
 * typing in the headless app. Each test first arranges the library through AvatarLibraryRun, then
 * opens the screen, acts, steps the host and compares the dialog, the avatar object and the
 * screen's controls. The order matters: names, permissions, limits and the current avatar are set
 * before opening so that the screen is built from them. Where a button is hidden or does not
 * exist, the test calls the screen's method directly.
 */
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using static Pomelin.Avatar.Shaders.AvatarShaderChanger;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Renaming, deleting, the file-size caution, the shader buttons and the busy library, in the running app.</summary>
public sealed class AvatarSelectEditTests : IDisposable
{
    /// <summary>
    /// Must equal the name AvatarLibraryRun.AddAvatar gives to number 1, which is "Avatar "
    /// followed by the number.
    /// </summary>
    private const string OldName = "Avatar 1";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row starts from its
    /// own first run and Dispose ends it.
    /// </summary>
    private readonly AvatarLibraryRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private static AvatarSelectScreen Screen => AvatarLibraryRun.Screen;

    private static MyAvatarRepository Library => AvatarLibraryRun.Library;

    /// <summary>Makes one of the test's own avatars current (the room keeps the placed avatar) and opens the library.</summary>
    private MyAvatar OpenWithOwnAvatar(string? creator = null, MyAvatar.RenamePermission canRename = MyAvatar.RenamePermission.Ok)
    {
        var avatar = m_Run.AddAvatar(1, AvatarLibraryRun.BaseTime, creator);
        avatar.CanRename = canRename;
        // The added avatar is only appended to the library, so it has to be made current for the
        // screen to show its name and rename button.
        Library.ChangeCurrentAvatar(avatar.AvatarId!);
        m_Run.Open();
        return avatar;
    }

    /// <summary>
    /// Leaves the name field focused and empty: Ctrl+A selects the old name and Backspace removes
    /// it, so typed text replaces the name instead of extending it. It clicks the upper button,
    /// which is there only for an avatar that may be renamed and has no creator.
    /// </summary>
    private void StartRenaming()
    {
        m_Run.Driver.Click(Screen.changeAvatarNameUpperButtom!.GameObject);
        m_Run.Driver.Key(Key.A, Key.LeftControl);
        m_Run.Driver.Key(Key.Backspace);
    }

    private void Rename(string text)
    {
        StartRenaming();
        // Empty text skips typing, so Enter submits the field just as it was cleared.
        if (text.Length > 0)
        {
            m_Run.Driver.Type(text);
        }
        m_Run.Driver.Key(Key.Enter);
        m_Run.Host.Step(3);
    }

    private static bool GuardShown => Screen.guardForKeyboard!.GameObject.ActiveInHierarchy;

    private static FontStyles NameStyle => Screen.myAvatarNameInputField!.TextComponent!.FontStyle;

    /// <summary>
    /// Each row holds the typed text, the term of the expected message (null for no dialog) and the
    /// name afterwards. The row with Thai letters breaks both rules, so getting the glyph message
    /// proves which check runs first. "xxFuckxx" shows that the word filter ignores case and looks
    /// inside longer words.
    /// </summary>
    public static TheoryData<string, string?, string> Renames => new()
    {
        { "Pomelo", null, "Pomelo" },
        { "ポメロ", null, "ポメロ" },
        // The font has no glyph for it; checked before the word filter.
        { "fuck \u0E01\u0E02", "AvatarSetting/You_Can\u0060t_Use", OldName },
        { "xxFuckxx", "AvatarSetting/This_Contains_inappropriate", OldName },
        // Blank: the old name stays and nothing is said.
        { "   ", null, OldName },
        { "", null, OldName },
    };

    [Theory]
    [MemberData(nameof(Renames))]
    public void A_rename_is_checked_for_glyphs_then_words_and_a_blank_keeps_the_old_name(string typed, string? term, string name)
    {
        var avatar = OpenWithOwnAvatar();

        Rename(typed);

        Assert.Equal(term is null ? null : LocalizationService.GetText(term), AvatarLibraryRun.DialogMessage());
        Assert.Equal(name, avatar.Name);
        Assert.Equal(name, m_Run.Driver.TextOf(Screen.myAvatarNameInputField!.GameObject));
        // Accepted or refused, a rename must leave the library idle, or later edits would be
        // turned away as busy.
        Assert.Equal(MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle, Library.Status);
    }

    [Theory]
    [InlineData(MyAvatar.RenamePermission.Ng)]
    [InlineData(MyAvatar.RenamePermission.Unknown)]
    public void An_avatar_that_may_not_be_renamed_shows_no_rename_button_and_a_rename_is_refused(MyAvatar.RenamePermission permission)
    {
        var avatar = OpenWithOwnAvatar(canRename: permission);

        Assert.False(Screen.changeAvatarNameUpperButtom!.GameObject.ActiveSelf);
        Assert.False(Screen.changeAvatarNameLowerButtom!.GameObject.ActiveSelf);
        // Only the Unknown permission leaves a warning naming the avatar in the log; Ng is an
        // expected value and logs none.
        Assert.Equal(permission == MyAvatar.RenamePermission.Unknown,
            m_Run.App.LogSink.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(OldName, StringComparison.Ordinal)));
        // With both buttons hidden there is nothing to click, so RenameAvatar is called directly
        // to show that it checks the permission itself.
        m_Run.App.Run(async () =>
        {
            await Screen.RenameAvatar("Pomelo");
            return true;
        });
        m_Run.Host.Step(2);
        Assert.Equal(ScriptLocalization.AvatarSetting.You_Can_t_Rename, AvatarLibraryRun.DialogMessage());
        Assert.Equal(OldName, avatar.Name);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Someone", false)]
    public void The_rename_button_stands_beside_the_name_without_a_creator_and_beside_the_creator_with_one(string? creator, bool upper)
    {
        OpenWithOwnAvatar(creator);

        // An empty creator counts as none: null and "" give the upper button and no creator label,
        // "Someone" gives the lower button and the label.
        Assert.Equal(upper, Screen.changeAvatarNameUpperButtom!.GameObject.ActiveSelf);
        Assert.Equal(!upper, Screen.changeAvatarNameLowerButtom!.GameObject.ActiveSelf);
        Assert.Equal(!upper, Screen.myAvatarCreatorName!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Enter", true)]
    [InlineData("Escape", false)]
    [InlineData("Guard", false)]
    public void The_guard_covers_the_screen_while_editing_and_goes_with_cancel_and_lost_focus_but_stays_after_done(string end, bool guardAfter)
    {
        var avatar = OpenWithOwnAvatar();
        StartRenaming();
        m_Run.Driver.Type("Pomelo");

        Assert.True(GuardShown);
        // The underline is added only while editing; bold alone is the resting style.
        Assert.Equal(FontStyles.Bold | FontStyles.Underline, NameStyle);
        switch (end)
        {
            case "Enter":
                m_Run.Driver.Key(Key.Enter);
                break;
            case "Escape":
                m_Run.Driver.Key(Key.Escape);
                break;
            default:
                // A click on the guard takes the focus from the field, which drops the typed text
                // just as Escape does.
                m_Run.Driver.Click(Screen.guardForKeyboard!.GameObject);
                break;
        }
        m_Run.Host.Step(3);

        Assert.Equal(guardAfter, GuardShown);
        Assert.Equal(FontStyles.Bold, NameStyle);
        Assert.Equal(end == "Enter" ? "Pomelo" : OldName, avatar.Name);
        Assert.Equal(avatar.Name, m_Run.Driver.TextOf(Screen.myAvatarNameInputField!.GameObject));
        // After Enter the guard is still up, and one click on it must take it away.
        if (guardAfter)
        {
            m_Run.Driver.Click(Screen.guardForKeyboard!.GameObject);
            Assert.False(GuardShown);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_confirmed_delete_removes_the_current_avatar_and_sets_up_the_next_a_cancelled_one_nothing(bool confirm)
    {
        m_Run.Open();
        var deleted = Library.CurrentMyAvatar!;
        var count = Library.LoadedMyAvatars!.Count;

        m_Run.Driver.Click("DeleteButton");
        m_Run.Host.Step(2);
        Assert.Equal(ScriptLocalization.AvatarSetting.Delete_Avatar, AvatarLibraryRun.DialogMessage());
        m_Run.Driver.Click(confirm ? "OkPanel/Button" : "CancelPanel/Button");
        // Serves both cases: after a cancel no avatar is being set up, so the wait ends at once.
        m_Run.WaitForSetUp();

        if (confirm)
        {
            Assert.DoesNotContain(deleted, Library.LoadedMyAvatars!);
            Assert.Equal(count - 1, Library.LoadedMyAvatars!.Count);
            Assert.DoesNotContain(Screen.buttons, t => t.MyAvatar == deleted);
            // The avatar standing in the room must be the new current one, not just the entry in
            // the list.
            Assert.Equal(Library.CurrentMyAvatar!.AvatarId, AvatarLibraryRun.Avatar!.AvatarId);
            Assert.Equal(Library.CurrentMyAvatar.Name, m_Run.Driver.TextOf(Screen.myAvatarNameInputField!.GameObject));
        }
        else
        {
            Assert.Same(deleted, Library.CurrentMyAvatar);
            Assert.Equal(count, Library.LoadedMyAvatars!.Count);
        }
        Assert.Null(AvatarLibraryRun.DialogMessage());
    }

    [Fact]
    public void Deleting_the_last_avatar_is_refused_after_the_confirmation()
    {
        var only = Library.CurrentMyAvatar!;
        // Empties the library down to the current avatar before the screen opens, so the delete
        // below would leave none.
        Library.LoadedMyAvatars!.RemoveAll(a => a != only);
        m_Run.Open();

        m_Run.Driver.Click("DeleteButton");
        m_Run.Host.Step(2);
        m_Run.Driver.Click("OkPanel/Button");
        m_Run.Host.Step(3);

        Assert.Equal(ScriptLocalization.AvatarSetting.You_Can_t_Go, AvatarLibraryRun.DialogMessage());
        Assert.Same(only, Assert.Single(Library.LoadedMyAvatars));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_file_size_caution_shows_only_to_a_signed_in_user_for_a_limited_avatar(bool signedIn, bool limited)
    {
        // Session and limit are both in place before the screen opens; of the four combinations
        // only signed in with a limited avatar shows the button.
        if (signedIn)
        {
            m_Run.SignIn();
        }
        Library.CurrentMyAvatar!.IsFileSizeLimited = limited;
        m_Run.Open();

        Assert.Equal(signedIn && limited, Screen.fileSizeCautionButton!.GameObject.ActiveSelf);
        if (signedIn && limited)
        {
            m_Run.Driver.Click(Screen.fileSizeCautionButton.GameObject);
            m_Run.Host.Step(2);
            Assert.Equal(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage, AvatarLibraryRun.DialogMessage());
            Assert.NotNull(m_Run.Driver.FindByText(ScriptLocalization.AvatarSetting.FileSizeLimitaionTitle));
        }
    }

    /// <summary>
    /// Button 7 does not exist. The model starts as Unlit, so ending on Standard shows that an
    /// unknown index falls back to Standard and does not leave the shader alone.
    /// </summary>
    [Theory]
    [InlineData(0, ShaderKind.Standard)]
    [InlineData(1, ShaderKind.Unlit)]
    [InlineData(2, ShaderKind.MToon)]
    [InlineData(7, ShaderKind.Standard)]
    public void A_shader_button_puts_its_shader_on_the_avatar_and_stores_it(int button, ShaderKind expected)
    {
        var model = m_Run.AddModelFileAvatar(5);
        model.Shader = ShaderKind.Unlit;
        m_Run.Open();
        // The avatar placed by the first run is current here, and it offers no shader buttons.
        Assert.All(Screen.shaderButtonsController!.shaderButtons, b => Assert.False(b.GameObject.ActiveSelf));
        // The model's update time lies in the year 2100, which sorts its tile to the front, so
        // index 0 is the model.
        m_Run.Driver.Click(Screen.buttons[0].GameObject);
        m_Run.WaitForSetUp();
        var buttons = Screen.shaderButtonsController.shaderButtons;
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveSelf));
        // The cursor starts on index 1, the button of the stored Unlit shader.
        Assert.Equal(new[] { false, true, false }, buttons.Select(Cursor));

        if (button < buttons.Count)
        {
            m_Run.Driver.Click(buttons[button].GameObject);
        }
        else
        {
            Screen.shaderButtonsController.OnShaderButtonClick(button);
        }
        m_Run.Host.Step(5);

        Assert.Equal(expected, model.Shader);
        Assert.Equal(expected, AvatarLibraryRun.Avatar!.currentShader);
        if (button < buttons.Count)
        {
            // Exactly one cursor is expected, on the clicked button: for button 2 the row is
            // false, false, true.
            Assert.Equal(Enumerable.Range(0, buttons.Count).Select(i => i == button), buttons.Select(Cursor));
        }

        static bool Cursor(OriginalButton b) => b.Transform.Find(ShaderButtonsController.CURSOR_NAME)!.GameObject.ActiveSelf;
    }

    [Theory]
    [InlineData("tile")]
    [InlineData("rename")]
    [InlineData("shader")]
    [InlineData("delete")]
    public void While_the_library_synchronises_picks_renames_shaders_and_deletes_are_refused_as_busy(string action)
    {
        // The model is in the library but not current, so picking its tile would change the
        // current avatar if it were not refused.
        var model = m_Run.AddModelFileAvatar(5);
        var avatar = m_Run.AddAvatar(1, AvatarLibraryRun.BaseTime);
        Library.ChangeCurrentAvatar(avatar.AvatarId!);
        m_Run.Open();
        m_Run.SignIn();
        // The sync's listing request is held at the gate, so the library stays in Syncing through
        // the action and all the checks.
        var gate = m_Run.HoldASync();
        var live = AvatarLibraryRun.Avatar;

        switch (action)
        {
            case "tile":
                m_Run.Driver.Click(Screen.buttons.Single(t => t.MyAvatar == model).GameObject);
                break;
            case "rename":
                Rename("Pomelo");
                break;
            case "shader":
                // Index 1 would store Unlit, so the Standard shader checked below shows the call
                // changed nothing.
                Screen.shaderButtonsController!.OnShaderButtonClick(1);
                break;
            default:
                m_Run.Driver.Click("DeleteButton");
                break;
        }
        m_Run.Host.Step(3);

        // All four actions give this same message; for delete it comes in place of the
        // confirmation question.
        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        Assert.Equal(MyAvatarRepository.LoadedMyAvatarsOperationStatus.Syncing, Library.Status);
        Assert.Same(avatar, Library.CurrentMyAvatar);
        Assert.Equal(OldName, avatar.Name);
        Assert.Equal(ShaderKind.Standard, avatar.Shader);
        Assert.Contains(avatar, Library.LoadedMyAvatars!);
        // The same object must still stand in the room; an equal avatar set up anew would fail
        // here.
        Assert.Same(live, AvatarLibraryRun.Avatar);
        // Lets the held request go on, so that the sync is not left waiting when the run is
        // disposed.
        gate.Release();
    }
}
