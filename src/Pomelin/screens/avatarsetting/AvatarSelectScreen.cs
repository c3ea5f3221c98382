/*
 * Runs the avatar library screen over the data held by MyAvatarRepository: it lists the stored
 * avatars, switches between them, and renames or deletes the current one. Opening the screen,
 * tapping a tile and deleting an avatar all lead to SetUpAvatarAndRoom, which refreshes the texts
 * and buttons, loads a model when one is needed and stands it in the room. Renaming takes its own
 * path, from the name button through a keyboard session polled once a frame to RenameAvatar, which
 * checks the name before storing it. Most event handlers start their asynchronous work without
 * awaiting it, so code after an await has to check that the screen is still alive.
 */
using System.Globalization;
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.Shell.Development;
using static Pomelin.Service.Repository.MyAvatarRepository;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// The avatar library: the current avatar standing in the avatar room with its name, creator, rename, file-size
/// caution and shader buttons, and a grid of 36 tiles, newest first, to pick another. It adds nothing itself: the hub
/// opens the add screen through <see cref="OnPostAddAvatarButtonClick"/>. Library writes wait for an idle library, and
/// taps on tiles are ignored while an avatar is being set up, so the stored record and the room stay in step.
/// </summary>
public class AvatarSelectScreen : Behaviour
{
    public const string SCREEN_NAME = "AvatarSelect";
    public const float AVATAR_IMAGE_TO_AREA_HEIGHT = 1.9f;

    public RectTransform? myAvatarRectTransform;
    public RectTransform? avatarImageRectTransform;
    public InputField? myAvatarNameInputField;
    public OriginalButton? changeAvatarNameUpperButtom;
    public OriginalButton? changeAvatarNameLowerButtom;
    public Label? myAvatarCreatorName;
    public OriginalButton? guardForKeyboard;
    public OriginalButton? fileSizeCautionButton;
    public ShaderButtonsController? shaderButtonsController;
    public RectTransform? myAvatarParent;
    public ScrollRect? myAvatarBoxScrollRect;
    public GameObject? limitedNumberOfAvatarArea;
    public MyAvatarButton? myAvatarButtonTemplate;
    /// <summary>
    /// Without a handler the add button does nothing once the limit check has passed.
    /// </summary>
    public Action? OnPostAddAvatarButtonClick;
    /// <summary>
    /// Must be injected before a set-up reaches its placing step, which throws when this is null.
    /// </summary>
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;
    /// <summary>
    /// The tiles now in the grid, in grid order; ShowButtons refills the list and OnTileClick walks
    /// it to clear the old cursor.
    /// </summary>
    public readonly List<MyAvatarButton> buttons = new();
    /// <summary>
    /// The session opened last. WaitForKeyboardInput takes its own reference when it starts, so it
    /// goes on following the session it was started for.
    /// </summary>
    public KeyboardSession? keyboard;

    /// <summary>
    /// Set and cleared only by SetUpAvatarAndRoomAsync. It becomes true before that method first
    /// awaits, so a tap arriving right after SetUpAvatarAndRoom returns already sees it.
    /// </summary>
    private bool m_IsSettingUp;

    private static MyAvatarRepository Library =>
        MyAvatarRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    /// <summary>True while an avatar is being loaded or placed in the room.</summary>
    public bool IsSettingUpAvatar => m_IsSettingUp;

    protected override void OnEnable()
    {
        AnalyticsSender.SendScreenVisit(SCREEN_NAME);
        if (Library.CurrentMyAvatar is { } current)
        {
            // Passing false keeps an avatar that already stands in the scene, so it is loaded only
            // when no AvatarAdjuster is found.
            SetUpAvatarAndRoom(current, false);
        }
        ShowButtons();
        SwitchLimitedNumberOfAvatarArea();
    }

    protected override void Start() => AdjustAvatarImageAspect().Forget(nameof(AvatarSelectScreen));

