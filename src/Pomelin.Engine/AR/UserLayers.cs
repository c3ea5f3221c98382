namespace Pomelin.Engine.AR;

/// <summary>Layers the AR simulator needs, named on first use in the first free user layer.</summary>
internal static class UserLayers
{
    /// <summary>The layer with this name; names the first free user layer so when the app has not named one.</summary>
    public static int Ensure(string name) => LayerMask.Ensure(name);
}
