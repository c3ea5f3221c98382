using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit;

/// <summary>Where the kit keeps its files: in the app's own folders, named with the kit's prefix.</summary>
public static class PathUtil
{
    public static string PersistentDataPath => AppFolders.PersistentDataPath;

    public static string TemporaryCachePath => AppFolders.TemporaryCachePath;

    /// <summary>The stored sign-in of the service's account.</summary>
    public static string OAuthFilePath => Path.Combine(PersistentDataPath, EnvironmentConfig.SymbolPrefix + "_account");

    /// <summary>The file of the kit's key-value store.</summary>
    public static string LocalStorageFilePath =>
        Path.Combine(PersistentDataPath, EnvironmentConfig.SymbolPrefix + "_localstorage");
}
