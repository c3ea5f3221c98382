using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>
/// The periodic synchronisation of the avatar library: a first turn at once, then one every
/// <see cref="TRY_SYNC_INTERVAL"/> ms of scaled game time. A turn is skipped while the user is anonymous or a
/// periodic run is still busy.
/// </summary>
public static class WebAppAutoSyncer
{
    public const int TRY_SYNC_INTERVAL = 300000;

    /// <summary>A periodic run is in progress.</summary>
    public static bool isSyncWithServer;

    static WebAppAutoSyncer()
    {
        StaticState.Register(() => isSyncWithServer = false);
    }

    /// <summary>The loop; started once by the start-up initialiser and not awaited. Ends only when the app quits.</summary>
    public static async Task StartSync()
    {
        while (!Application.IsQuitting)
        {
            if (!IsAnonymous() && !isSyncWithServer)
            {
                var repository = MyAvatarRepository.Instance;
                if (repository is null)
                {
                    return;
                }
                isSyncWithServer = true;
                try
                {
                    await repository.SyncRegularly();
                }
                catch (Exception e)
                {
                    // One failed run must not end the periodic synchronisation for the rest of the session.
                    Log.Error("The periodic avatar synchronisation failed; the next turn tries again.", e);
                }
                finally
                {
                    isSyncWithServer = false;
                }
            }
            await Clock.Delay(TRY_SYNC_INTERVAL);
        }
    }

    private static bool IsAnonymous()
    {
        var accounts = UserAccountRepository.Instance;
        if (accounts is null)
        {
            return true;
        }
        try
        {
            return accounts.UserAccount.IsAnonymousUser;
        }
        catch (ApplicationException)
        {
            // No account loaded: nobody to synchronise for.
            return true;
        }
    }
}
