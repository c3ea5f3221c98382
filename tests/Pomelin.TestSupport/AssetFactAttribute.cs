namespace Pomelin.TestSupport;

/// <summary>A fact that runs only where the shared test assets are present.</summary>
public sealed class AssetFactAttribute() : ConditionalFactAttribute(SharedAssets.Root is not null, SharedAssets.MissingMessage);
