/*
 * Fills and switches the account screen's two forms and sends the user's changes to the web
 * service. Enabling the screen runs SetUpAccountInfo, which resets the view and reads the account
 * from the shared UserAccountRepository; it runs again after a change of name or password. The
 * button handlers only start an async method and return, so what that method does not catch goes
 * to Forget. A refused change arrives as WebRequestException and is shown through the action's
 * table in AccountErrorTables, with OnUnauthorized passed along. The host should set both
 * callbacks before enabling the screen, because OnOpenAnonymous can be invoked during OnEnable.
 */
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.Account;

/// <summary>
/// The signed-in user's profile on the web service (display name, account name, e-mail address, picture) with the
/// changes of the display name, the picture and the password. Each visit starts in the profile view in view mode
/// with the texts and the picture reloaded. The password fields are emptied on every visit, after a change and on
/// cancel, and what is typed there never reaches a log line.
/// </summary>
public class AccountScreenController : Behaviour
{
    public GameObject? accountForm;
    public GameObject? changePasswordForm;
    public InputField? currentPasswordInput;
    public InputField? newPasswordInput;
    public Label? nameText;
    public Label? idText;
    public Label? emailText;
    public Image? iconImage;
    public Sprite? defaultIconImage;
    public GameObject? changePasswordButton;
    public GameObject? changeNameButton;
    public GameObject? cameraButton;
    public InputField? newNameText;
    [Inject] public IFilePicker? filePicker;

    /// <summary>The service no longer takes the stored sign-in: the host opens the sign-in screen.</summary>
    public Action? OnUnauthorized;

    /// <summary>Opened for a user who has not signed in: the host goes back.</summary>
    public Action? OnOpenAnonymous;

    /// <summary>
    /// Written only by ShowPicture, so it stays in step with the sprite on iconImage.
    /// </summary>
    private Texture2D? m_ShownPicture;
    /// <summary>
    /// True only while the picker is open; decoding and uploading happen after it is cleared.
    /// </summary>
    private bool m_IsPicking;

    /// <summary>The account's own picture now shown; none while the default picture stands.</summary>
    public Texture2D? ShownPicture => m_ShownPicture;

    /// <summary>
    /// Looked up anew on each use, so a missing repository throws here instead of failing later on
    /// a null.
    /// </summary>
    private static UserAccountRepository Accounts => UserAccountRepository.Instance ?? throw Quitting();

    private static Dialog Dialogs => Dialog.Instance ?? throw Quitting();

    protected override void OnEnable() => SetUpAccountInfo(isUpdateIcon: true).Forget(nameof(AccountScreenController));

    /// <summary>
    /// Edit mode lasts until SetUpAccountInfo next runs, which sets these same four parts the other
    /// way round.
    /// </summary>
    public void OnEditButtonClicked()
    {
        SetShown(changePasswordButton, false);
        SetShown(changeNameButton, true);
        SetShown(newNameText?.GameObject, true);
        SetShown(cameraButton, true);
        // The field starts from the present name, so a small correction needs no retyping.
        if (newNameText.IsAlive() && Accounts.HasUserAccount)
        {
            newNameText!.Text = Accounts.UserAccount.DisplayName ?? "";
        }
    }

    public void OnTapUpdateProfile() => UpdateProfile().Forget(nameof(AccountScreenController));

    public void OnCameraIconClicked() => ChangePicture().Forget(nameof(AccountScreenController));

    public void OnChangePasswordButtonClicked()
    {
        SetShown(accountForm, false);
        SetShown(changePasswordForm, true);
    }

    /// <summary>
    /// Goes back without SetUpAccountInfo: nothing is reloaded, and the profile form returns in the
    /// mode it was left in, view or edit.
    /// </summary>
    public void OnCancelChangePasswordButtonClicked()
    {
        ClearPasswords();
        SetShown(accountForm, true);
        SetShown(changePasswordForm, false);
    }

    public void OnTapChangePassword() => ChangePassword().Forget(nameof(AccountScreenController));

    /// <summary>The profile view in view mode with the account's texts; with <paramref name="isUpdateIcon"/> also the picture anew.</summary>
    public async Task SetUpAccountInfo(bool isUpdateIcon)
    {
        // Everything up to the first await runs inside the caller, so on enabling, the forms are
        // reset before OnEnable returns.
        ClearPasswords();
        SetShown(accountForm, true);
        SetShown(changePasswordForm, false);
        SetShown(changePasswordButton, true);
        SetShown(changeNameButton, false);
        SetShown(newNameText?.GameObject, false);
        SetShown(cameraButton, false);

        // HasUserAccount is tested first, so UserAccount is read only when there is one. The
        // labels keep their earlier texts on this way out.
        if (!Accounts.HasUserAccount || Accounts.UserAccount.IsAnonymousUser)
        {
            OnOpenAnonymous?.Invoke();
            return;
        }
        var account = Accounts.UserAccount;
        SetText(nameText, account.DisplayName);
        SetText(idText, account.AccountName);
        SetText(emailText, account.Email);
        if (!isUpdateIcon)
        {
            return;
        }
        if (string.IsNullOrEmpty(account.Picture))
        {
            ShowPicture(null);
            return;
        }
        try
        {
            // The local file name is built from the account name and the picture's address; a
            // missing account name counts as empty.
            var path = await DownloadHelper.DownloadFile(account.Picture,
                ProfilePicture.FileName(account.AccountName ?? "", account.Picture));
            Accounts.UpdateLocalProfilePath(path);
            var picture = ProfilePicture.Decode(path);
            // The shorter side makes the clip square: a picture of 1200 by 800 is clipped to 800.
            ShowPicture(await picture.ClipCenter(Math.Min(picture.Width, picture.Height)));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A failed picture costs only the picture, as the texts are already set. Cancellation
            // is not caught here and leaves the default picture undrawn.
            Log.Warning("The account's picture could not be fetched or read; the default picture stands in.", e);
            ShowPicture(null);
        }
    }

