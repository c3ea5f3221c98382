using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Service.Controller;

/// <summary>The outcome of one synchronisation of the avatar library, as the account use cases read it.</summary>
public readonly record struct AvatarSyncOutcome(bool IsSuccess, bool HasFileLimitation);

/// <summary>The synchronisation of the avatar library with the web service, as the use cases and start-up call it.</summary>
public interface IAvatarLibrarySync
{
    Task<AvatarSyncOutcome> SyncOnLogin(bool isInitialUploaded);

    Task<AvatarSyncOutcome> SyncRegularly();

    /// <summary>Begins the periodic synchronisation; not awaited.</summary>
    void StartSync();
}

/// <summary>
/// Where the use cases find the synchronisation. Until it is built, a stand-in that only logs answers success, so
/// nothing local is changed on its account.
/// </summary>
public static class AvatarLibrarySync
{
    private static IAvatarLibrarySync? s_Current;

    static AvatarLibrarySync()
    {
        StaticState.Register(() => s_Current = null);
    }

    public static IAvatarLibrarySync Current
    {
        get => s_Current ??= new LoggingAvatarLibrarySync();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class LoggingAvatarLibrarySync : IAvatarLibrarySync
    {
        public Task<AvatarSyncOutcome> SyncOnLogin(bool isInitialUploaded)
        {
            Log.Info($"avatar synchronisation at sign-in not available yet; skipped (initial uploaded: {isInitialUploaded})");
            return Task.FromResult(new AvatarSyncOutcome(true, false));
        }

        public Task<AvatarSyncOutcome> SyncRegularly()
        {
            Log.Info("avatar synchronisation not available yet; skipped");
            return Task.FromResult(new AvatarSyncOutcome(true, false));
        }

        public void StartSync() => Log.Info("periodic avatar synchronisation not available yet; not started");
    }
}
