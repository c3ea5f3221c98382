using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Storage;

/// <summary>Chooses where secrets live: the Secret Service where the session bus offers it, else a private file.</summary>
public static class ProtectedStoreFactory
{
    public const string SessionBusVariable = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>
    /// The fallback file's folder: "protected" in the persistent-data folder. Naming it makes nothing: the store makes
    /// it, with its own mode, at the first write, and a data folder that cannot be made fails there as a store error.
    /// </summary>
    public static string DefaultFallbackFolder => Path.Combine(AppFolders.Layout.PersistentDataPath, "protected");

    /// <summary>The private file in <see cref="DefaultFallbackFolder"/>: where secrets go when the keyring cannot keep them.</summary>
    public static FileProtectedStore CreateFileStore() => new(DefaultFallbackFolder);

    /// <summary>The store for this process's session bus and app folders.</summary>
    public static Task<IProtectedStore> CreateAsync() =>
        CreateAsync(
            Environment.GetEnvironmentVariable(SessionBusVariable),
            DefaultFallbackFolder,
            SecretServiceProbe.IsOfferedAsync);

    /// <summary>
    /// The Secret Service on <paramref name="sessionBusAddress"/> when <paramref name="isSecretServiceOffered"/> says
    /// it is there, else the file store in <paramref name="fallbackFolder"/>.
    /// </summary>
    public static async Task<IProtectedStore> CreateAsync(
        string? sessionBusAddress, string fallbackFolder, Func<string?, Task<bool>> isSecretServiceOffered)
    {
        ArgumentNullException.ThrowIfNull(isSecretServiceOffered);
        if (!string.IsNullOrEmpty(sessionBusAddress) && await isSecretServiceOffered(sessionBusAddress))
        {
            Log.Info("Secrets are kept by the Secret Service of the session bus.");
            return new SecretServiceProtectedStore(sessionBusAddress);
        }
        var store = new FileProtectedStore(fallbackFolder);
        Log.Info($"No Secret Service on the session bus; secrets are kept in {store.FilePath} (mode 0600).");
        return store;
    }
}
