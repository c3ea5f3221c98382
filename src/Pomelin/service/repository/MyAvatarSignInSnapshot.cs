namespace Pomelin.Service.Repository;

/// <summary>
/// The avatar library as it was when a sign-in began: what a failed sign-in puts back. Files the sign-in would
/// delete wait here until it has succeeded.
/// </summary>
internal sealed class MyAvatarSignInSnapshot
{
    public MyAvatarSignInSnapshot(string? libraryJson, string currentAvatarId, string? owedJson)
    {
        LibraryJson = libraryJson;
        CurrentAvatarId = currentAvatarId;
        OwedJson = owedJson;
    }

    /// <summary>The library in memory, as its stored document; none when no library was loaded.</summary>
    public string? LibraryJson { get; }

    /// <summary>The stored current id, as stored.</summary>
    public string CurrentAvatarId { get; }

    /// <summary>The owed deletions in memory, as their stored document; none when not loaded.</summary>
    public string? OwedJson { get; }

    public List<string> DeferredFileDeletions { get; } = new();

    /// <summary>The account whose owed deletions from an earlier session this sign-in took over.</summary>
    public string? TakenOverOwedDeletionsOf { get; set; }
}
