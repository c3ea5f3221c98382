/*
 * Clicks the Sketchfab login button under conditions that stop a sign-in from starting, then reads
 * the error dialog. The conditions are missing settings, a browser that cannot be opened, and a
 * callback port already in use. Every case must also leave no sign-in pending and no page opened,
 * because a leftover wait would outlive the message the user has seen.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Pomelin.Engine;
using Pomelin.Shell;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>A Sketchfab sign-in on the add screen that cannot begin tells the user why at once.</summary>
[SupportedOSPlatform("linux")]
public sealed class SketchfabSignInStartTests
{
    /// <summary>
    /// Each row gives a label for failure messages, the settings to override, and whether the
    /// browser refuses to open. The last row overrides nothing, so its sign-in gets past the
    /// settings check and fails at the browser.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, bool> Cases => new()
    {
        {
            "no site and no client id set",
            new Dictionary<string, string>
            {
                ["ModelHosting:Sketchfab:AuthorizationAddress"] = "",
                ["ModelHosting:Sketchfab:ClientId"] = "",
            },
            false
        },
        { "no site set", new Dictionary<string, string> { ["ModelHosting:Sketchfab:AuthorizationAddress"] = "" }, false },
        { "no client id set", new Dictionary<string, string> { ["ModelHosting:Sketchfab:ClientId"] = "" }, false },
        { "no browser can be opened", new Dictionary<string, string>(), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sign_in_that_cannot_begin_shows_an_error_and_waits_for_nothing(string name, Dictionary<string, string> settings,
        bool cannotOpen)
    {
        using var run = new SketchfabBrowserRun(settings);
        run.OpenAddScreen();
        run.Sketchfab.Browser.CannotOpen = cannotOpen;
        // Taken just before the click, so the five-second limit below measures the sign-in attempt
        // and not the opening of the screen.
        var clickedAt = Time.UnscaledElapsed;

        run.Click("SketchfabLoginButton");
        run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);

        Assert.True(Time.UnscaledElapsed - clickedAt < 5, name);
        // The two causes have separate texts and codes: 30003 for the browser, 30001 for any
        // missing setting. Both texts take the service's name.
        Assert.Equal(cannotOpen
                ? string.Format(ScriptLocalization.Error.SignInBrowserNotOpened, "Sketchfab") + "(E004-30003)"
                : string.Format(ScriptLocalization.Error.SignInNotConfigured, "Sketchfab") + "(E004-30001)",
            AvatarLibraryRun.DialogMessage());
        Assert.False(SketchfabApp.Api.IsSignInPending, name);
        Assert.Empty(run.Sketchfab.Browser.Opened);
        Assert.False(SketchfabBrowserRun.InitPanel.IsSearchUiShown);
    }

    [Fact]
    public void A_loopback_callback_whose_port_another_program_holds_shows_an_error_and_opens_no_page()
    {
        // Port 0 lets the system pick a free port. Keeping this listener running makes the app's
        // attempt to listen on the same port fail.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var run = new SketchfabBrowserRun(new Dictionary<string, string>
            {
                ["ModelHosting:Sketchfab:CallbackAddress"] = $"http://127.0.0.1:{port}/sketchfab/callback",
            });
            run.OpenAddScreen();

            run.Click("SketchfabLoginButton");
            run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);

            Assert.Equal(ScriptLocalization.Error.WebAppUnexpected + "(E004-30002)", AvatarLibraryRun.DialogMessage());
            Assert.False(SketchfabApp.Api.IsSignInPending);
            Assert.Empty(run.Sketchfab.Browser.Opened);
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed before this line and the
            // port stays taken for the app's whole life.
            taken.Stop();
        }
    }
}
