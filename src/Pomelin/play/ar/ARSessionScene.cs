using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Scenes;

namespace Pomelin.Play.AR;

/// <summary>
/// Builds "Scenes/ARSession": the AR rig over the default room and the AR world manager with its references and the
/// endless ground-plane template. Both detection managers start disabled; the manager switches one on.
/// </summary>
public static class ARSessionScene
{
    /// <summary>Side of the ground plane: far beyond any room, so the avatar never walks off it.</summary>
    public const float GROUND_PLANE_SIZE = 1000f;

    /// <summary>Thickness of the ground plane's collider, which hangs below the plane's height.</summary>
    public const float GROUND_PLANE_THICKNESS = 0.02f;

    public const string WORLD_MANAGER_NAME = "ARLiveWorldManager";
    public const string GROUND_PLANE_TEMPLATE_NAME = "UnlimitedPlaneTemplate";

    public static void Build(Scene scene) => Create(SimulatedRoom.Load(SimulatedRoom.DefaultRoomPath));

    /// <summary>Builds the scene's objects over a room in the scene being built (or the active scene).</summary>
    public static ARLiveWorldManager Create(SimulatedRoom room)
    {
        var rig = ARRig.Create(room);
        rig.PlaneManager.Enabled = false;
        rig.MeshManager.Enabled = false;

        // Filled in while inactive, so the manager starts with its references in place.
        var managerObject = new GameObject(WORLD_MANAGER_NAME);
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ARLiveWorldManager>();
        manager.arSession = rig.Session;
        manager.arCameraManager = rig.CameraManager;
        manager.arMeshManager = rig.MeshManager;
        manager.arPlaneManager = rig.PlaneManager;
        manager.unlimitedPlaneTemplate = CreateGroundPlaneTemplate(managerObject.Transform);
        managerObject.SetActive(true);
        return manager;
    }

    // Invisible: the room image shows the floor; the plane is only there to be stood on and ray-cast onto.
    private static GameObject CreateGroundPlaneTemplate(Transform parent)
    {
        var template = new GameObject(GROUND_PLANE_TEMPLATE_NAME) { Layer = DepthMeshLayer.Index };
        template.SetActive(false);
        template.Transform.SetParent(parent, worldPositionStays: false);
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(GROUND_PLANE_SIZE, GROUND_PLANE_THICKNESS, GROUND_PLANE_SIZE);
        // The top face lies at the object's height.
        box.Center = new Vector3(0, -GROUND_PLANE_THICKNESS / 2, 0);
        return template;
    }
}
