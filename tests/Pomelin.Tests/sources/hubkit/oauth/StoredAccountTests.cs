/*
 * Runs the stored-account check and the forced renewal against a fake hub and looks at three
 * things: what was reported, which requests went out and what the store holds afterwards. A test
 * first prepares the store through HubKitApp, then scripts the hub's faults or locks the store,
 * and then calls Check, which starts the operation and collects its callbacks. The order matters,
 * because the text of the stored account is read before the operation to serve as the reference
 * for "unchanged".
 */
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.Sources.HubKit.OAuth;
using Pomelin.TestServers;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Sources.HubKit.OAuth;

/// <summary>The check of a stored sign-in with the service, its renewal, and what becomes of the stored account.</summary>
public sealed class StoredAccountTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter, which C# refuses for a less
    /// accessible type.
    /// </summary>
    public enum Stored
    {
        /// <summary>The account stays as it was.</summary>
        Kept,
        /// <summary>The account holds new tokens.</summary>
        Renewed,
        /// <summary>
        /// The store has no record any more and reads as null.
        /// </summary>
        Deleted,
    }

    /// <summary>
    /// An empty fault list leaves the fake to its own answer. A 401 on renewal deletes the account,
    /// while a 500 keeps it for a later try; both report an error. A 200 without a usable token
    /// reports false instead and keeps the account.
    /// </summary>
    public static TheoryData<string, FakeFault[], FakeFault[], bool, bool?, Stored, int> Checks => new()
    {
        // case, token check faults, token faults, token revoked first, reported flag (none: an error), account, token requests
        { "active", [], [], false, true, Stored.Kept, 0 },
        { "inactive: renewed at once", [], [], true, true, Stored.Renewed, 1 },
        { "empty token check: renewed at once", [FakeFault.Status(200, "")], [], false, true, Stored.Renewed, 1 },
        { "token check 500", [FakeFault.Status(500, "oops", "text/plain")], [], false, null, Stored.Kept, 0 },
        { "token check not JSON", [FakeFault.Status(200, "<html>", "text/html")], [], false, null, Stored.Kept, 0 },
        { "renewal refused 401", [], [FakeFault.Status(401, """{"error":"invalid_grant"}""")], true, null, Stored.Deleted, 1 },
        { "renewal 500", [], [FakeFault.Status(500, "down", "text/plain")], true, null, Stored.Kept, 1 },
        { "renewal without an access token", [], [FakeFault.Status(200, """{"token_type":"bearer"}""")], true, false, Stored.Kept, 1 },
        { "renewal not JSON", [], [FakeFault.Status(200, "<html>", "text/html")], true, false, Stored.Kept, 1 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_stored_account_is_checked_and_renewed_as_the_service_answers(string name, FakeFault[] tokenCheck,
        FakeFault[] token, bool revoked, bool? reported, Stored stored, int tokenRequests)
    {
        using var kit = new HubKitApp();
        var account = kit.StoreSignedInAccount();
        var before = kit.StoredAccount();
        // Revoking makes the hub's own token check answer "inactive", which leads to the renewal
        // without a scripted check reply.
        if (revoked)
        {
            kit.Hub.RevokeToken(account.AccessToken);
        }
        kit.Hub.Script("POST", Authentication.TokenCheckPath, tokenCheck);
        kit.Hub.Script("POST", Authentication.TokenPath, token);

        var (flags, errors) = Check(kit, Authentication.Instance.AuthorizeWithExistAccount);

        // Exactly one callback may arrive: either the expected flag and no error, or, when no flag
        // is expected, one error and no flag. The case name is the failure message.
        Assert.True(reported is { } flag ? flags.SequenceEqual(new[] { flag }) && errors.Count == 0 : flags.Count == 0 && errors.Count == 1, name);
        Assert.Equal(tokenRequests, kit.Requests(Authentication.TokenPath).Count);
        var after = kit.StoredAccount();
        switch (stored)
        {
            case Stored.Kept:
                Assert.Equal(before, after);
                break;
            case Stored.Deleted:
                Assert.Null(after);
                break;
            case Stored.Renewed:
                // The raw text must differ here, so the tokens are compared: a new access token
                // beside the unchanged refresh token.
                var renewed = OAuthAccount.FromJson(after)!;
                Assert.NotEqual(account.AccessToken, renewed.AccessToken);
                Assert.Equal(account.RefreshToken, renewed.RefreshToken);
                break;
        }
    }

    [Fact]
    public void A_renewal_without_a_refresh_token_keeps_the_stored_one()
    {
        using var kit = new HubKitApp();
        var account = kit.StoreSignedInAccount();
        // The reply leaves out refresh_token. If the renewal saved that gap as empty, the next
        // renewal would have nothing to send.
        kit.Hub.Script("POST", Authentication.TokenPath, FakeFault.Status(200, """{"access_token":"fresh","token_type":"bearer"}"""));

        var (flags, _) = Check(kit, Authentication.Instance.RefreshExistAccountForce);

        Assert.Equal(new[] { true }, flags);
        var renewed = OAuthAccount.FromJson(kit.StoredAccount())!;
        Assert.Equal(("fresh", account.RefreshToken), (renewed.AccessToken, renewed.RefreshToken));
        var form = HubKitApp.Form(Assert.Single(kit.Requests(Authentication.TokenPath)));
        Assert.Equal(("refresh_token", account.RefreshToken), (form["grant_type"], form["refresh_token"]));
    }

    [Fact]
    public void A_store_that_refuses_the_renewed_account_is_reported_and_the_old_account_stays()
    {
        var store = new LockableProtectedStore();
        // The factory hands out the same store instance at every opening, so locking it later also
        // affects the app's own use of it.
        using var kit = new HubKitApp(customize: services => services with { OpenProtectedStore = () => Task.FromResult<IProtectedStore>(store) });
        var account = kit.StoreSignedInAccount();
        var before = kit.StoredAccount();
        // Locked after the account is stored and read, so the setup succeeds and the renewal's
        // write is what fails.
        store.IsLocked = true;

        var (flags, errors) = Check(kit, Authentication.Instance.RefreshExistAccountForce);

        Assert.Empty(flags);
        Assert.Contains("could not be stored", Assert.Single(errors).Message, StringComparison.Ordinal);
        Assert.Equal(before, kit.StoredAccount());
        Assert.Equal(account.AccessToken, OAuthAccount.FromJson(before)!.AccessToken);
    }

    /// <summary>
    /// The first record is not JSON at all; the second is valid JSON but an array, which the
    /// account reader rejects with an exception.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1]")]
    public void A_damaged_record_is_deleted_and_reported(string record)
    {
        using var kit = new HubKitApp();
        // Writes the text straight into the store, since the account class could not produce such
        // a record.
        kit.App.Run(async () =>
        {
            await (await kit.App.Services.OpenProtectedStore()).SetAsync(Pomelin.Sources.HubKit.PathUtil.OAuthFilePath, record);
            return true;
        });

        var (flags, errors) = Check(kit, Authentication.Instance.AuthorizeWithExistAccount);

        Assert.Empty(flags);
        Assert.Single(errors);
        Assert.Null(kit.StoredAccount());
        // The record is rejected before any request is sent to the hub.
        Assert.Empty(kit.Hub.Requests);
    }

    [Fact]
    public void Without_a_stored_account_the_check_reports_false_and_asks_nothing()
    {
        using var kit = new HubKitApp();

        var (flags, errors) = Check(kit, Authentication.Instance.AuthorizeWithExistAccount);

        // A missing account is a normal answer, false without an error, unlike a damaged one.
        Assert.Equal(new[] { false }, flags);
        Assert.Empty(errors);
        Assert.Empty(kit.Hub.Requests);
        Assert.False(kit.App.Run(() => Authentication.Instance.IsAuthorized()));
    }

    /// <summary>
    /// Starts the operation and returns all that its two callbacks delivered.
    /// </summary>
    private static (List<bool> Flags, List<HttpRequestFailException> Errors) Check(HubKitApp kit,
        Action<Action<bool>?, Action<HttpRequestFailException>?> operation)
    {
        var flags = new List<bool>();
        var errors = new List<HttpRequestFailException>();
        // Inside a frame, so the replies continue on the engine's thread and not the test framework's.
        kit.App.OnMainThread(() => operation(flags.Add, errors.Add));
        // Waits for the first callback, then runs ten more steps so that an unwanted second one
        // would also land in the lists.
        kit.App.RunUntil(() => flags.Count + errors.Count > 0);
        kit.App.Host.Step(10);
        return (flags, errors);
    }
}