    public void OnAddAvatarButtonClick()
    {
        // Refuses at the limit itself, while SwitchLimitedNumberOfAvatarArea shows its notice only
        // above it. With a limit of 36, owning exactly 36 blocks adding but shows no notice. A
        // library that has not loaded counts as zero.
        if ((Library.LoadedMyAvatars?.Count ?? 0) >= Constants.MAX_MY_AVATAR)
        {
            Dialogs.Show(ScriptLocalization.AvatarSetting.Don_t_Be_Greedy_,
                new DialogButtonProperty(ScriptLocalization.Common.Close), null).Forget(nameof(AvatarSelectScreen));
            return;
        }
        OnPostAddAvatarButtonClick?.Invoke();
    }

    public void OnDeleteButtonClick() => DeleteCurrentAvatar().Forget(nameof(AvatarSelectScreen));

    public void OnAvatarNameChangeButtonClick()
    {
        if (!this.IsWired(myAvatarNameInputField))
        {
            return;
        }
        // The field shows the name and takes the typing only while the keyboard is open.
        myAvatarNameInputField.Interactable = true;
        keyboard = KeyboardSession.Open(myAvatarNameInputField.Text, myAvatarNameInputField);
        SetNameStyle(FontStyles.Bold | FontStyles.Underline);
        SetShown(guardForKeyboard?.GameObject, true);
        WaitForKeyboardInput().Forget(nameof(AvatarSelectScreen));
    }

    public void OnGuardForKeyboardTap()
    {
        // Only the session, the guard and the text style are handled here; locking the field and
        // putting the stored name back is left to WaitForKeyboardInput, which reads the session's
        // status on a later frame.
        keyboard?.Close();
        SetShown(guardForKeyboard?.GameObject, false);
        SetNameStyle(FontStyles.Bold);
    }

    public void OnFileSizeCautionButtonClicked() =>
        Dialogs.Show(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage, ScriptLocalization.AvatarSetting.FileSizeLimitaionTitle,
            new DialogButtonProperty(ScriptLocalization.Common.OK), null).Forget(nameof(AvatarSelectScreen));

    /// <summary>Development only: every repository back to its first-run data.</summary>
    public void OnClearButton()
    {
        if (DevelopmentOverlays.IsEnabled)
        {
            UserInitializer.Reset().Forget(nameof(OnClearButton));
        }
    }

    /// <summary>Development only: a new icon photo of the avatar in the room.</summary>
    public void TakeIconPhotoForDebug()
    {
        if (DevelopmentOverlays.IsEnabled && FindFirstObjectByType<AvatarAdjuster>() is { } adjuster
            && Library.CurrentMyAvatar?.BasicColor is { } color)
        {
            adjuster.TakeIconPhoto(color).Forget(nameof(TakeIconPhotoForDebug));
        }
    }

    /// <summary>
    /// Rebuilds the whole grid from the library, so it has to run again after the set of avatars
    /// changes, as DeleteCurrentAvatar does.
    /// </summary>
    public void ShowButtons()
    {
        if (!this.IsWired(myAvatarParent) || !this.IsWired(myAvatarButtonTemplate))
        {
            return;
        }
        // Loops over a copy, because detaching a child changes the collection being read.
        foreach (var child in myAvatarParent.Transform.Children.ToList())
        {
            Destroy(child.GameObject);
            // Out of the layout at once, so the new tiles take the first cells this frame.
            child.SetParent(null);
        }
        buttons.Clear();
        // Oldest first, equal times in library order; shown from the end, so the newest comes first.
        var sorted = (Library.LoadedMyAvatars ?? []).OrderBy(a => a.UpdatedAt).ToList();
        // The grid gets the full number of tiles however many avatars there are, and the rest
        // become empty slots. More avatars than tiles leaves out the oldest: with 40 avatars and
        // 36 tiles, the sorted indexes 39 down to 4 are shown.
        for (var i = 0; i < Constants.MAX_MY_AVATAR; i++)
        {
            var tile = MyAvatarButton.CopyOf(myAvatarButtonTemplate, myAvatarParent.Transform, i);
            buttons.Add(tile);
            if (i < sorted.Count)
            {
                // Reads the ascending list backwards. With three avatars, tile 0 takes index 2,
                // tile 2 takes index 0, and tile 3 is empty. Of two avatars with equal times, the
                // one later in the library comes first.
                var avatar = sorted[sorted.Count - 1 - i];
                tile.Setup(avatar, enableCursor: true);
                // Both captured variables are declared inside the loop, so each handler keeps its
                // own tile and avatar. Empty slots get no handler here.
                tile.OnClick.AddListener(() => OnTileClick(tile, avatar));
            }
            else
            {
                tile.Setup(MyAvatarButton.NewEmptySlot(), enableCursor: true);
            }
        }
        if (myAvatarBoxScrollRect.IsAlive())
        {
            myAvatarBoxScrollRect!.VerticalNormalizedPosition = 1;
        }
    }

