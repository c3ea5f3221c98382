namespace Pomelin.Shell;

/// <summary>Something the start had to do about the device's stores that the user is told about.</summary>
public enum StartUpNotice
{
    /// <summary>Stored data could not be read; the app started from defaults and kept the unreadable file.</summary>
    StoredDataUnreadable,

    /// <summary>The desktop's keyring failed; secrets are kept in the private file for this run.</summary>
    KeyringUnavailable,
}
