namespace Pomelin.Engine.AR;

/// <summary>The layer of detected planes and meshes, on which floor searches ray-cast.</summary>
public static class DepthMeshLayer
{
    public const string Name = "DepthMesh";

    /// <summary>The layer's number; names the first free user layer "DepthMesh" when the app has not named one.</summary>
    public static int Index => UserLayers.Ensure(Name);
}