    public void SwitchLimitedNumberOfAvatarArea()
    {
        if (!this.IsWired(limitedNumberOfAvatarArea))
        {
            return;
        }
        // Counts the library and not the tiles, since the grid never holds more than the limit and
        // could not reveal the excess.
        var count = Library.LoadedMyAvatars?.Count ?? 0;
        var limited = count > Constants.MAX_MY_AVATAR;
        limitedNumberOfAvatarArea.SetActive(limited);
        if (limited && limitedNumberOfAvatarArea.GetComponentInChildren<Label>() is { } text)
        {
            text.Text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.AvatarSetting.DisplayingLimitedNumberOfAvatars,
                count, Constants.MAX_MY_AVATAR);
        }
    }

    public void SetUpAvatarAndRoom(MyAvatar avatar, bool isAvatarReset) =>
        SetUpAvatarAndRoomAsync(avatar, isAvatarReset).Forget(nameof(SetUpAvatarAndRoom));

    public void DisplayAvatarInfo(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var creator = avatar.Creator ?? "";
        if (this.IsWired(myAvatarCreatorName))
        {
            // The creator has to be written before the rename permission is handled below, because
            // AllowEditingOfAvatarName reads this label to choose which button to show.
            myAvatarCreatorName.Text = creator;
            myAvatarCreatorName.GameObject.SetActive(creator.Length > 0);
        }
        if (this.IsWired(myAvatarNameInputField))
        {
            myAvatarNameInputField.Text = avatar.Name ?? "";
        }
        switch (avatar.CanRename)
        {
            case MyAvatar.RenamePermission.Ok:
                AllowEditingOfAvatarName();
                break;
            case MyAvatar.RenamePermission.Ng:
                DisallowEditingOfAvatarName();
                break;
            default:
                // A missing or unknown permission is treated as a refusal, so renaming is offered
                // only on an explicit Ok.
                Log.Warning($"The avatar '{avatar.Name}' carries no rename permission; renaming stays off.");
                DisallowEditingOfAvatarName();
                break;
        }
    }

    public void AllowEditingOfAvatarName()
    {
        // Exactly one of the two rename buttons is meant to show: the upper one when the creator
        // label is empty or not wired, the lower one when it holds a name.
        var noCreator = string.IsNullOrEmpty(myAvatarCreatorName?.Text);
        SetShown(changeAvatarNameUpperButtom?.GameObject, noCreator);
        SetShown(changeAvatarNameLowerButtom?.GameObject, !noCreator);
    }

    public void DisallowEditingOfAvatarName()
    {
        SetShown(changeAvatarNameUpperButtom?.GameObject, false);
        SetShown(changeAvatarNameLowerButtom?.GameObject, false);
    }

    public async Task AdjustAvatarImageAspect()
    {
        await Frames.Next(DestroyCancellationToken);
        if (!this.IsWired(myAvatarRectTransform) || !this.IsWired(avatarImageRectTransform))
        {
            return;
        }
        // The image is a square sized from the area's height alone: a height of 500 gives 1.9 *
        // 500 = 950 on each side. The height is read one frame after Start, not during it.
        var side = AVATAR_IMAGE_TO_AREA_HEIGHT * myAvatarRectTransform.Rect.Height;
        avatarImageRectTransform.SizeDelta = new Vector2(side, side);
    }

    /// <summary>
    /// Polls the session until it ends or the screen is gone. A status without a case here means
    /// typing goes on, so the loop waits for the next frame; a null session returns at once.
    /// </summary>
    public async Task WaitForKeyboardInput()
    {
        var session = keyboard;
        while (session is not null && this.IsAlive())
        {
            switch (session.Status)
            {
                case KeyboardStatus.Canceled:
                case KeyboardStatus.LostFocus:
                    SetShown(guardForKeyboard?.GameObject, false);
                    EndEditing();
                    return;
                case KeyboardStatus.Done:
                    // Taken before EndEditing, which overwrites the field's text with the stored
                    // name.
                    var typed = session.Text;
                    EndEditing();
                    await RenameAvatar(typed);
                    return;
            }
            await Frames.Next(DestroyCancellationToken);
        }
    }

    /// <summary>
    /// Checks run from the name itself to the avatar's permission and then the library's state, and
    /// the first failure ends the rename with the stored name untouched. Trimming serves only the
    /// blank test; the name goes to the library as typed.
    /// </summary>
    public async Task RenameAvatar(string newName)
    {
        ArgumentNullException.ThrowIfNull(newName);
        // A blank name would leave the avatar without one; the old name stays.
        if (newName.Trim().Length == 0)
        {
            return;
        }
        // Glyphs are checked against the creator label's font, or the default font when that label
        // is absent.
        var font = myAvatarCreatorName?.EffectiveFont ?? Font.Default;
        if (!font.HasGlyphsFor(newName))
        {
            ShowRefusal(ScriptLocalization.AvatarSetting.You_Can_t_Use);
            return;
        }
        if (NGWordFilter.HasNgWord(newName))
        {
            ShowRefusal(ScriptLocalization.AvatarSetting.This_Contains_inappropriate);
            return;
        }
        // Having no current avatar also ends here, since a null permission differs from Ok.
        if (Library.CurrentMyAvatar?.CanRename != MyAvatar.RenamePermission.Ok)
        {
            ShowRefusal(ScriptLocalization.AvatarSetting.You_Can_t_Rename);
            return;
        }
        // Its status write would end a running synchronisation as idle.
        if (Library.Status != LoadedMyAvatarsOperationStatus.Idle)
        {
            ShowBusy();
            return;
        }
        await Library.RenameCurrentAvatar(newName);
        if (this.IsWired(myAvatarNameInputField))
        {
            // EndEditing has already put the old name back in the field, so the new one is written
            // only after the library call has completed.
            myAvatarNameInputField.Text = newName;
        }
    }

    private void OnTileClick(MyAvatarButton tile, MyAvatar avatar)
    {
        // One avatar at a time: a second load would leave the stored record and the room out of step.
        if (m_IsSettingUp)
        {
            return;
        }
        if (Library.Status != LoadedMyAvatarsOperationStatus.Idle)
        {
            ShowBusy();
            return;
        }
        AnalyticsSender.SendAvatarSelected();
        foreach (var button in buttons)
        {
            button.SetCursor(false);
        }
        // The library is switched before the set-up starts, because the set-up reads
        // CurrentMyAvatar again at its end to fill the shader buttons.
        Library.ChangeCurrentAvatar(avatar.AvatarId!);
        tile.SetCursor(true);
        SetUpAvatarAndRoom(avatar, true);
    }

    /// <summary>
    /// Shows the avatar's details at once, then loads it if needed and places it. With
    /// isAvatarReset false an adjuster found in the scene is reused; with true the avatar is loaded
    /// even if one is standing there.
    /// </summary>
    private async Task SetUpAvatarAndRoomAsync(MyAvatar avatar, bool isAvatarReset)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        m_IsSettingUp = true;
        try
        {
            DisplayAvatarInfo(avatar);
            // The room keeps its present colour when the avatar has no BasicColor.
            if (FindFirstObjectByType<AvatarRoom>() is { } room && avatar.BasicColor is { } color)
            {
                room.Switch(color);
            }
            // A start-up that could not provide the account still shows the avatar, as one not signed in.
            var isSignedIn = UserAccountRepository.Instance is { HasUserAccount: true } accounts
                && !accounts.UserAccount.IsAnonymousUser;
            // Needs both a size-limited avatar and a signed-in account; a missing repository, no
            // account or an anonymous user each hide the button.
            SetShown(fileSizeCautionButton?.GameObject, avatar.IsFileSizeLimited && isSignedIn);
            // Switched off for the duration of the load, and set from the adjuster only once the
            // avatar stands in the room.
            shaderButtonsController?.SetActive(false, avatar.Shader);

            var adjuster = FindFirstObjectByType<AvatarAdjuster>();
            if (adjuster is null || isAvatarReset)
            {
                var root = await Avatar.Loader.LoaderFactory.Create(avatar).LoadAsync(avatar);
                if (root is null)
                {
                    // The loader has told the user; the room stays empty.
                    return;
                }
                adjuster = root.GetComponent<AvatarAdjuster>()
                    ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");
            }
            // The screen may have been destroyed during the load, in which case the avatar is not
            // placed.
            if (!this.IsAlive())
            {
                return;
            }
            var scope = avatarSettingSceneConfiguration
                ?? throw new InvalidOperationException("The avatar select screen has not received the scene's scope.");
            scope.ConfigureOnAvatarSettingScene();
            await adjuster.StandInTheRoom();
            if (this.IsAlive() && Library.CurrentMyAvatar is { } current)
            {
                // Uses the library's current record instead of the parameter, so the buttons show
                // the shader stored at this moment.
                shaderButtonsController?.SetActive(adjuster.EnableChangeShader, current.Shader);
            }
        }
        finally
        {
            // Runs on the early returns and on exceptions too; otherwise one failed load would
            // leave the tiles ignoring taps.
            m_IsSettingUp = false;
        }
    }

    private async Task DeleteCurrentAvatar()
    {
        if (Library.Status != LoadedMyAvatarsOperationStatus.Idle)
        {
            await Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData);
            return;
        }
        // Turned true only by the Delete button's callback, so Cancel, which has no callback,
        // leaves it false.
        var confirmed = false;
        await Dialogs.Show(ScriptLocalization.AvatarSetting.Delete_Avatar,
            new DialogButtonProperty(ScriptLocalization.Common.Delete, () => confirmed = true, DialogButtonProperty.ButtonTypes.Delete),
            new DialogButtonProperty(ScriptLocalization.Common.Cancel, null, DialogButtonProperty.ButtonTypes.Cancel));
        // The avatar to delete is read after the dialog closes, so it is the one current at that
        // moment.
        if (!confirmed || !this.IsAlive() || Library.CurrentMyAvatar is not { } current)
        {
            return;
        }
        // A false result means the avatar was not deleted: the user is told, and the tiles and
        // room stay as they are.
        if (!await Library.DeleteMyAvatar(current))
        {
            Dialogs.Show(ScriptLocalization.AvatarSetting.You_Can_t_Go, new DialogButtonProperty(ScriptLocalization.Common.Close), null)
                .Forget(nameof(AvatarSelectScreen));
            return;
        }
        if (!this.IsAlive())
        {
            return;
        }
        ShowButtons();
        SwitchLimitedNumberOfAvatarArea();
        if (Library.CurrentMyAvatar is { } next)
        {
            // Passing true forces a load, as the adjuster still in the scene may belong to the
            // deleted avatar.
            SetUpAvatarAndRoom(next, true);
        }
    }

    // The field goes back to showing the stored name; a rename that goes through shows the new one.
    private void EndEditing()
    {
        SetNameStyle(FontStyles.Bold);
        if (this.IsWired(myAvatarNameInputField))
        {
            myAvatarNameInputField.Interactable = false;
            myAvatarNameInputField.Text = Library.CurrentMyAvatar?.Name ?? "";
        }
    }

    private void SetNameStyle(FontStyles style)
    {
        if (myAvatarNameInputField?.TextComponent is { } text)
        {
            text.FontStyle = style;
        }
    }

    private static void ShowRefusal(string message) =>
        Dialogs.Show(message, new DialogButtonProperty(), null).Forget(nameof(AvatarSelectScreen));

    private static void ShowBusy() =>
        Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData).Forget(nameof(AvatarSelectScreen));

    /// <summary>
    /// Callers pass the object of an optional control, which is null when that control was not
    /// wired; such a part is skipped without a message.
    /// </summary>
    private static void SetShown(GameObject? part, bool shown)
    {
        if (part.IsAlive())
        {
            part!.SetActive(shown);
        }
    }
}
