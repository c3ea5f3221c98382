namespace Pomelin.Engine.AR;

/// <summary>
/// The layer of the simulated room's meshes: only the room view's background camera draws it, so the room is the
/// camera image and never part of the app's 3D scene.
/// </summary>
public static class ARRoomLayer
{
    public const string Name = "ARRoom";

    /// <summary>The layer's number; names the first free user layer "ARRoom" when the app has not named one.</summary>
    public static int Index => UserLayers.Ensure(Name);

    public static int Mask => 1 << Index;
}
