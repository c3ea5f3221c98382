namespace Pomelin.Engine.AR;

/// <summary>Layers named on first use in the first free user layer: the AR simulator's and the app's own.</summary>
public static class UserLayers
{
    /// <summary>The layer with this name; names the first free user layer so when the app has not named one.</summary>
    public static int Ensure(string name) => LayerMask.Ensure(name);
}
