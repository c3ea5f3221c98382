namespace Pomelin.Import.Tests;

/// <summary>
/// The real third-party files of the shared assets folder, found as ../shared/assets beside the repository root.
/// Tests that need them skip when the folder is absent.
/// </summary>
public static class TestAssets
{
    public const string MissingMessage = "the shared test assets (../shared/assets beside the repository) are not present";

    public static string? Root { get; } = Find();

    public static string PathOf(string relative) =>
        System.IO.Path.Combine(Root ?? throw new InvalidOperationException(MissingMessage), relative);

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pomelin.slnx")))
            {
                var assets = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir.FullName, "..", "shared", "assets"));
                return Directory.Exists(assets) ? assets : null;
            }
        }
        return null;
    }
}

/// <summary>A fact that runs only where the shared test assets are present.</summary>
public sealed class AssetFactAttribute : FactAttribute
{
    public AssetFactAttribute()
    {
        if (TestAssets.Root is null)
        {
            Skip = TestAssets.MissingMessage;
        }
    }
}

/// <summary>A theory that runs only where the shared test assets are present.</summary>
public sealed class AssetTheoryAttribute : TheoryAttribute
{
    public AssetTheoryAttribute()
    {
        if (TestAssets.Root is null)
        {
            Skip = TestAssets.MissingMessage;
        }
    }
}
