namespace Pomelin.Engine.Tests.Animation;

/// <summary>The shared third-party test files (../shared/assets beside the repository), when present.</summary>
internal static class TestAssets
{
    public static string? Root { get; } = Find();

    public static string PathOf(string relative) =>
        System.IO.Path.Combine(Root ?? throw new InvalidOperationException("no shared assets"), relative);

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pomelin.slnx")))
            {
                var assets = System.IO.Path.Combine(dir.FullName, "..", "shared", "assets");
                return Directory.Exists(assets) ? System.IO.Path.GetFullPath(assets) : null;
            }
        }
        return null;
    }
}

/// <summary>A fact that is skipped, with a clear message, when the shared test assets are absent.</summary>
public sealed class AssetFactAttribute : FactAttribute
{
    public AssetFactAttribute()
    {
        if (TestAssets.Root is null)
        {
            Skip = "shared test assets (../shared/assets beside the repository) are not present";
        }
    }
}
