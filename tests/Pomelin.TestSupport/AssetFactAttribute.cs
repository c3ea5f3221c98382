namespace Pomelin.TestSupport;

/// <summary>A fact that runs only where the shared test assets are present.</summary>
public sealed class AssetFactAttribute : FactAttribute
{
    public AssetFactAttribute()
    {
        if (SharedAssets.Root is null)
        {
            Skip = SharedAssets.MissingMessage;
        }
    }
}
