using Pomelin.Composition;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.WebApp.Client;

namespace Pomelin.Shell;

/// <summary>
/// Reads the stored login cookie at start, so that a store that fails never leaves the app without one to ask:
/// a keyring that is offered but fails gives way to the private file for this run (the keyring itself is left as
/// it is); a damaged private file is moved aside and the run starts signed out; a file that cannot be used at all
/// leaves the run signed out with nothing kept. Each case is logged and told to the user once.
/// </summary>
public static class LoginCookieStartUp
{
    public static async Task LoadAsync(AppServices services)
    {
        var store = await services.OpenProtectedStore();
        if (store is not SecretServiceProtectedStore keyring)
        {
            await LoadFromFileAsync((FileProtectedStore)store);
            return;
        }
        try
        {
            await LoginCookie.LoadAsync(keyring);
        }
        catch (ProtectedStoreException e)
        {
            keyring.Dispose();
            var file = services.OpenProtectedFile();
            Log.Warning($"The Secret Service is offered but failed ({e.Message}); this run keeps secrets in {file.FilePath} (mode 0600).");
            StartUpNotices.Add(StartUpNotice.KeyringUnavailable);
            await LoadFromFileAsync(file);
        }
    }

    private static async Task LoadFromFileAsync(FileProtectedStore file)
    {
        try
        {
            await LoginCookie.LoadAsync(file);
            return;
        }
        catch (ProtectedStoreException e) when (e.IsDamaged)
        {
            try
            {
                var kept = file.SetAsideDamagedFile();
                Log.Error($"{e.Message} It was kept as {kept}; the app starts signed out.");
                StartUpNotices.Add(StartUpNotice.StoredDataUnreadable);
                await LoginCookie.LoadAsync(file);
                return;
            }
            catch (ProtectedStoreException again)
            {
                await LoadIntoMemoryAsync(again);
            }
        }
        catch (ProtectedStoreException e)
        {
            await LoadIntoMemoryAsync(e);
        }
    }

    private static Task LoadIntoMemoryAsync(ProtectedStoreException failure)
    {
        Log.Error($"The protected store cannot be used ({failure.Message}); this run starts signed out and keeps no sign-in.");
        StartUpNotices.Add(StartUpNotice.StoredDataUnreadable);
        return LoginCookie.LoadAsync(new InMemoryProtectedStore());
    }
}
