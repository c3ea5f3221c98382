/*
 * Takes UserAccountController through sign-up, log-in and log-out against a fake web service, with
 * real avatar files and real dialogs. The constructor builds the app around one service user,
 * m_User, and loads the repositories, which are reached through their static instances. A log-in
 * test usually prepares the device's library and the account's, starts the log-in with StartLogIn,
 * answers its dialogs with Answer while it is still running, and then waits for the end. The
 * checks compare three places: the repositories in memory, the stored preferences and files, and
 * the avatars held by the service.
 */
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Testing;
using Pomelin.Engine.Localization;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Service.Migration;
using Pomelin.Tests.Service.Repository;
using Pomelin.Tests.WebApp.Client;
using Pomelin.Service.Factory;
using Pomelin.WebApp.Client;
using R3;
using Status = Pomelin.Service.Controller.UserAccountController.LogInProgressStatus;

namespace Pomelin.Tests.Service.Controller;

public sealed class UserAccountControllerTests : IDisposable
{
    /// <summary>
    /// Handed to the test bed as the store of the login cookie. Locking it makes deleting the
    /// cookie fail.
    /// </summary>
    private readonly LockableProtectedStore m_CookieStore = new();
    private readonly WebAppTestBed m_Bed;
    private readonly FakeUser m_User;
    private readonly UiDriver m_Driver;

    /// <summary>
    /// The log-in opens real dialogs, so the terms, the prefabs and a canvas have to be there
    /// before a test starts one. Loading the repositories afterwards leaves the library with its
    /// four default official avatars, the number the tests count from.
    /// </summary>
    public UserAccountControllerTests()
    {
        m_Bed = new WebAppTestBed(cookieStore: m_CookieStore);
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        LocalizationService.SetTable(TermTable.ReadFile(RepositoryContent.File("Localization/terms.json")));
        ShellPrefabs.RegisterAll();
        AppCanvas.Create();
        m_Driver = new UiDriver(m_Bed.Host);
        m_Bed.Run(() => UserAccountRepository.Instance!.InitData());
        MyAvatarRepository.Instance!.InitData();
        UserSettingRepository.Instance!.InitData();
        MotionSettingRepository.Instance!.InitData();
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Each call gives new ids but writes the same mine.vrm and mine.png, so a test that needs
    /// another model file points FilePath elsewhere afterwards. The avatar is not in the library
    /// until the test adds it.
    /// </summary>
    private MyAvatar UserAvatar()
    {
        Directory.CreateDirectory(m_Bed.DataFolder);
        return new MyAvatar
        {
            Id = Guid.NewGuid().ToString(),
            AvatarId = Guid.NewGuid().ToString(),
            Name = "Mine",
            FilePath = m_Bed.StoreFile("mine.vrm", [1, 2, 3]),
            IconPath = m_Bed.StoreFile("mine.png", [4]),
        };
    }

    /// <summary>
    /// Takes the last match when several dialogs exist and throws when there is none, which is why
    /// Answer waits for one first.
    /// </summary>
    private static GameObject LastDialog() =>
        EngineObject.FindObjectsByType<Transform>().Select(t => t.GameObject).Last(g => g.Name == "Dialog(Clone)");

    /// <summary>
    /// Waits for a dialog and clicks the button inside the named panel, "OkPanel" or "CancelPanel".
    /// The steps at the end let the click take effect before a following Answer looks for the next
    /// dialog. If no dialog is due, the wait cannot be met.
    /// </summary>
    private void Answer(string panel)
    {
        m_Bed.Host.RunUntilReal(() => EngineObject.FindObjectsByType<Transform>().Any(t => t.GameObject.Name == "Dialog(Clone)"));
        var button = LastDialog().Transform.FindDescendant(panel)!.GameObject.GetComponentInChildren<DialogButton>()!;
        m_Driver.Click(button.GameObject);
        m_Bed.Host.Step(2);
    }

    /// <summary>
    /// Starts the log-in without waiting, so that the test can answer dialogs meanwhile. The
    /// subscription comes first and receives the current value at once, which is why the recorded
    /// stages begin with NoProgress.
    /// </summary>
    private (Task<UserAccount> Task, List<Status> Stages) StartLogIn(UserAccountController controller)
    {
        var stages = new List<Status>();
        controller.LogInProgress.Subscribe(stages.Add);
        UserAccount? user = null;
        var run = m_Bed.Host.Start(async () => { user = await controller.LogIn("ann@example.com", "correct horse"); });
        // Throws the inner exception again, so that task.Exception.InnerException is what LogIn
        // itself threw and not another wrapper.
        return (run.ContinueWith(t => t.IsFaulted ? throw t.Exception!.InnerException! : user!, TaskScheduler.Default), stages);
    }

    /// <summary>
    /// Keeps the host running until the task ends, since blocking on it here would stop the frames
    /// the log-in depends on. A failed task throws its own exception from here, so tests that
    /// expect a failure wait by themselves.
    /// </summary>
    private T Finish<T>(Task<T> task)
    {
        m_Bed.Host.RunUntilReal(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private List<MyAvatar> Library => MyAvatarRepository.Instance!.LoadedMyAvatars!;

    /// <summary>
    /// The library as stored text. Comparing it before and after shows that ids, order and flags
    /// are all unchanged.
    /// </summary>
    private string StoredLibrary => m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR);

    /// <summary>The account already holds the official avatars and one avatar uploaded from another device.</summary>
    private FakeAvatar ExistingLibraryOnTheService()
    {
        // This mark makes the log-in treat the account as one with a library of its own, so it
        // merges and asks about avatars added on the device.
        m_User.IsInitialUploaded = true;
        foreach (var official in DefaultOfficialAvatars.source)
        {
            m_User.Avatars.Add(ServiceAvatars.Official(official.AvatarId!, official.FilePath!, official.IconPath!, 1_600_000_000));
        }
        var far = ServiceAvatars.ModelFile(m_Bed.Service, "far", 1_600_000_000);
        m_User.Avatars.Add(far);
        return far;
    }

    [Fact]
    public void A_first_log_in_asks_nothing_uploads_the_library_and_sends_the_first_upload_mark()
    {
        var mine = UserAvatar();
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(mine));
        var controller = new UserAccountController();

        var (task, stages) = StartLogIn(controller);
        var user = Finish(task);

        Assert.True(user.IsInitialUploaded);
        Assert.True(m_User.IsInitialUploaded);
        // The confirming stage is passed through even though no dialog is shown.
        Assert.Equal(new[] { Status.NoProgress, Status.LogIn, Status.ConfirmSavingAvatars, Status.SyncOnLogin,
            Status.HasFileLimitation, Status.UpdateIsInitialUpdated, Status.MotionPackageControllerLoad, Status.Finished }, stages);
        // Official avatars included: the new account had no library.
        Assert.Equal(Library.Select(a => a.AvatarId).Order(), m_User.Avatars.Select(a => a.AvatarId).Order());
        // The four default official avatars and "Mine".
        Assert.Equal(5, Library.Count);
        Assert.All(Library, a => Assert.True(a.IsSavedToServer));
        Assert.False(MyAvatarRepository.Instance!.IsHeldBySignIn);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Transform>(), t => t.GameObject.Name == "Dialog(Clone)");
    }

