/*
 * Drives the account screen against a fake web service and checks three sides of each action: what
 * the screen shows, what reached the service and what the repository or disk keeps. Each test gets
 * one app, started by the first use of Run or, where the start must differ, by assigning m_Run
 * beforehand. Actions mostly go through taps and typed text by object name, and the tests then run
 * frames until a request, dialog or picture has come through. The picture tests build their own
 * PNG files, with sizes and a red value that can be recognised afterwards.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;
using Pomelin.Screens.Account;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;

namespace Pomelin.Tests.Screens.Account;

/// <summary>The account screen of a signed-in user in the running app: the profile, its changes and the picture.</summary>
public sealed class AccountScreenTests : IDisposable
{
    private const string NewPassword = "battery staple 9";

    /// <summary>
    /// The fake service holds this same object in its user list. A test can therefore set the
    /// account name or picture on it before the app starts, and read back from it what the service
    /// stored.
    /// </summary>
    private readonly FakeUser m_User = AccountRun.NewUser();
    /// <summary>
    /// Stands for the user's own folder: picked files are written here, and the log check looks for
    /// this path.
    /// </summary>
    private readonly string m_Picked = Directory.CreateTempSubdirectory("pomelin-photo-").FullName;
    private AccountRun? m_Run;

    /// <summary>
    /// Uses the field and not Run, because the property would start an app just to dispose of it.
    /// The app goes first, then the folder its picker was pointed at.
    /// </summary>
    public void Dispose()
    {
        m_Run?.Dispose();
        Directory.Delete(m_Picked, recursive: true);
    }

    /// <summary>
    /// The first use starts the app with m_User signed in. A test that needs another start must
    /// assign m_Run before it touches Run or Shown, and changes to m_User meant for the start must
    /// come before that too.
    /// </summary>
    private AccountRun Run => m_Run ??= new AccountRun(m_User);

    private bool Shown(string name) => Run.Driver.TryFind(name) is not null;

    private static AccountScreenController Screen => AccountRun.Account;

    /// <summary>A PNG of the size whose pixels carry <paramref name="red"/>.</summary>
    private static byte[] Png(int width, int height, byte red = 90)
    {
        var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Only red varies between pictures, so one pixel is enough to tell which of them
                // is on the screen.
                picture.SetPixel(x, y, new Color32(red, 30, 60, 255));
            }
        }
        return picture.EncodeToPng();
    }

    private string PickedFile(string name, byte[] bytes)
    {
        var path = Path.Combine(m_Picked, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Starts the app with the account's picture served by the service.</summary>
    private void StartWithPicture(string file, byte[] bytes, string query = "") =>
        m_Run = new AccountRun(m_User, app =>
        {
            // Runs before the app starts, so the file and its address are in place when the app
            // first asks for the account. The query is put after the file name, which lets a test
            // give it a misleading extension.
            app.Service.AddFile(file, bytes);
            m_User.Picture = app.Service.FileUrl(file) + query;
        });

    [Fact]
    public void A_user_who_has_not_signed_in_is_sent_back_with_nothing_filled()
    {
        m_Run = new AccountRun();

        // Calls the handler directly, without the header button. This run was given no user, so
        // there is no account name to tap.
        AccountRun.Hub.OnAccountNameClicked();
        m_Run.Host.Step(3);

        // The hub was entered through motion editing, so the motion selection is where the user is
        // sent back to.
        Assert.Equal("MotionSelectScreen", AccountRun.Hub.CurrentScreen!.Name);
        Assert.All(new[] { Screen.nameText, Screen.idText, Screen.emailText }, label => Assert.Equal("", label!.Text));
        Assert.Same(Screen.defaultIconImage, Screen.iconImage!.Sprite);
    }

    [Fact]
    public void An_account_without_a_picture_shows_the_default_one_each_time_with_its_texts_in_view_mode()
    {
        Run.OpenAccount();
        Assert.Equal(new[] { "Ann", "ann", AccountRun.Email }, new[] { Screen.nameText, Screen.idText, Screen.emailText }.Select(l => l!.Text));
        // The second opening checks that the default picture is set again and not just left from
        // the first.
        Run.Reopen("AccountNameButton");
        Run.Settle();

        Assert.Same(Screen.defaultIconImage, Screen.iconImage!.Sprite);
        Assert.Null(Screen.ShownPicture);
        Assert.True(Shown("ChangePasswordButton"));
        Assert.False(Shown("ChangeNameButton") || Shown("NewNameText") || Shown("CameraButton"));
        // Without a picture address there must be no download at all, not merely a failed one.
        Assert.DoesNotContain(Run.Service.Requests, r => r.Path.StartsWith("/files/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_picture_of_a_hostile_account_name_is_kept_inside_the_data_folder_under_the_extension_of_its_path()
    {
        // The slashes would climb two folders up if the name were used as a path. The expected
        // file name has them as underscores: "../../evil" becomes ".._.._evil".
        m_User.AccountName = "../../evil";
        // The extension must come from the path and in lower case: "face.JPG" gives ".jpg", while
        // the ".gif" at the end of the query counts for nothing.
        StartWithPicture("pictures/face.JPG", Png(6, 4), "?sig=a.gif");

        Run.OpenAccount();

        var expected = Path.Combine(Run.App.DataFolder, ".._.._evil-profile-icon.jpg");
        // The picture is written and recorded after its download, which a loaded machine can leave unfinished when the
        // requests settle.
        Run.App.RunUntil(() => UserAccountRepository.Instance!.UserAccount.LocalPicture is not null && Screen.ShownPicture is not null);
        Assert.True(File.Exists(expected));
        Assert.Equal(expected, UserAccountRepository.Instance!.UserAccount.LocalPicture);
        // Searches from the parent of the app's folder downwards, so a copy written one level too
        // high would be found as a second match.
        Assert.Equal(new[] { expected }, Directory.EnumerateFiles(Path.GetDirectoryName(Run.App.Folder)!, "*evil*", SearchOption.AllDirectories));
        // The 6 by 4 picture is cut to a square of its shorter side, hence 4 by 4.
        Assert.Equal((4, 4), (Screen.ShownPicture!.Width, Screen.ShownPicture.Height));
        Assert.Same(Screen.ShownPicture, Screen.iconImage!.Sprite!.Texture);
    }

    [Fact]
    public void Edit_mode_offers_the_name_change_which_sends_the_typed_name_and_returns_to_view_mode_and_a_blank_one_is_not_sent()
    {
        Run.OpenAccount();
        Run.Tap("AccountEditButton");
        Assert.False(Shown("ChangePasswordButton"));
        Assert.True(Shown("ChangeNameButton") && Shown("NewNameText") && Shown("CameraButton"));
        Assert.Equal("Ann", Screen.newNameText!.Text);

        // Counted beforehand because the app may already have sent this request while signing in;
        // only a further one would be wrong.
        var updates = Run.Requests("PUT", "/api/me").Count;
        // Edit mode fills in the present name and Fill only clicks and types, so the field is
        // emptied first. Otherwise the blanks would be added to "Ann" and make no blank name.
        Screen.newNameText.Text = "";
        Run.Fill("NewNameText", "   ");
        Run.Tap("ChangeNameButton");
        Run.Settle();
        Assert.Equal(updates, Run.Requests("PUT", "/api/me").Count);

        Screen.newNameText.Text = "";
        Run.Fill("NewNameText", "Bea");
        Run.Tap("ChangeNameButton");
        // Waits for the label, which changes after the reply; the service's user and the
        // repository must then agree with it.
        Run.App.RunUntil(() => Screen.nameText!.Text == "Bea");

        Assert.Equal("Bea", m_User.DisplayName);
        Assert.Equal("Bea", UserAccountRepository.Instance!.UserAccount.DisplayName);
        Assert.False(Shown("ChangeNameButton"));
        Assert.True(Shown("ChangePasswordButton"));
    }

    // Status 0: the service takes the change. A known code counts only with status 400; 401 means signed out.
    public static TheoryData<int, string, string> PasswordReplies => new()
    {
        { 0, "", "PasswordChanged" },
        { 400, """{"code":1010}""", "IncorrectOldPassword" },
        { 400, """{"code":1011}""", "AtLeast8Characters" },
        { 500, """{"code":1010}""", "E009-05009" },
        { 401, """{"code":1010}""", "E009-04018" },
    };

    /// <summary>
    /// Turns the row's key into the text the dialog must show. Known codes have a message of their
    /// own without a number; other failures carry their code in brackets, so status 500 ends in
    /// "(E009-05009)" even though its body holds the known code 1010.
    /// </summary>
    private static string MessageOf(string expected) => expected switch
    {
        "PasswordChanged" => ScriptLocalization.AvatarSetting.PasswordChanged,
        "IncorrectOldPassword" => ScriptLocalization.Account.IncorrectOldPassword,
        "AtLeast8Characters" => ScriptLocalization.Account.AtLeast8Characters,
        "E009-04018" => ScriptLocalization.Error.WebAppReSingIn + "(E009-04018)",
        _ => ScriptLocalization.Error.WebAppUnexpected + "(" + expected + ")",
    };

    [Theory]
    [MemberData(nameof(PasswordReplies))]
    public void A_password_change_tells_the_services_answer_and_empties_the_fields_once_it_went_through(
        int status, string body, string expected)
    {
        Run.OpenAccount();
        if (status != 0)
        {
            // Scripted before the submit so that the reply is waiting for it. With status 0
            // nothing is scripted and the service handles the change itself, which is why the
            // stored password can be checked below.
            Run.Service.Script("PUT", "/api/users/password", FakeFault.Status(status, body));
        }
        Run.Tap("ChangePasswordButton");
        Run.Fill("CurrentPasswordInput", AccountRun.Password);
        Run.Fill("NewPasswordInput", NewPassword);

        Run.Tap("ChangePasswordSubmitButton");

        Assert.Equal(MessageOf(expected), Run.WaitForDialog());
        var done = status == 0;
        Assert.Equal(done ? NewPassword : AccountRun.Password, m_User.Password);
        // A refused change keeps what was typed, so the user can correct it and try again.
        Assert.Equal(done ? "" : AccountRun.Password, Screen.currentPasswordInput!.Text);
        Run.CloseDialog();
        // A 401 leaves the account screen for the sign-up screen, so the forms are checked only
        // for the other replies: the account form after success, the password form after a
        // refusal.
        if (status == 401)
        {
            Assert.Equal("SignUpScreen", AccountRun.Hub.CurrentScreen!.Name);
        }
        else
        {
            Assert.Equal(done, Shown("AccountForm"));
            Assert.Equal(!done, Shown("ChangePasswordForm"));
        }
        Run.AssertNotLogged(AccountRun.Password);
        Run.AssertNotLogged(NewPassword);
    }

    [Fact]
    public void The_password_fields_are_empty_after_a_cancel_and_on_every_opening()
    {
        Run.OpenAccount();
        Run.Tap("ChangePasswordButton");
        Run.Fill("CurrentPasswordInput", AccountRun.Password);
        Run.Tap("CancelChangePasswordButton");
        Assert.True(Shown("AccountForm"));
        Assert.Equal("", Screen.currentPasswordInput!.Text);

        Run.Tap("ChangePasswordButton");
        // The second way out: the form is left by the back button with text still in it, without a
        // cancel. Opening the screen again must clear the field and show the account form.
        Run.Fill("NewPasswordInput", NewPassword);
        Run.Reopen("AccountNameButton");

        Assert.True(Shown("AccountForm"));
        Assert.False(Shown("ChangePasswordForm"));
        Assert.Equal("", Screen.newPasswordInput!.Text);
    }

    public static TheoryData<string> RefusedPicks => new() { "cancelled", "not an image", "too many pixels", "too many bytes" };

    [Theory]
    [MemberData(nameof(RefusedPicks))]
    public void A_pick_that_is_cancelled_or_no_fitting_picture_uploads_nothing_and_changes_nothing(string pick)
    {
        Run.OpenAccount();
        Run.Tap("AccountEditButton");
        switch (pick)
        {
            case "cancelled":
                Run.App.FilePicker.WillAnswer(FilePickStatus.Cancelled);
                break;
            case "not an image":
                Run.App.FilePicker.WillPick(PickedFile("notes.png", "just some words"u8.ToArray()));
                break;
            case "too many pixels":
                // One pixel over the allowed side; the height of 2 keeps the file small, so that
                // its width is what gets it refused.
                Run.App.FilePicker.WillPick(PickedFile("wide.png", Png(ProfilePicture.MAX_SIDE + 1, 2)));
                break;
            case "too many bytes":
                var small = Png(2, 2);
                // A valid small PNG padded with zero bytes to exactly one byte over the limit, so
                // the size alone is at fault and not the picture.
                Run.App.FilePicker.WillPick(PickedFile("heavy.png",
                    [.. small, .. new byte[ProfilePicture.MAX_FILE_BYTES + 1 - small.Length]]));
                break;
        }

        Run.Tap("CameraButton");
        Run.Settle();

        // Shows that the picker was really asked, so the missing upload comes from the pick and
        // not from a tap that did nothing.
        var request = Assert.Single(Run.App.FilePicker.Requests);
        Assert.Equal(new[] { "*.png, *.jpg, *.jpeg" }, FilePickerTypes.ToFilters(request).Select(f => f.Name));
        Assert.Empty(Run.Requests("POST", "/api/me/picture"));
        Assert.Same(Screen.defaultIconImage, Screen.iconImage!.Sprite);
        Assert.Null(AccountRun.DialogMessage());
        // A cancelled pick is no failure and logs nothing; the three unfit files each leave a
        // warning that names their path.
        Assert.Equal(pick != "cancelled", Run.App.LogSink.Contains(LogLevel.Warning, "Couldn't load texture from " + m_Picked));
    }

    [Fact]
    public void A_picked_picture_is_uploaded_and_its_centred_square_replaces_the_one_shown_never_the_default_picture()
    {
        StartWithPicture("pictures/ann.png", Png(3, 3, red: 10));
        Run.OpenAccount();
        // Kept to recognise the change: the wait below ends when the screen holds another texture
        // object, whatever its content.
        var before = Screen.ShownPicture!;
        var defaultPicture = Screen.defaultIconImage!;
        var defaultPixels = ((Texture2D)defaultPicture.Texture).GetPixels32();
        Run.Tap("AccountEditButton");
        // The 8 by 5 picture must end as a 5 by 5 square, and red 200 sets it apart from the
        // served one with red 10.
        Run.App.FilePicker.WillPick(PickedFile("holiday.png", Png(8, 5, red: 200)));

        Run.Tap("CameraButton");
        Run.App.RunUntil(() => !ReferenceEquals(Screen.ShownPicture, before));
        Run.Settle();

        var upload = Assert.Single(Run.Requests("POST", "/api/me/picture"));
        Assert.Contains("holiday.png", AccountRun.BodyOf(upload), StringComparison.Ordinal);
        var shown = Screen.ShownPicture!;
        Assert.Equal((5, 5, 200), (shown.Width, shown.Height, (int)shown.GetPixel(2, 2).R));
        Assert.Same(shown, Screen.iconImage!.Sprite!.Texture);
        // The default picture must keep both its sprite and its pixels, since the new picture may
        // neither replace it nor be drawn into it.
        Assert.Same(defaultPicture, Screen.defaultIconImage);
        Assert.Equal(defaultPixels, ((Texture2D)defaultPicture.Texture).GetPixels32());
    }
}
