using Pomelin.Engine.Logging;

namespace Pomelin.Engine.AR;

/// <summary>Layers named on first use in the first free user layer: the AR simulator's and the app's own.</summary>
public static class UserLayers
{
    private const int FirstUserLayer = 8;

    /// <summary>The layer with this name; names the first free user layer so when the app has not named one.</summary>
    public static int Ensure(string name)
    {
        var layer = LayerMask.NameToLayer(name);
        if (layer >= 0)
        {
            return layer;
        }
        for (var candidate = FirstUserLayer; candidate < 32; candidate++)
        {
            if (LayerMask.LayerToName(candidate).Length == 0)
            {
                LayerMask.Define(candidate, name);
                Log.Debug($"AR: layer {candidate} named \"{name}\"");
                return candidate;
            }
        }
        throw new InvalidOperationException($"no free layer is left for \"{name}\"");
    }
}