    [Theory]
    [InlineData(new[] { "OkPanel", "OkPanel" }, false)] // delete, really delete
    [InlineData(new[] { "CancelPanel" }, true)] // save
    [InlineData(new[] { "OkPanel", "CancelPanel" }, true)] // delete, then save after all
    public void A_log_in_to_an_account_with_a_library_asks_whether_the_added_avatars_stay_and_merges(string[] answers, bool kept)
    {
        // The account now holds five avatars, four official and "far", while the device holds the
        // official four and "Mine". A single "CancelPanel" answer is enough to keep "Mine".
        var far = ExistingLibraryOnTheService();
        var mine = UserAvatar();
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(mine));

        var (task, stages) = StartLogIn(new UserAccountController());
        foreach (var panel in answers)
        {
            Answer(panel);
        }
        Finish(task);

        Assert.Equal(kept, Library.Any(a => a.Name == "Mine"));
        Assert.Equal(kept, m_User.Avatars.Any(a => a.AvatarId == mine.AvatarId));
        // Declining removes the model file as well, not just the library entry.
        Assert.Equal(kept, File.Exists(Path.Combine(m_Bed.DataFolder, "mine.vrm")));
        Assert.Equal(4, Library.Count(a => a.IsDefaultOfficialAvatar));
        var downloaded = Assert.Single(Library, a => a.AvatarId == far.AvatarId);
        Assert.True(File.Exists(Path.Combine(m_Bed.DataFolder, "far.vrm")));
        Assert.Equal("/far.vrm", downloaded.FilePath);
        // Four official avatars and "far", whatever was answered: the merge neither doubles nor
        // loses what the account had.
        Assert.Equal(5, m_User.Avatars.Count(a => a.AvatarId != mine.AvatarId));
        Assert.Equal(Status.Finished, stages[^1]);
    }

    [Fact]
    public void A_log_in_with_only_the_default_avatars_asks_nothing_and_drops_official_avatars_the_account_lacks()
    {
        var far = ExistingLibraryOnTheService();
        // The device still has this official avatar and the account does not. The account's list
        // wins, so the avatar leaves the device.
        m_User.Avatars.RemoveAll(a => a.AvatarId == DefaultOfficialAvatars.ORVEL_ID);

        var user = Finish(StartLogIn(new UserAccountController()).Task);

        Assert.Equal("ann", user.AccountName);
        Assert.DoesNotContain(Library, a => a.AvatarId == DefaultOfficialAvatars.ORVEL_ID);
        Assert.Contains(Library, a => a.AvatarId == far.AvatarId);
        // No avatar is uploaded, so the missing official one is not put back on the account
        // either.
        Assert.Equal(0, m_Bed.Service.Requests.Count(r => r is { Method: "POST", Path: "/api/me/avatars" }));
    }

    [Theory]
    [InlineData(false, UserAccountException.ErrorReason.SyncOnInitialLoginError)]
    [InlineData(true, UserAccountException.ErrorReason.SyncOnLoginError)]
    public void A_failed_synchronisation_signs_out_again_names_the_reason_and_gives_back_the_library(bool initialUploaded,
        UserAccountException.ErrorReason reason)
    {
        var far = ExistingLibraryOnTheService();
        // Replaces the mark set by the helper. With false the log-in counts as the first one
        // although the account already holds avatars, which leads to the other error reason.
        m_User.IsInitialUploaded = initialUploaded;
        var mine = UserAvatar();
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(mine));
        var before = StoredLibrary;
        var current = MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId;
        // The download of the other device's avatar fails once the uploads and deletions have begun.
        m_Bed.Service.Script("GET", "/files/avatars/" + far.AvatarId + "/far.vrm", FakeFault.Status(500));
        var controller = new UserAccountController();

        var (task, _) = StartLogIn(controller);
        // Only an account with the mark set is asked about the added avatar. Answering in the
        // other case would wait for a dialog that does not come.
        if (initialUploaded)
        {
            Answer("OkPanel");
            Answer("OkPanel");
        }
        // Finish would throw the expected exception, so the test waits here and inspects the task.
        m_Bed.Host.RunUntilReal(() => task.IsCompleted);

        var e = Assert.IsType<UserAccountException>(task.Exception!.InnerException);
        Assert.Equal(reason, e.Reason);
        Assert.Equal($"アバター同期（{reason}）に失敗しました。", e.Message);
        Assert.Equal(Status.Finished, controller.LogInProgress.Value);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        // The uploads and deletions had begun, so an unchanged text means the library was put back
        // as it was before the log-in.
        Assert.Equal(before, StoredLibrary);
        Assert.Equal(current, MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId);
        Assert.Equal(current, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR));
        Assert.Contains(Library, a => a.AvatarId == mine.AvatarId && !a.IsSavedToServer);
        Assert.True(File.Exists(Path.Combine(m_Bed.DataFolder, "mine.vrm")));
        // The deletions noted during the failed log-in are withdrawn, or the avatar given back
        // would still be due for deletion.
        Assert.Equal("[]", m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
        // Only the false case is really tested: the service must not have received the
        // first-upload mark, so that the next log-in counts as the first again. With true the
        // condition holds in any event.
        Assert.False(m_User.IsInitialUploaded && !initialUploaded);
    }

    [Fact]
    public void A_log_in_that_throws_signs_out_again_finishes_and_gives_back_the_library()
    {
        ExistingLibraryOnTheService();
        var mine = UserAvatar();
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(mine));
        var before = StoredLibrary;
        // Deleting the declined avatar fails on storing the new current avatar.
        AppPreferences.Current = new StoppingPreferences(m_Bed.Preferences, MyAvatarRepository.PREF_KEY_CURRENT_AVATAR);
        var controller = new UserAccountController();

        var (task, _) = StartLogIn(controller);
        // Both answers decline "Mine", which leads to the deletion and so to the failing write.
        Answer("OkPanel");
        Answer("OkPanel");
        m_Bed.Host.RunUntilReal(() => task.IsCompleted);

        // The storage error arrives as it is, unlike a failed synchronisation, which is reported
        // as a UserAccountException with a reason.
        Assert.IsType<IOException>(task.Exception!.InnerException);
        Assert.Equal(Status.Finished, controller.LogInProgress.Value);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(before, StoredLibrary);
        Assert.Contains(Library, a => a.AvatarId == mine.AvatarId);
        // A hold left in place after the failure would outlast the log-in it belongs to.
        Assert.False(MyAvatarRepository.Instance!.IsHeldBySignIn);
    }

    [Fact]
    public void An_avatar_over_the_size_limit_shows_the_notice_without_holding_up_the_log_in()
    {
        var huge = UserAvatar();
        using (var stream = File.Create(Path.Combine(m_Bed.DataFolder, "huge.vrm")))
        {
            // Sets the length without writing the data, one byte above the largest size allowed.
            stream.SetLength(Constants.MAX_AVATAR_FILE_SIZE + 1);
        }
        huge.FilePath = "/huge.vrm";
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(huge));
        var controller = new UserAccountController();

        var user = Finish(StartLogIn(controller).Task);

        // The skipped avatar does not keep the first upload from counting as done.
        Assert.True(user.IsInitialUploaded);
        Assert.True(huge.IsFileSizeLimited);
        Assert.DoesNotContain(m_User.Avatars, a => a.AvatarId == huge.AvatarId);
        Assert.Equal(Status.Finished, controller.LogInProgress.Value);
        // The results are not used: looking up the title and the message is itself the check that
        // the notice is shown.
        m_Driver.FindByText(ScriptLocalization.AvatarSetting.FileSizeLimitaionTitle);
        m_Driver.FindByText(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage);
    }

    [Fact]
    public void A_wrong_password_stops_at_the_log_in_stage_and_touches_nothing()
    {
        ExistingLibraryOnTheService();
        var before = StoredLibrary;
        var controller = new UserAccountController();
        // StartLogIn always sends the right password, so this test starts the log-in itself.
        var task = m_Bed.Host.Start(async () => await controller.LogIn("ann@example.com", "wrong"));
        m_Bed.Host.RunUntilReal(() => task.IsCompleted);

        Assert.True(task.IsFaulted);
        // A refused password leaves the progress at this stage, whereas a failure during
        // synchronisation moves it on to Finished.
        Assert.Equal(Status.LogIn, controller.LogInProgress.Value);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(before, StoredLibrary);
        Assert.False(MyAvatarRepository.Instance!.IsHeldBySignIn);
        Assert.DoesNotContain(m_Bed.Service.Requests, r => r.Path == "/api/me/avatars");
    }

    [Fact]
    public void Sign_up_and_confirmation_then_the_first_log_in()
    {
        var controller = new UserAccountController();
        Assert.True(m_Bed.Run(() => controller.SignUp("Bea", "bea", "bea@example.com", "long enough")));
        var bea = m_Bed.Service.Users.Single(u => u.Email == "bea@example.com");
        Assert.False(bea.IsEmailConfirmed);

        // The code is taken straight from the fake's user, in place of the mail a real user would
        // read it from.
        Assert.True(m_Bed.Run(() => controller.ConfirmEmail("bea@example.com", bea.VerificationCode)));
        var stages = new List<Status>();
        controller.LogInProgress.Subscribe(stages.Add);
        var user = m_Bed.Run(() => controller.LogIn("bea@example.com", "long enough"));

        Assert.Equal("bea", user.AccountName);
        Assert.True(bea.IsInitialUploaded);
        // The new account receives the four default official avatars of the device.
        Assert.Equal(4, bea.Avatars.Count);
        Assert.Equal(Status.Finished, stages[^1]);
    }

    [Fact]
    public void Deletions_still_owed_at_log_out_are_made_at_that_accounts_next_sign_in()
    {
        var mine = UserAvatar();
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(mine));
        Finish(StartLogIn(new UserAccountController()).Task);
        // The service refuses the deletion, so the avatar goes from the device, DeleteMyAvatar
        // still returns true, and the account keeps its copy until the deletion is made later.
        m_Bed.Service.Script("DELETE", "/api/me/avatars", FakeFault.Status(500));
        Assert.True(m_Bed.Run(() => MyAvatarRepository.Instance!.DeleteMyAvatar(Library.Single(a => a.AvatarId == mine.AvatarId))));
        Assert.Contains(m_User.Avatars, a => a.AvatarId == mine.AvatarId);

        m_Bed.Run(() => new UserAccountController().LogOut());
        // Log-out empties the current list and keeps the owed id under a separate key by account,
        // so that it waits for this account's return.
        Assert.Empty(MyAvatarRepository.Instance!.LogicallyDeletedAvatars);
        Assert.Contains(mine.AvatarId!, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT));

        Finish(StartLogIn(new UserAccountController()).Task);

        Assert.DoesNotContain(m_User.Avatars, a => a.AvatarId == mine.AvatarId);
        Assert.DoesNotContain(Library, a => a.AvatarId == mine.AvatarId);
        // The entry is removed once nothing is owed any more.
        Assert.False(m_Bed.Preferences.Has(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT));
    }

    [Fact]
    public void Log_out_of_a_signed_in_account_resets_the_motion_buttons_and_keeps_unsent_avatars()
    {
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(UserAvatar()));
        // Too large for the service: it stays a device avatar.
        var huge = UserAvatar();
        huge.Name = "Huge";
        using (var stream = File.Create(Path.Combine(m_Bed.DataFolder, "huge.vrm")))
        {
            stream.SetLength(Constants.MAX_AVATAR_FILE_SIZE + 1);
        }
        huge.FilePath = "/huge.vrm";
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(huge));
        Finish(StartLogIn(new UserAccountController()).Task);
        var buttons = MotionSettingRepository.Instance!;
        // The default settings as text, to compare with after the log-out. The change on the next
        // line makes a missing reset visible.
        var before = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(MotionSettingRepository.CreateDefault());
        buttons.SetMotionButtonSetting(1, "changed");

        m_Bed.Run(() => new UserAccountController().LogOut());

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(new BaseClient().HasCookie());
        Assert.Equal(before, Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting));
        Assert.Contains(MyAvatarRepository.Instance!.LoadedMyAvatars!, a => a.Name == "Huge");
        // Uploaded at sign-in, so the account keeps it and the device lets it go.
        Assert.DoesNotContain(MyAvatarRepository.Instance!.LoadedMyAvatars!, a => a.Name == "Mine");
    }

    [Fact]
    public void A_log_out_whose_cookie_cannot_be_deleted_fails_and_keeps_the_user_signed_in_with_everything_stored()
    {
        var far = ExistingLibraryOnTheService();
        Finish(StartLogIn(new UserAccountController()).Task);
        // The cookie, the account, the library and the buttons are recorded while signed in,
        // before the store is locked, to show that the failed log-out changes none of them.
        var cookie = m_Bed.StoredCookie;
        var storedAccount = m_Bed.Preferences.Get("pomelin_user_account");
        var storedLibrary = StoredLibrary;
        // Log-out resets the buttons, so a changed one reveals whether the reset ran in spite of
        // the failure.
        MotionSettingRepository.Instance!.SetMotionButtonSetting(1, "changed");
        var buttons = m_Bed.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        m_CookieStore.IsLocked = true;

        Assert.IsType<ProtectedStoreException>(m_Bed.Fails<Exception>(() => new UserAccountController().LogOut()));

        // Nothing says signed out while the next start would sign in with the stored cookie.
        Assert.Equal(cookie, m_Bed.StoredCookie);
        // The factory still gives the client of a signed-in user.
        Assert.IsType<WebAppClient>(WebAppClientFactory.Create());
        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
        Assert.Equal(storedAccount, m_Bed.Preferences.Get("pomelin_user_account"));
        Assert.Equal(storedLibrary, StoredLibrary);
        Assert.Contains(Library, a => a.AvatarId == far.AvatarId);
        Assert.Equal(buttons, m_Bed.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING));
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "login cookie could not be deleted"));

        // Once the keyring opens, the same sign-out goes through.
        m_CookieStore.IsLocked = false;
        m_Bed.Run(() => new UserAccountController().LogOut());

        Assert.Null(m_Bed.StoredCookie);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        // After the successful log-out the account's own avatar leaves the device.
        Assert.DoesNotContain(Library, a => a.AvatarId == far.AvatarId);
    }

    [Fact]
    public void Log_out_while_nobody_is_signed_in_leaves_the_other_data_alone()
    {
        var buttons = MotionSettingRepository.Instance!;
        buttons.SetMotionButtonSetting(1, "changed");
        // Taken after the change, so the changed button itself must survive. Only the log-out of a
        // signed-in account resets it.
        var before = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting);

        m_Bed.Run(() => new UserAccountController().LogOut());

        Assert.Equal(before, Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting));
    }
}
