namespace Pomelin.TestSupport;

/// <summary>A theory that runs only where the shared test assets are present.</summary>
public sealed class AssetTheoryAttribute : TheoryAttribute
{
    public AssetTheoryAttribute()
    {
        if (SharedAssets.Root is null)
        {
            Skip = SharedAssets.MissingMessage;
        }
    }
}