    private async Task UpdateProfile()
    {
        // Trimming serves only the test for a blank name; the name is sent as typed.
        var name = newNameText.IsAlive() ? newNameText!.Text : "";
        if (name.Trim().Length == 0)
        {
            return;
        }
        try
        {
            await new UserAccountController().UpdateProfile(name);
        }
        catch (WebRequestException e)
        {
            // Returning here skips the reset below, so the screen stays in edit mode with the
            // typed name still in its field.
            await AccountErrorTables.UpdateProfile.Show(e, onUnauthorized: OnUnauthorized);
            return;
        }
        // The picture has not changed, so only the view and the texts are set up again.
        await SetUpAccountInfo(isUpdateIcon: false);
    }

    private async Task ChangePicture()
    {
        // One picker at a time; a second press while it is open does nothing.
        if (m_IsPicking)
        {
            return;
        }
        var picker = filePicker ?? throw new InvalidOperationException("The account screen has not received the file picker.");
        FilePickResult result;
        m_IsPicking = true;
        try
        {
            // The token ends the wait when the screen is destroyed, and the finally clears the
            // flag on success, failure and cancellation alike, so a later press can open the
            // picker again.
            result = await picker.PickAsync(new FilePickRequest([ProfilePicture.PICKER_MIME_TYPE]), DestroyCancellationToken);
        }
        finally
        {
            m_IsPicking = false;
        }
        // The screen may have been destroyed while the picker was open, hence the last test.
        if (result.Status != FilePickStatus.Picked || result.Path.Length == 0 || !this.IsAlive())
        {
            return;
        }
        var path = result.Path;
        Texture2D picked;
        try
        {
            // Decoding comes before the upload, so a file that cannot be read as a picture is
            // never sent.
            picked = ProfilePicture.Decode(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Couldn't load texture from " + path, e);
            return;
        }
        // The file's own bytes are uploaded; the square clip below is only for display.
        var bytes = await File.ReadAllBytesAsync(path);
        try
        {
            await new UserAccountController().UpdateProfilePicture(bytes, Path.GetFileName(path));
        }
        catch (WebRequestException e)
        {
            await AccountErrorTables.UpdateProfilePicture.Show(e, onUnauthorized: OnUnauthorized);
            return;
        }
        // Reached only once the service has taken the picture, so a refused one never replaces the
        // picture on screen.
        ShowPicture(await picked.ClipCenter(Math.Min(picked.Height, picked.Width)));
    }

    private async Task ChangePassword()
    {
        var current = currentPasswordInput.IsAlive() ? currentPasswordInput!.Text : "";
        var next = newPasswordInput.IsAlive() ? newPasswordInput!.Text : "";
        try
        {
            await new UserAccountController().ChangePassword(current, next);
        }
        catch (WebRequestException e)
        {
            // The typed passwords stay in their fields after a refusal, and the form stays open
            // for another try.
            await AccountErrorTables.ChangePassword.Show(e, onUnauthorized: OnUnauthorized);
            return;
        }
        ClearPasswords();
        // The profile view comes back through the OK button's action; until then the emptied
        // password form stays behind the dialog.
        await Dialogs.Show(ScriptLocalization.AvatarSetting.PasswordChanged,
            new DialogButtonProperty(ScriptLocalization.Common.OK,
                () => SetUpAccountInfo(isUpdateIcon: false).Forget(nameof(AccountScreenController))), null);
    }

    // The picture shown before is the screen's own and goes; the default picture is shared and stays.
    private void ShowPicture(Texture2D? picture)
    {
        // Null means the default picture. The field is set even when there is no icon to draw on.
        m_ShownPicture = picture;
        if (iconImage.IsAlive())
        {
            iconImage!.Sprite = picture is null ? defaultIconImage : Sprite.Create(picture);
        }
    }

    private void ClearPasswords()
    {
        foreach (var input in new[] { currentPasswordInput, newPasswordInput })
        {
            if (input.IsAlive())
            {
                input!.Text = "";
            }
        }
    }

    private static void SetText(Label? label, string? text)
    {
        if (label.IsAlive())
        {
            label!.Text = text ?? "";
        }
    }

    /// <summary>
    /// A part that is not wired or already destroyed is skipped, so callers need no checks of their
    /// own.
    /// </summary>
    private static void SetShown(GameObject? part, bool shown)
    {
        if (part.IsAlive())
        {
            part!.SetActive(shown);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it fits behind "?? throw" in the
    /// properties above.
    /// </summary>
    private static InvalidOperationException Quitting() => new("The shell's services are gone: the application is quitting.");
}
