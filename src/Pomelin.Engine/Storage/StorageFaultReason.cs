namespace Pomelin.Engine.Storage;

/// <summary>Why a folder could not be used, in the terms a person can act on.</summary>
public enum StorageFaultReason
{
    /// <summary>The disk, or the user's quota on it, is full.</summary>
    Full,

    /// <summary>The file system is mounted read-only.</summary>
    ReadOnly,

    /// <summary>The user may not read or write there.</summary>
    NoPermission,

    /// <summary>A file stands where the folder, or a folder above it, should be.</summary>
    NotAFolder,

    /// <summary>Anything else; the system's own message says what.</summary>
    Other,
}
