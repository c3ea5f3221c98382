/*
 * Runs the Secret Service store against a fake service on a private D-Bus session bus and looks at
 * both ends: what the store returns and which items the service holds. InitializeAsync starts the
 * bus, then the service on it, then the store, and DisposeAsync takes them down in reverse. Where
 * no private bus is available, setup returns early and the fields stay null. Several tests lock,
 * stop or restart the service midway to see what the store makes of it.
 */
using System.Text;
using Pomelin.Engine.Storage;
using Pomelin.TestServers.SecretService;

namespace Pomelin.Engine.Tests.Storage;

/// <summary>The store against a fake Secret Service on a private bus, so the messages it sends are really read back.</summary>
public sealed class SecretServiceProtectedStoreTests : IAsyncLifetime
{
    private PrivateSessionBus? m_Bus;
    private FakeSecretService? m_Service;
    private SecretServiceProtectedStore? m_Store;

    /// <summary>
    /// These accessors are for test bodies only: they hide the null that remains when setup
    /// returned early, so DisposeAsync uses the fields instead.
    /// </summary>
    private PrivateSessionBus Bus => m_Bus!;
    private FakeSecretService Service => m_Service!;
    private SecretServiceProtectedStore Store => m_Store!;

    public async Task InitializeAsync()
    {
        if (!PrivateSessionBus.IsAvailable)
        {
            return;
        }
        m_Bus = await PrivateSessionBus.StartAsync();
        m_Service = await FakeSecretService.StartAsync(m_Bus.Address);
        m_Store = new SecretServiceProtectedStore(m_Bus.Address);
    }

    public Task DisposeAsync()
    {
        m_Store?.Dispose();
        // Some tests have already disposed the service by now, so its Dispose must bear a second
        // call.
        m_Service?.Dispose();
        m_Bus?.Dispose();
        return Task.CompletedTask;
    }

    [DBusDaemonFact]
    public async Task Secrets_round_trip_as_one_item_per_key()
    {
        Assert.Null(await Store.GetAsync("pomelin_login_cookie"));

        await Store.SetAsync("pomelin_login_cookie", "session=1");
        await Store.SetAsync("pomelin_login_cookie", "session=2 トークン");
        await Store.SetAsync("hosting_token", "abc");

        Assert.Equal("session=2 トークン", await Store.GetAsync("pomelin_login_cookie"));
        Assert.Equal("abc", await Store.GetAsync("hosting_token"));
        // Three writes leave two items, because the second cookie replaced the first.
        Assert.Equal(2, Service.Items.Count);
        var cookie = Service.Items.Single(i => i.Attributes["key"] == "pomelin_login_cookie");
        Assert.Equal("pomelin", cookie.Attributes["application"]);
        Assert.Equal("session=2 トークン", Encoding.UTF8.GetString(cookie.Secret));
        // "plain" is the Secret Service algorithm without session encryption, which is why the
        // bytes the service received can be compared as UTF-8 text.
        Assert.Equal("plain", Service.OpenedAlgorithm);

        await Store.DeleteAsync("pomelin_login_cookie");

        Assert.Null(await Store.GetAsync("pomelin_login_cookie"));
        Assert.Equal("abc", await Store.GetAsync("hosting_token"));
    }

    [DBusDaemonFact]
    public async Task A_locked_keyring_is_reported_and_not_taken_as_no_secret()
    {
        await Store.SetAsync("pomelin_login_cookie", "session=1");
        // A locked keyring has to surface as an exception, since null would tell the caller that
        // no secret was ever stored.
        Service.Locked = true;

        var read = await Assert.ThrowsAsync<ProtectedStoreException>(() => Store.GetAsync("pomelin_login_cookie"));
        await Assert.ThrowsAsync<ProtectedStoreException>(() => Store.SetAsync("pomelin_login_cookie", "session=2"));

        Assert.Contains("locked", read.Message);
        Service.Locked = false;
        // The old value shows that the refused write changed nothing.
        Assert.Equal("session=1", await Store.GetAsync("pomelin_login_cookie"));
    }

    [DBusDaemonFact]
    public async Task A_service_that_went_away_gives_a_store_error_without_the_secret()
    {
        // Just the service leaves; the bus keeps running, so the store still has a bus to talk to
        // but nobody who answers.
        Service.Dispose();

        var error = await Assert.ThrowsAsync<ProtectedStoreException>(
            () => Store.SetAsync("pomelin_login_cookie", "session=never-shown"));

        Assert.DoesNotContain("never-shown", error.Message);
    }

    [DBusDaemonFact]
    public async Task A_restarted_keyring_is_reached_again_on_a_new_session()
    {
        await Store.SetAsync("pomelin_login_cookie", "session=1");
        var kept = Service.Items;
        Service.Dispose();
        // The items go to the new service, as a keyring keeps its contents over a restart, but the
        // session the store opened with the old one is gone. Assigning the field lets Service and
        // DisposeAsync reach the new instance.
        m_Service = await FakeSecretService.StartAsync(Bus.Address, kept);

        Assert.Equal("session=1", await Store.GetAsync("pomelin_login_cookie"));
        await Store.SetAsync("pomelin_login_cookie", "session=2");
        Assert.Equal("session=2", Encoding.UTF8.GetString(Service.Items.Single().Secret));
    }

    [DBusDaemonFact]
    public async Task The_probe_and_the_factory_find_the_service_on_the_bus_and_only_then()
    {
        using var temp = new TempFolder();

        Assert.True(await SecretServiceProbe.IsOfferedAsync(Bus.Address));
        Assert.IsType<SecretServiceProtectedStore>(
            await ProtectedStoreFactory.CreateAsync(Bus.Address, temp.Path, SecretServiceProbe.IsOfferedAsync));

        Service.Dispose();

        // The address and the running bus are the same as above, so the changed answer comes from
        // the service's absence alone.
        Assert.False(await SecretServiceProbe.IsOfferedAsync(Bus.Address));
        Assert.IsType<FileProtectedStore>(
            await ProtectedStoreFactory.CreateAsync(Bus.Address, temp.Path, SecretServiceProbe.IsOfferedAsync));
    }
}
