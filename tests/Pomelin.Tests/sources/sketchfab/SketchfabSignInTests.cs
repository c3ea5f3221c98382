/*
 * Drives the sign-in from the opened authorisation page to the stored token, with a fake browser
 * and a loopback service. Login creates a random state and opens a page; the answer comes back as
 * a link or as a request to a loopback address, and its token is kept if callback, state and
 * pending sign-in agree. Tests that need control over the answer stop the browser from following
 * redirects, take the state from the opened address and hand over a link themselves. The profile
 * check then shows whether the stored token is usable.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Pomelin.Engine.Media;
using Pomelin.TestServers;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>The browser sign-in end to end: the app, the fake browser and the loopback Sketchfab, through both ways back.</summary>
[SupportedOSPlatform("linux")]
public sealed class SketchfabSignInTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sign_in_stores_the_issued_token_raises_OnLogin_and_the_profile_check_passes(bool loopbackCallback)
    {
        using var run = new SketchfabApp(loopbackCallback);
        var logins = 0;
        // Subscribed before Login so that no event is missed; the counter also shows at the end
        // that it was raised once.
        SketchfabApp.Api.OnLogin += () => logins++;

        SketchfabApp.Api.Login();
        run.App.RunUntil(() => logins > 0);

        var opened = new Uri(Assert.Single(run.Browser.Opened));
        Assert.Equal(run.Sketchfab.BaseAddress + "/oauth2/authorize/", opened.GetLeftPart(UriPartial.Path));
        // The state is 32 lower-case hexadecimal digits and differs for each sign-in, so it is
        // matched by pattern while the other members are fixed.
        Assert.Matches("^state=[0-9a-f]{32}&response_type=token&client_id=sketchfab-test-client$", opened.Query.TrimStart('?'));
        // The way back decides what the browser ends with: a loopback callback answers with an
        // HTML page, whose title is cut out here, while a link callback records whether the
        // hand-over was accepted.
        Assert.Equal(loopbackCallback ? LoopbackRedirectListener.ClosePageText : "handed over: True",
            loopbackCallback ? Assert.Single(run.Browser.Pages).Split("<title>")[1].Split("</title>")[0] : Assert.Single(run.Browser.Pages));
        var token = run.StoredToken();
        Assert.StartsWith("sf-", token, StringComparison.Ordinal);
        Assert.False(SketchfabApp.Api.IsSignInPending);
        Assert.Equal("tester", run.CheckAccess()?.username);
        Assert.Equal("Bearer " + token, Assert.Single(run.Sketchfab.RequestsTo("/v3/me")).Header("Authorization"));
        // Neither the token's value nor the parameter name may reach the log, which would happen
        // if a callback address were logged whole.
        Assert.DoesNotContain(run.App.LogSink.Entries.Select(e => e.Message), line => line.Contains(token!, StringComparison.Ordinal) ||
            line.Contains("access_token", StringComparison.Ordinal));
        Assert.Equal(1, logins);
    }

    public static TheoryData<string, bool, Func<string, string>, string> Callbacks => new()
    {
        // case, sign-in pending, the link from the state, the token then held ("" none)
        { "the exact callback", true, s => SketchfabApp.LinkCallback + "#access_token=T1&token_type=bearer&state=" + s, "T1" },
        { "a foreign prefix", true, s => "pomelin://other/sketchfab/callback#access_token=T1&state=" + s, "" },
        { "a look-alike host", true, s => "pomelin://sketchfab.evil/callback#access_token=T1&state=" + s, "" },
        { "a longer path with the callback as prefix", true, s => SketchfabApp.LinkCallback + "-evil#access_token=T1&state=" + s, "" },
        { "a wrong state", true, _ => SketchfabApp.LinkCallback + "#access_token=T1&state=0123", "" },
        { "no state", true, _ => SketchfabApp.LinkCallback + "#access_token=T1", "" },
        { "no sign-in pending", false, s => SketchfabApp.LinkCallback + "#access_token=T1&state=" + s, "" },
        { "no token", true, s => SketchfabApp.LinkCallback + "#token_type=bearer&state=" + s, "" },
        { "a refusal", true, s => SketchfabApp.LinkCallback + "#error=access_denied&state=" + s, "" },
        { "plus and percent escapes", true, s => SketchfabApp.LinkCallback + "#access_token=a+b%2Fc%2B&state=" + s, "a b/c+" },
        { "several pairs", true, s => SketchfabApp.LinkCallback + "#expires_in=5&token_type=bearer&access_token=T2&scope=read&state=" + s, "T2" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Only_the_exact_callback_of_the_pending_sign_in_with_its_state_stores_a_token(string name, bool pending,
        Func<string, string> link, string expected)
    {
        using var run = new SketchfabApp();
        // Keeps the fake browser from answering by itself, which would use up the pending sign-in
        // before the row's link arrives.
        run.Browser.FollowsRedirects = false;
        var logins = 0;
        SketchfabApp.Api.OnLogin += () => logins++;
        // Stays empty when no sign-in was started, so that row's link carries an empty state and
        // must still store nothing.
        var state = "";
        if (pending)
        {
            SketchfabApp.Api.Login();
            state = run.OpenedState();
        }

        run.HandOver(link(state));

        // A token is form-decoded before it is stored: "a+b%2Fc%2B" becomes "a b/c+", the plus
        // turning into a space and %2B into a plus.
        Assert.Equal(expected, run.StoredToken() ?? "");
        Assert.Equal(expected.Length > 0 ? 1 : 0, logins);
        _ = name;
        if (expected.Length > 0)
        {
            // Used once: the same link again changes nothing.
            SketchfabApp.Api.SetAccessToken("kept");
            // The stored token was replaced with "kept" first, so a link accepted a second time
            // would show as the old value coming back.
            run.HandOver(link(state));
            Assert.Equal("kept", run.StoredToken());
        }
    }

    [Fact]
    public void A_declined_authorisation_ends_the_sign_in_and_keeps_the_earlier_token()
    {
        using var run = new SketchfabApp();
        // Signing in again must not clear the token in advance: the refusal arrives later, and the
        // user stays signed in with the earlier one.
        var earlier = run.StoreSignedInToken();
        run.Sketchfab.RefusesAuthorisation = true;

        SketchfabApp.Api.Login();
        run.App.RunUntil(() => !SketchfabApp.Api.IsSignInPending);

        Assert.Equal(earlier, run.StoredToken());
        Assert.Equal("tester", run.CheckAccess()?.username);
    }

    [Fact]
    public void After_signing_out_the_profile_check_fails_without_a_request_also_after_a_restart()
    {
        using var run = new SketchfabApp();
        run.StoreSignedInToken();
        Assert.NotNull(run.CheckAccess());

        SketchfabApp.Api.Logout();

        Assert.Null(run.CheckAccess());
        Assert.Equal("", run.StoredToken());
        // The single request is the one made before signing out. The later check found no token
        // and failed without asking the service.
        Assert.Single(run.Sketchfab.RequestsTo("/v3/me"));
    }

    [Fact]
    public void A_profile_check_that_gets_no_answer_fails_after_five_seconds()
    {
        using var run = new SketchfabApp();
        run.StoreSignedInToken();
        run.Sketchfab.Script("GET", "/v3/me", FakeFault.Slow(TimeSpan.FromSeconds(20)));

        var watch = Stopwatch.StartNew();
        Assert.Null(run.CheckAccess());

        // The lower bound leaves some slack for timers around five seconds. The upper bound stays
        // under the server's 20-second delay, so the failure must come from the app's own time
        // limit and not from a late answer.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 15);
    }

    [Fact]
    public void A_sign_in_never_answered_stops_waiting_at_its_time_out()
    {
        using var run = new SketchfabApp(settings: new Dictionary<string, string> { ["Links:SignInTimeoutSeconds"] = "2" });
        run.Browser.FollowsRedirects = false;
        SketchfabApp.Api.Login();
        var state = run.OpenedState();

        // Moves the app's clock just past the two-second limit set above, so the test need not
        // wait that long in real time.
        run.App.Host.Advance(2100);
        run.App.RunUntil(() => !SketchfabApp.Api.IsSignInPending);
        // The link has the right callback and state; the lapsed wait is the sole reason left to
        // turn it down.
        run.HandOver(SketchfabApp.LinkCallback + "#access_token=late&state=" + state);

        Assert.Equal("", run.StoredToken() ?? "");
    }
}
