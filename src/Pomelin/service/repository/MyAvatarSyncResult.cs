namespace Pomelin.Service.Repository;

/// <summary>The outcome of one synchronisation of the avatar library with the web service.</summary>
public readonly record struct MyAvatarSyncResult
{
    /// <summary>The run ended without any error; a skipped run counts as success.</summary>
    public bool IsSuccess { get; init; }

    /// <summary>The run did not happen because the library was busy.</summary>
    public bool IsSkipByNotIdle { get; init; }

    /// <summary>At least one upload was refused for the file size.</summary>
    public bool HasFileLimitation { get; init; }
}
