namespace Pomelin.TestSupport;

/// <summary>
/// The real third-party files of ../shared/assets beside the repository root. Tests that need them skip when the
/// folder is absent.
/// </summary>
public static class SharedAssets
{
    public const string MissingMessage = "the shared test assets (../shared/assets beside the repository) are not present";

    public static string? Root { get; } = Find();

    public static string PathOf(string relative) =>
        Path.Combine(Root ?? throw new InvalidOperationException(MissingMessage), relative);

    private static string? Find()
    {
        var assets = Path.GetFullPath(Path.Combine(RepositoryContent.Root, "..", "shared", "assets"));
        return Directory.Exists(assets) ? assets : null;
    }
}
