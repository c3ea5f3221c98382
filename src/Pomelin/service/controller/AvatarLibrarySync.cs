using Pomelin.Engine;
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>The regular synchronisation of the avatar library, as a scene starts it.</summary>
public interface IAvatarLibrarySync
{
    Task<MyAvatarSyncResult> SyncRegularly();
}

/// <summary>
/// Where the scenes find the regular synchronisation when they start, as the app's start chose it.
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
        get => s_Current ?? throw new InvalidOperationException("The library's synchronisation is set when the app starts.");
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
