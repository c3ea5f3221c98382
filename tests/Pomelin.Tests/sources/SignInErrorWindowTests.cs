using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using Pomelin.Sources.Sketchfab.Browser;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers.VRoidHub;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Play;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Sources.HubKit.OAuth;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Sources;

/// <summary>
/// The add screen's two sign-ins that cannot begin, in a real window through the app's own start, in Japanese and
/// English: VRoid Hub where no browser opens, Sketchfab with nothing set up. Screenshots go to
/// test-output/window/sign-in-error-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class SignInErrorWindowTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("en_US.UTF-8", "en")]
    public void The_error_dialogs_of_sign_ins_that_cannot_begin(string locale, string suffix)
    {
        using var hub = LoopbackVRoidHub.Start();
        using var service = FakeWebService.Start();
        var root = Directory.CreateTempSubdirectory("pomelin-sign-in-error-").FullName;
        using var browser = new FakeBrowser(Path.Combine(root, "run")) { CannotOpen = true };
        var saved = new Dictionary<string, string?>();
        foreach (var (name, value) in new[]
                 {
                     (AppFolderLayout.DataDirVariable, root), ("XDG_CONFIG_HOME", Path.Combine(root, "config")),
                     (SystemLanguage.OverrideVariable, locale), (ProtectedStoreFactory.SessionBusVariable, null),
                 })
        {
            saved[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin sign-in error test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            WriteSettings(hub, service.BaseAddress);
            PomelinApp.Start(TestAppServices.ForApp() with { Launcher = browser, Opener = new UrlOpener(browser) });
            var pointer = new WindowPointer(host);
            host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
            host.Step(5);
            pointer.Click(pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<PlayScreenController>() is not null);
            host.Step(10);
            SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false },
                TimeSpan.FromSeconds(120));
            EngineObject.FindFirstObjectByType<AvatarSelectScreen>()!.OnAddAvatarButtonClick();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<VRoidHubViewer>() is { loginButton.ActiveSelf: true } &&
                EngineObject.FindFirstObjectByType<SketchfabInitPanel>() is { loginButton.ActiveSelf: true }, TimeSpan.FromSeconds(120));
            host.Step(5);

            foreach (var (button, shot, message) in new[]
                     {
                         ("VRoidHubLoginButton", "vroidhub", string.Format(ScriptLocalization.Error.SignInBrowserNotOpened, "VRoid Hub") + "(E007-10001)"),
                         ("SketchfabLoginButton", "sketchfab", string.Format(ScriptLocalization.Error.SignInNotConfigured, "Sketchfab") + "(E004-30001)"),
                     })
            {
                pointer.Click(button);
                host.RunUntilReal(() => AvatarLibraryRun.DialogMessage() is not null);
                host.Step(30);
                host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, $"sign-in-error-{shot}-{suffix}.png"));
                Assert.Equal(message, AvatarLibraryRun.DialogMessage());
                pointer.Click(pointer.FindByText(ScriptLocalization.Common.Close).Transform.Parent!.GameObject);
                host.RunUntilReal(() => AvatarLibraryRun.DialogMessage() is null);
                // Past the buttons' guard against repeated taps.
                host.Step(40);
            }
            Assert.Empty(browser.Opened);
        }
        finally
        {
            StaticState.ResetAll();
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
            Directory.Delete(root, recursive: true);
        }
    }

    // VRoid Hub at the loopback service; nothing of Sketchfab.
    private static void WriteSettings(LoopbackVRoidHub hub, string webService)
    {
        var file = new JObject
        {
            ["WebServiceBaseAddress"] = webService,
            ["ModelHosting"] = new JObject
            {
                ["VRoidHub"] = new JObject { ["ApiAddress"] = hub.BaseAddress, ["ClientId"] = hub.ClientId, ["ClientSecret"] = hub.ClientSecret },
            },
            ["Links"] = new JObject { ["RegisterScheme"] = "false" },
        };
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), file.ToString());
    }
}
