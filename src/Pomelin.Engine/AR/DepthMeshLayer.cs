using Pomelin.Engine.Logging;

namespace Pomelin.Engine.AR;

/// <summary>The layer of detected planes and meshes, on which floor searches ray-cast.</summary>
public static class DepthMeshLayer
{
    public const string Name = "DepthMesh";

    /// <summary>The layer's number; names the first free user layer "DepthMesh" when the app has not named one.</summary>
    public static int Index
    {
        get
        {
            var layer = LayerMask.NameToLayer(Name);
            if (layer >= 0)
            {
                return layer;
            }
            for (var candidate = 8; candidate < 32; candidate++)
            {
                if (LayerMask.LayerToName(candidate).Length == 0)
                {
                    LayerMask.Define(candidate, Name);
                    Log.Info($"AR: layer {candidate} named \"{Name}\"");
                    return candidate;
                }
            }
            throw new InvalidOperationException($"no free layer is left for \"{Name}\"");
        }
    }
}
