using Microsoft.Data.Sqlite;

namespace Pomelin.Engine.Storage;

/// <summary>A folder of the app that could not be used: which one, what was being done, why, and the system's own words.</summary>
public sealed record StorageFault(string Folder, StorageAccess Access, StorageFaultReason Reason, string Detail)
{
    // The errno values that .NET on Linux leaves in an IOException's HResult when it has no finer exception type.
    private const int ErrorExists = 17;
    private const int ErrorNotADirectory = 20;
    private const int ErrorNoSpace = 28;
    private const int ErrorReadOnlyFileSystem = 30;
    private const int ErrorQuotaExceeded = 122;

    // SQLite's primary result codes.
    private const int SqlitePermission = 3;
    private const int SqliteReadOnly = 8;
    private const int SqliteFull = 13;
    private const int SqliteAuthorisation = 23;

    /// <summary>The fault that <paramref name="failure"/> (or an exception inside it) describes.</summary>
    public static StorageFault Of(string folder, StorageAccess access, Exception failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(failure);
        return new StorageFault(folder, access, ReasonOf(failure, access), failure.GetBaseException().Message);
    }

    private static StorageFaultReason ReasonOf(Exception failure, StorageAccess access)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            var reason = e switch
            {
                UnauthorizedAccessException => StorageFaultReason.NoPermission,
                // Making a folder: a part of its path that is no folder reads as "not found".
                DirectoryNotFoundException when access == StorageAccess.CreateFolder => StorageFaultReason.NotAFolder,
                IOException { HResult: ErrorNoSpace or ErrorQuotaExceeded } => StorageFaultReason.Full,
                IOException { HResult: ErrorReadOnlyFileSystem } => StorageFaultReason.ReadOnly,
                IOException { HResult: ErrorExists or ErrorNotADirectory } => StorageFaultReason.NotAFolder,
                SqliteException sqlite => (sqlite.SqliteErrorCode & 0xFF) switch
                {
                    SqliteFull => StorageFaultReason.Full,
                    SqliteReadOnly => StorageFaultReason.ReadOnly,
                    SqlitePermission or SqliteAuthorisation => StorageFaultReason.NoPermission,
                    _ => StorageFaultReason.Other,
                },
                _ => (StorageFaultReason?)null,
            };
            if (reason is { } found)
            {
                return found;
            }
        }
        return StorageFaultReason.Other;
    }
}
