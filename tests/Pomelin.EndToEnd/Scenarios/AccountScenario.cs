using Pomelin.Avatar.Adjust;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Json;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Controller;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Play.Playscreen;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// One person, two computers: an avatar of their own added on the first, an account made and signed in there with
/// the library uploaded; the second computer signs in and gets the library; a rename and a delete made there while
/// the service is briefly out of reach travel with its periodic synchronisation and are on the first computer at its
/// next start; signing out there leaves the first-run library, the avatar the service never received and the
/// default motion buttons.
/// </summary>
public sealed class AccountScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    private const string Email = "two-computers@example.com";
    private const string Password = "two computers, one library";
    private const string AccountName = "twocomputers";
    private const string OwnModel = "account-scenario-quill.vrm";
    private const string UnsentModel = "account-scenario-robot.glb";
    private const string NewName = "Quill at home";

    protected override string Name => "account";

    private static MyAvatarRepository Library => MyAvatarRepository.Instance!;

    private static AvatarSelectScreen SelectScreen => EngineObject.FindFirstObjectByType<AvatarSelectScreen>(includeInactive: true)!;

    private static AvatarAddScreen AddScreen => EngineObject.FindFirstObjectByType<AvatarAddScreen>(includeInactive: true)!;

    private FakeUser User => Peers.WebService.Users.Single(u => u.Email == Email);

    // The account's avatars on the service, read while it may be answering the app.
    private List<FakeAvatar> Stored() => Peers.WebService.AvatarsOf(User);

    protected override void Run(ScenarioApp app)
    {
        Peers.Models.Add(OwnModel, File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm")));
        Peers.Models.Add(UnsentModel, File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb")));

        // The first computer: the first run, an avatar of the user's own, then an account with the library uploaded.
        var first = app.Computer;
        app.Start();
        FirstRun(app, "one");
        var own = AddByLink(app, OwnModel, "one-own");
        ReturnToPlay(app);
        SignUpAndSignIn(app);
        ShowTheAccount(app);
        Assert.True(User.IsInitialUploaded);
        Assert.Equal(Library.LoadedMyAvatars!.Select(a => a.AvatarId).Order(), Stored().Select(a => a.AvatarId).Order());
        Assert.Contains(Stored(), a => a.AvatarId == own);
        app.Stop();

        // The second computer: its own first run, then a sign-in that brings the library over.
        app.Computer = app.NewComputer("second");
        app.Start();
        FirstRun(app, "two");
        SignIn(app);
        var downloaded = Assert.Single(Library.LoadedMyAvatars!, a => a.AvatarId == own);
        Assert.True(File.Exists(downloaded.FilePath!.WithPersistentDataPath()), "the avatar's model is on the second computer");
        OpenLibrary(app);
        ChooseTile(app, own);
        app.Shot("two-own-avatar");

        // A rename and a delete while the service does not answer them: both wait on this computer.
        var deleted = Library.LoadedMyAvatars!.First(a => a.AvatarId != own).AvatarId!;
        Peers.WebService.Script("PUT", "/api/me/avatars", FakeFault.Status(503, """{"message":"busy"}"""));
        Peers.WebService.Script("DELETE", "/api/me/avatars", FakeFault.Status(503, """{"message":"busy"}"""));
        Rename(app, NewName);
        app.Shot("two-renamed");
        ChooseTile(app, deleted);
        Delete(app);
        app.Shot("two-deleted");
        Assert.NotEqual(NewName, ServiceName(own));
        Assert.Contains(Stored(), a => a.AvatarId == deleted);
        Assert.Contains(Library.LogicallyDeletedAvatars, a => a.AvatarId == deleted);

        // The periodic synchronisation carries both to the service.
        PassTime(app, WebAppAutoSyncer.TRY_SYNC_INTERVAL + 1000);
        app.RunUntil(() => ServiceName(own) == NewName && Stored().All(a => a.AvatarId != deleted) && Library.Status == MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle,
            "the periodic synchronisation to reach the service");
        Assert.Empty(Library.LogicallyDeletedAvatars);
        app.Shot("two-synchronised");
        app.Stop();

        // The first computer again: its start's synchronisation brings both over.
        app.Computer = first;
        app.Start();
        app.RunUntil(InPlay, "the play scene on the first computer");
        TakeTheCurrentAvatarForAWalk(app);
        Assert.Equal(NewName, Library.LoadedMyAvatars!.Single(a => a.AvatarId == own).Name);
        Assert.DoesNotContain(Library.LoadedMyAvatars!, a => a.AvatarId == deleted);
        app.Shot("one-again");

        // A motion button of the user's choice, and an avatar whose upload the service never received.
        var defaults = JsonProfile.StoredDocument.Serialize(MotionSettingRepository.CreateDefault());
        app.Hold("MotionButton1", 1100);
        app.Shot("one-motion-circle");
        app.Click("Slot0");
        app.Host.Step(5);
        Assert.NotEqual(defaults, JsonProfile.StoredDocument.Serialize(MotionSettingRepository.Instance!.MotionSetting));
        app.Shot("one-motion-button-changed");
        OpenLibrary(app);
        Assert.Equal(NewName, app.Driver.TextOf(SelectScreen.myAvatarNameInputField!.GameObject));
        app.Shot("one-library");
        Peers.WebService.Script("POST", "/api/me/avatars", FakeFault.Status(503, """{"message":"busy"}"""));
        var unsent = AddByLink(app, UnsentModel, "one-unsent");
        Assert.False(Library.LoadedMyAvatars!.Single(a => a.AvatarId == unsent).IsSavedToServer);

        // Signing out, in this scene before anything else could upload it.
        app.Click("SettingButton");
        app.RunUntil(() => app.Driver.TryFind("LogOutButton") is not null, "the settings screen");
        app.Shot("one-settings-signed-in");
        app.Click("LogOutButton");
        app.RunUntil(() => app.LogSink.Contains(LogLevel.Information, "ログアウトしました") && Library.Status == MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle,
            "the sign-out");
        app.Host.Step(5);
        app.Shot("one-signed-out");
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        var library = Library.LoadedMyAvatars!;
        Assert.Equal(DefaultOfficialAvatars.source.Select(a => a.AvatarId).Append(unsent).Order(), library.Select(a => a.AvatarId).Order());
        Assert.DoesNotContain(Stored(), a => a.AvatarId == unsent);
        Assert.Equal(defaults, JsonProfile.StoredDocument.Serialize(MotionSettingRepository.Instance!.MotionSetting));

        app.Click("BackButton");
        app.Host.Step(5);
        ReturnToPlay(app);
        app.Shot("one-play-signed-out");
    }

    // ---- Steps ------------------------------------------------------------------------------------------------

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    private static bool Settled() =>
        Loading.Instance is { IsSpinnerShown: false, CurrentProgressBar: null }
        && Library.Status == MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle;

    /// <summary>The terms agreed, the tutorial skipped and the offered avatar taken for a walk.</summary>
    private static void FirstRun(ScenarioApp app, string computer)
    {
        PlaySteps.AgreeToTheTerms(app);
        app.Click("TutorialSkipButton");
        TakeTheCurrentAvatarForAWalk(app);
        app.Shot(computer + "-first-run");
    }

    /// <summary>The chooser of each start answered with the current avatar, which then stands in the room.</summary>
    private static void TakeTheCurrentAvatarForAWalk(ScenarioApp app)
    {
        app.RunUntil(() => app.Driver.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null, "the walk-with chooser");
        app.Click(WalkWithChooser.CurrentAvatarTileName());
        WaitForTheAvatarInTheRoom(app);
    }

    private static void WaitForTheAvatarInTheRoom(ScenarioApp app)
    {
        app.RunUntil(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }
                           && app.Driver.TryFind("TakeWalkWithDialog") is null, "the avatar on the floor");
        // The floor-search hint ends its swing before it goes.
        app.RunUntil(() => EngineObject.FindFirstObjectByType<PlayScreen>()?.scanInfo is { ActiveInHierarchy: false },
            "the floor-search hint to go");
        app.Host.Step(10);
    }

    private static void ReturnToPlay(ScenarioApp app)
    {
        app.Click("BackButton");
        app.RunUntil(InPlay, "the play scene");
        WaitForTheAvatarInTheRoom(app);
    }

    /// <summary>The library through the play header, once its avatar stands in the room.</summary>
    private static void OpenLibrary(ScenarioApp app)
    {
        if (!ScenarioApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING))
        {
            app.Click("AvatarSettingButton");
        }
        app.RunUntil(() => ScenarioApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && SelectScreen is { IsActiveAndEnabled: true }
                           && !SelectScreen.IsSettingUpAvatar && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null
                           && Settled(), "the avatar library");
        app.Host.Step(5);
    }

    /// <summary>A link pasted into the add screen; the added avatar's id.</summary>
    private string AddByLink(ScenarioApp app, string file, string step)
    {
        OpenLibrary(app);
        app.Shot(step + "-library");
        app.Click("AddAvatarButton");
        app.RunUntil(() => AddScreen is { IsActiveAndEnabled: true }, "the add screen");
        var before = Library.LoadedMyAvatars!.Select(a => a.AvatarId).ToList();
        app.Click("UrlInputField");
        app.Paste(Peers.Models.Url(file));
        app.Host.Step(2);
        app.Shot(step + "-link");
        app.Click("AddButton");
        app.RunUntil(() => !AddScreen.IsAdding && SelectScreen is { IsActiveAndEnabled: true } && Settled()
                           && Library.LoadedMyAvatars!.Count > before.Count, "the avatar from the link");
        OpenLibrary(app);
        var added = Assert.Single(Library.LoadedMyAvatars!, a => !before.Contains(a.AvatarId));
        Assert.Equal(added.AvatarId, Library.CurrentMyAvatar!.AvatarId);
        app.Shot(step + "-added");
        return added.AvatarId!;
    }

    /// <summary>The tile of this avatar tapped: it becomes current and stands in the room.</summary>
    private static void ChooseTile(ScenarioApp app, string avatarId)
    {
        app.Click(SelectScreen.buttons.Single(t => t.MyAvatar?.AvatarId == avatarId).GameObject);
        app.RunUntil(() => Library.CurrentMyAvatar?.AvatarId == avatarId, "the chosen avatar");
        OpenLibrary(app);
    }

    /// <summary>The current avatar renamed through its name field.</summary>
    private static void Rename(ScenarioApp app, string name)
    {
        var upper = SelectScreen.changeAvatarNameUpperButtom!.GameObject;
        app.Click(upper.ActiveInHierarchy ? upper : SelectScreen.changeAvatarNameLowerButtom!.GameObject);
        app.Driver.Key(Key.A, Key.LeftControl);
        app.Driver.Key(Key.Backspace);
        app.Type(name);
        app.Driver.Key(Key.Enter);
        app.RunUntil(() => Library.CurrentMyAvatar!.Name == name && Settled(), "the rename");
        // The guard of the keyboard stays after Enter until a tap beside the field.
        app.Click(SelectScreen.guardForKeyboard!.GameObject);
        app.Host.Step(5);
    }

    /// <summary>The current avatar deleted, the question answered yes.</summary>
    private static void Delete(ScenarioApp app)
    {
        var count = Library.LoadedMyAvatars!.Count;
        app.Click("DeleteButton");
        app.RunUntil(() => app.Driver.TryFind("OkPanel/Button") is not null, "the delete question");
        app.Shot("two-delete-question");
        app.Click("OkPanel/Button");
        app.RunUntil(() => Library.LoadedMyAvatars!.Count == count - 1 && Settled(), "the delete");
        OpenLibrary(app);
    }

    private void SignUpAndSignIn(ScenarioApp app)
    {
        OpenSignUp(app, "one");
        Fill(app, "SignUpNameInput", "Two Computers");
        Fill(app, "SignUpIdInput", AccountName);
        Fill(app, "SignUpEmailInput", Email);
        Fill(app, "SignUpPasswordInput", Password);
        app.Shot("one-sign-up");
        app.Click("SignUpButton");
        app.RunUntil(() => app.Driver.TryFind("VerificationCodeForm") is not null, "the code form");
        // The code the confirmation mail carries.
        Fill(app, "VerificationCodeInput", User.VerificationCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        app.Shot("one-code");
        app.Click("ConfirmEmailButton");
        app.RunUntil(() => app.Driver.TryFind("LoginForm") is not null, "the sign-in form");
        Assert.Equal(Email, app.Driver.TextOf(app.Find("LoginEmailInput", "read")));
        Fill(app, "LoginPasswordInput", Password);
        app.Shot("one-sign-in");
        SubmitSignIn(app, "one");
    }

    private static void SignIn(ScenarioApp app)
    {
        OpenSignUp(app, "two");
        app.Click("SignUpForm/ToLoginButton");
        Fill(app, "LoginEmailInput", Email);
        Fill(app, "LoginPasswordInput", Password);
        app.Shot("two-sign-in");
        SubmitSignIn(app, "two");
    }

    /// <summary>The sign-up screen through the play scene's settings screen.</summary>
    private static void OpenSignUp(ScenarioApp app, string computer)
    {
        app.Click("SettingButton");
        app.RunUntil(() => app.Driver.TryFind("SettingLoginButton") is not null, "the settings screen");
        app.Host.Step(5);
        app.Shot(computer + "-settings");
        app.Click("SettingLoginButton");
        app.RunUntil(() => app.Driver.TryFind("SignUpForm") is not null || app.Driver.TryFind("VerificationCodeForm") is not null,
            "the sign-up screen");
    }

    private static void SubmitSignIn(ScenarioApp app, string computer)
    {
        app.Click("LoginSubmitButton");
        // Back on the settings screen with the account's name once the library is synchronised.
        app.RunUntil(() => UserAccountRepository.Instance!.UserAccount is { IsAnonymousUser: false }
                           && app.Driver.TryFind("LogOutButton") is not null && Settled(), "the sign-in");
        app.Host.Step(10);
        Assert.Equal(AccountName, UserAccountRepository.Instance!.UserAccount.AccountName);
        app.Shot(computer + "-signed-in");
    }

    /// <summary>The account screen through the name on the settings screen, and back.</summary>
    private static void ShowTheAccount(ScenarioApp app)
    {
        app.Click("UserNameButton");
        app.RunUntil(() => app.Driver.TryFind("IdText") is { } id && app.Driver.TextOf(id) == AccountName && Settled(), "the account screen");
        Assert.Equal(Email, app.Driver.TextOf(app.Find("EmailText", "read")));
        app.Host.Step(5);
        app.Shot("one-account");
        app.Click("ReturnButton");
        app.RunUntil(() => app.Driver.TryFind("LogOutButton") is not null, "the settings screen");
    }

    private static void Fill(ScenarioApp app, string field, string text)
    {
        app.Click(field);
        app.Type(text);
    }

    /// <summary>Game time passed in long frames, as a person leaving the app open would.</summary>
    private static void PassTime(ScenarioApp app, int milliseconds)
    {
        var frame = app.Host.FrameLength;
        app.Host.FrameLength = TimeSpan.FromSeconds(1);
        try
        {
            app.Advance(milliseconds);
        }
        finally
        {
            app.Host.FrameLength = frame;
        }
    }

    private string? ServiceName(string avatarId) =>
        // Kept as the app sent it; the member's case is the app's wire format.
        Stored().Single(a => a.AvatarId == avatarId).MetaData?.AsObject()
            .FirstOrDefault(p => string.Equals(p.Key, "name", StringComparison.OrdinalIgnoreCase)).Value?.GetValue<string>();
}
