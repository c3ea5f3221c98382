/*
 * Drives the app's window through two sign-ins that fail and checks the text of each error dialog.
 * Local test servers and a browser that cannot open are set up first, then AddScreenWindowRun
 * starts the app with them and walks to the add screen. Each login button is clicked in turn, and
 * its dialog must be closed before the next click.
 */
using Pomelin.Engine;
using Pomelin.Engine.Platform;
using Pomelin.Shell;
using Pomelin.Sources.Sketchfab.Browser;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers.VRoidHub;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Sources.HubKit.OAuth;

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
        // Using declarations are disposed in reverse order, so the app's window closes before the
        // browser and the servers it was given.
        using var hub = LoopbackVRoidHub.Start();
        using var service = FakeWebService.Start();
        using var browser = new FakeBrowser(Path.Combine(Path.GetTempPath(), "pomelin-no-links")) { CannotOpen = true };
        // The copy of the services differs only in its launcher and opener. Both lead to the same
        // fake browser, so its Opened list covers either way out.
        using var run = new AddScreenWindowRun(locale, "Pomelin sign-in error test", AddScreenWindowRun.VRoidHubSettings(hub, service.BaseAddress),
            services => services with { Launcher = browser, Opener = new UrlOpener(browser) });
        var (host, pointer) = (run.Host, run.Pointer);
        run.IntoTheAddScreen();
        host.RunUntilReal(() => EngineObject.FindFirstObjectByType<VRoidHubViewer>() is { loginButton.ActiveSelf: true } &&
            EngineObject.FindFirstObjectByType<SketchfabInitPanel>() is { loginButton.ActiveSelf: true }, TimeSpan.FromSeconds(120));
        host.Step(5);

        // The expected texts are built here, after the app has started, so they come from the
        // language then in force. The error code in brackets is added to the localized sentence.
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
            // Without this wait the next pass could take the old dialog's message for its own.
            host.RunUntilReal(() => AvatarLibraryRun.DialogMessage() is null);
            // Past the buttons' guard against repeated taps.
            host.Step(40);
        }
        // Neither attempt may have got as far as opening an address.
        Assert.Empty(browser.Opened);
    }
}
