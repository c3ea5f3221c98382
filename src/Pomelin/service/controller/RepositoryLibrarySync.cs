/*
 * Passes each regular run to whichever library RepositoryAvatarLibrary.Find returns at that call.
 */
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>The library's own regular run.</summary>
public sealed class RepositoryLibrarySync : IAvatarLibrarySync
{
    public Task<MyAvatarSyncResult> SyncRegularly() => RepositoryAvatarLibrary.Find().SyncRegularly();
}
