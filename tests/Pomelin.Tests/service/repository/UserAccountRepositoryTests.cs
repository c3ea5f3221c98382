/*
 * Follows the user's account through loading, signing in, profile changes and signing out,
 * checking the account held in memory, the JSON text in the preferences and the requests that
 * reach the fake service. The constructor registers Ann without signing her in. Tests that need
 * only a session use m_Bed.SignIn, which does not go through the repository, while the others call
 * Repository.LogIn. UserAccount may be read only after Load, InitData or LogIn has provided an
 * account. Store and Stored go past the repository, straight to the saved text.
 */
using Pomelin.Engine.Json;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Repository;

public sealed class UserAccountRepositoryTests : IDisposable
{
    private const string KEY = "pomelin_user_account";

    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public UserAccountRepositoryTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        // A value that no default profile has, so seeing it in an account proves that it came from
        // the service.
        m_User.Point = 42;
        m_User.IsInitialUploaded = true;
        m_User.Picture = "https://pictures.example/ann.png";
    }

    public void Dispose() => m_Bed.Dispose();

    private static UserAccountRepository Repository => UserAccountRepository.Instance!;

    /// <summary>
    /// Parsed afresh on each use, so it shows what was saved and not what the repository holds. An
    /// absent key is expected to read as empty text and gives null.
    /// </summary>
    private UserAccount? Stored
    {
        get
        {
            var json = m_Bed.Preferences.Get(KEY);
            return json.Length == 0 ? null : JsonProfile.StoredDocument.Deserialize<UserAccount>(json);
        }
    }

    private void Store(UserAccount account) =>
        m_Bed.Preferences.Set(KEY, JsonProfile.StoredDocument.Serialize(account));

    [Fact]
    public void The_account_is_unavailable_until_loaded_and_a_first_run_loads_none_and_stores_nothing()
    {
        var e = Assert.Throws<ApplicationException>(() => Repository.UserAccount);
        Assert.Equal("ロード、あるいは初期化が終わるまではUserAccountは利用できません。", e.Message);

        // Loading with nothing stored returns null and must not write a default account; only
        // InitData does that.
        Assert.Null(m_Bed.Run(() => Repository.Load()));
        Assert.False(m_Bed.Preferences.Has(KEY));

        m_Bed.Run(() => Repository.InitData());
        var anonymous = Stored!;
        Assert.True(anonymous.IsAnonymousUser);
        Assert.Equal(("Anonymous", "AnonymousUser", 0, true), (anonymous.AccountName, anonymous.DisplayName,
            anonymous.Point, anonymous.IsInitialUploaded));
        // The flag was true after reading back although the saved text lacks it, so it is worked
        // out from the saved fields and must stay out of the document.
        Assert.DoesNotContain("IsAnonymousUser", m_Bed.Preferences.Get(KEY));
    }

    [Fact]
    public void A_user_who_has_not_signed_in_gets_the_stored_account_not_a_fresh_profile()
    {
        // The display name differs from the "AnonymousUser" of a fresh profile, which tells a
        // loaded account from a newly made one.
        Store(new UserAccount { AccountName = "Anonymous", DisplayName = "Stored", IsInitialUploaded = true });

        var account = m_Bed.Run(() => Repository.Load())!;

        Assert.Equal("Stored", account.DisplayName);
        Assert.Same(account, Repository.UserAccount);
    }

    [Fact]
    public void A_signed_in_user_gets_the_services_profile_stored_keeping_the_local_picture_of_the_same_account()
    {
        // The service knows nothing of the local picture, so it survives only by being carried
        // over from the stored account of the same name. The display name goes the other way: the
        // service's "Ann" replaces "Old name".
        Store(new UserAccount { AccountName = "ann", DisplayName = "Old name", LocalPicture = "/me.png" });
        m_Bed.SignIn(m_User);

        var account = m_Bed.Run(() => Repository.Load())!;

        Assert.Equal(("ann", "Ann", "ann@example.com", 42, true, "/me.png"), (account.AccountName, account.DisplayName,
            account.Email, account.Point, account.IsInitialUploaded, account.LocalPicture));
        Assert.Equal("Ann", Stored!.DisplayName);

        // Another account's picture is not taken over.
        Store(new UserAccount { AccountName = "bob", LocalPicture = "/bob.png" });
        // Makes the next Load start from the store again. Otherwise the repository would still
        // hold the account loaded above.
        StaticStateOfRepositoryOnly();
        // The session is still Ann's while the stored account is now bob's, so the names differ
        // and the picture is left behind.
        Assert.Null(m_Bed.Run(() => Repository.Load())!.LocalPicture);
    }

    [Fact]
    public void A_signed_in_user_with_the_service_unreachable_gets_the_stored_account_with_a_warning()
    {
        Store(new UserAccount { AccountName = "ann", DisplayName = "Stored Ann" });
        m_Bed.SignIn(m_User);
        // Ann has a session, but the request for her profile fails, so Load has to fall back to
        // the stored account instead of throwing.
        m_Bed.Service.Script("GET", "/api/me", FakeFault.Status(500));

        var account = m_Bed.Run(() => Repository.Load())!;

        Assert.Equal("Stored Ann", account.DisplayName);
        Assert.Contains(m_Bed.LogSink.Entries, e => e.Message.StartsWith("Failed to load userAccount from the server side.",
            StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_stored_document_loads_no_account_with_a_warning()
    {
        m_Bed.Preferences.Set(KEY, "{not json");

        // Damaged text is treated like a missing account: a null result and a warning, but no
        // exception.
        Assert.Null(m_Bed.Run(() => Repository.Load()));
        Assert.Contains(m_Bed.LogSink.Entries, e => e.Message.StartsWith("Failed to load userAccount from the local data.",
            StringComparison.Ordinal));
    }

    [Fact]
    public void Log_in_signs_in_stores_the_account_and_takes_the_shortcut_only_while_a_cookie_is_stored()
    {
        // Begins from the anonymous account, so the first LogIn has to go to the service and
        // cannot take the shortcut.
        m_Bed.Run(() => Repository.InitData());

        var account = m_Bed.Run(() => Repository.LogIn("ann@example.com", "correct horse"));
        Assert.Equal("ann", account.AccountName);
        Assert.Equal("ann", Stored!.AccountName);
        Assert.False(string.IsNullOrEmpty(m_Bed.StoredCookie));

        var requests = m_Bed.Service.Requests.Count;
        // The credentials are wrong on purpose. With an account held and a cookie stored they are
        // not looked at, and the unchanged request count shows that the service was not asked.
        var again = m_Bed.Run(() => Repository.LogIn("someone@else.example", "whatever"));
        Assert.Same(account, again);
        Assert.Equal(requests, m_Bed.Service.Requests.Count);

        // Held but without a cookie the account is signed out: the service is asked again.
        m_Bed.Run(() => Pomelin.WebApp.Client.LoginCookie.ClearAsync());
        // The held account is still there, only the cookie is gone. A wrong password now fails,
        // because the shortcut needs both.
        m_Bed.Fails<Exception>(() => Repository.LogIn("ann@example.com", "wrong"));
        Assert.True(m_Bed.Service.Requests.Count > requests);
    }

    [Fact]
    public void Log_out_of_the_anonymous_account_does_nothing()
    {
        m_Bed.Run(() => Repository.InitData());
        var anonymous = Repository.UserAccount;

        Assert.Same(anonymous, m_Bed.Run(() => Repository.LogOut()));
        // The anonymous account has no session to end, so not a single request may go out.
        Assert.Empty(m_Bed.Service.Requests);
    }

    [Fact]
    public void Log_out_deletes_the_local_picture_inside_the_folder_and_stores_the_anonymous_account()
    {
        m_Bed.Run(() => Repository.LogIn("ann@example.com", "correct horse"));
        var picture = Path.Combine(m_Bed.DataFolder, "picture.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        // Saved at once, as the next check shows, so that signing out can find the file.
        Repository.UpdateLocalProfilePath(picture);
        Assert.Equal(picture, Stored!.LocalPicture);

        var account = m_Bed.Run(() => Repository.LogOut());

        Assert.False(File.Exists(picture));
        Assert.True(account.IsAnonymousUser);
        // The anonymous account also replaces Ann's in the store, so the next start does not bring
        // her back.
        Assert.Equal(("Anonymous", true, 0), (Stored!.AccountName, Stored.IsInitialUploaded, Stored.Point));
        Assert.True(string.IsNullOrEmpty(m_Bed.StoredCookie));
    }

    /// <summary>
    /// The first two paths climb out of the data folder, one of them with a leading separator.
    /// "OUTSIDE" stands for an absolute path, which is known only at run time and so cannot be
    /// written in an attribute.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/../outside.png")]
    [InlineData("OUTSIDE")]
    public void Log_out_never_deletes_a_picture_outside_the_folder(string localPicture)
    {
        var outside = Path.Combine(m_Bed.Folder, "outside.png");
        File.WriteAllBytes(outside, [1]);
        localPicture = localPicture == "OUTSIDE" ? outside : localPicture;
        m_Bed.Run(() => Repository.LogIn("ann@example.com", "correct horse"));
        Repository.UpdateLocalProfilePath(localPicture);

        var account = m_Bed.Run(() => Repository.LogOut());

        Assert.True(File.Exists(outside));
        // A picture that must not be deleted does not stop the sign-out.
        Assert.True(account.IsAnonymousUser);
    }

    [Fact]
    public void Profile_changes_reach_the_stored_account_only_after_the_service_accepted_them()
    {
        m_Bed.Run(() => Repository.LogIn("ann@example.com", "correct horse"));

        m_Bed.Run(() => Repository.UpdateProfile("Annie"));
        Assert.Equal("Annie", Stored!.DisplayName);

        // The service refuses the second change. The stored name must remain "Annie", which holds
        // only if the repository saves after the answer and not before it.
        m_Bed.Service.Script("PUT", "/api/me", FakeFault.Status(500));
        m_Bed.Fails<Exception>(() => Repository.UpdateProfile("Broken"));
        Assert.Equal("Annie", Stored!.DisplayName);
    }

    /// <summary>A new start as far as the account goes: the held account is forgotten, the store stays.</summary>
    private static void StaticStateOfRepositoryOnly() =>
        typeof(UserAccountRepository).GetField("m_UserAccount",
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Repository, null);
}
