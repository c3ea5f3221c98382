/*
 * Takes three screenshots for each language while it walks from the sign-up form through a sign-in
 * to the account screen in edit mode. A fake web service answers the app, and gates hold its
 * replies so that the progress bar can be caught halfway. The controllers' fields and handlers are
 * used directly, without clicks, and frames are run in between until the awaited state is reached.
 * A few asserts check the masked password, the account name and the camera button; the rest is
 * left to the eye.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Screens.Account;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.UI.ScreenController;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Tests.Screens.Account;

/// <summary>
/// The sign-up and account screens in a real window, in the avatar-setting scene entered from play: the sign-up form
/// with a masked password, the progress bar of a sign-in's synchronisation and the account screen in edit mode.
/// Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class AccountScreensWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Sign_up_sign_in_progress_and_the_account_in_edit_mode_in_a_window(string language)
    {
        var root = Directory.CreateTempSubdirectory("pomelin-account-window-").FullName;
        // Declared outside the try block, so the service outlives the window. The window closes on
        // leaving the block, before the static state is reset and the folder deleted in the
        // finally part.
        using var service = FakeWebService.Start();
        try
        {
            service.AddUser(AccountRun.Email, AccountRun.Password, "ann", "Ann");
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin account test",
            });
            Pomelin.Tests.Play.PlayWindowStart.IntoTheChooser(host, root, () =>
            {
                Pomelin.Tests.Play.PlayWindowStart.UseWebService(service.BaseAddress);
                // The task is not blocked on; frames are run until it has completed.
                var account = UserAccountRepository.Instance!.InitData();
                host.RunUntilReal(() => account.IsCompleted);
            }, language == "ja" ? Languages.Japanese : Languages.English);
            // The load is not awaited either, so the next line waits until the hub exists and has
            // a current screen.
            SceneLoader.Instance!.LoadAvatarSettingScene(OpenScreenType.Motion).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()?.CurrentScreen is not null);
            var hub = EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;

            hub.OnLoginButtonClicked();
            var signUp = EngineObject.FindFirstObjectByType<SignUpScreenController>()!;
            signUp.signUpNameInput!.Text = "Ann";
            signUp.signUpIdInput!.Text = "ann";
            signUp.signUpEmailInput!.Text = AccountRun.Email;
            signUp.signUpPassePasswordInput!.Text = AccountRun.Password;
            host.Step(30);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"account-sign-up-{language}.png"));
            // The input's text holds the real password while its text component shows one asterisk
            // per character, 13 for this one.
            Assert.Equal(new string('*', AccountRun.Password.Length), signUp.signUpPassePasswordInput.TextComponent!.Text);

            // The synchronisation held at its second upload, so the bar stands still for the picture.
            Loading.Instance!.ProgressBarSpeed = 0;
            // One gate for each avatar of the library, so every upload waits for its own release.
            var gates = Enumerable.Range(0, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count).Select(_ => new RequestGate()).ToList();
            service.Script("POST", "/api/me/avatars", gates.Select(FakeFault.Hold).ToArray());
            signUp.ToLoginForm();
            signUp.loginEmailInput!.Text = AccountRun.Email;
            signUp.loginPassePasswordInput!.Text = AccountRun.Password;
            signUp.OnTapLogin();
            host.RunUntilReal(() => gates[0].Arrived == 1);
            gates[0].Release();
            // The first upload is done, so the bar stands above zero, and the second is held, so
            // it can't move on during the screenshot.
            host.RunUntilReal(() => gates[1].Arrived == 1 && Loading.Instance.CurrentProgressBar is { Percentage: > 0 });
            host.Step(30);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"account-sign-in-progress-{language}.png"));
            // Opens the remaining gates together; the sign-in would otherwise never end.
            gates.ForEach(g => g.Release());
            host.RunUntilReal(() => hub.CurrentScreen!.Name == "MotionSelectScreen" && Loading.Instance.CurrentProgressBar is null,
                TimeSpan.FromSeconds(120));

            hub.OnAccountNameClicked();
            // Searches without inactive objects, so the account screen must already be open at
            // this point.
            var account = EngineObject.FindFirstObjectByType<AccountScreenController>()!;
            host.Step(10);
            account.OnEditButtonClicked();
            host.Step(30);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"account-edit-{language}.png"));
            Assert.Equal("ann", account.idText!.Text);
            Assert.True(account.cameraButton!.ActiveInHierarchy);
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
