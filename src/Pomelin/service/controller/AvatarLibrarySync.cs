using Pomelin.Engine;
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>The regular synchronisation of the avatar library, as a scene starts it.</summary>
public interface IAvatarLibrarySync
{
    Task<MyAvatarSyncResult> SyncRegularly();
}

/// <summary>
/// Where the scenes find the regular synchronisation when they start: the library's own run, unless a test puts
/// another in its place.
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
        get => s_Current ??= new LibrarySync();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class LibrarySync : IAvatarLibrarySync
    {
        public Task<MyAvatarSyncResult> SyncRegularly() =>
            (MyAvatarRepository.Instance ?? throw new InvalidOperationException("The avatar library is gone (the app is quitting)."))
                .SyncRegularly();
    }
}
