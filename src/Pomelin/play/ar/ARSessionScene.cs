using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;

namespace Pomelin.Play.AR;

/// <summary>
/// Builds "Scenes/ARSession": the AR rig over the default room, the scene's light and ambient light taken from the
/// room's, and the AR world manager with its references and the endless ground-plane template. Both detection
/// managers start disabled; the manager switches one on.
/// </summary>
public static class ARSessionScene
{
    /// <summary>Side of the ground plane: far beyond any room, so the avatar never walks off it.</summary>
    public const float GROUND_PLANE_SIZE = 1000f;

    /// <summary>Thickness of the ground plane's collider, which hangs below the plane's height.</summary>
    public const float GROUND_PLANE_THICKNESS = 0.02f;

    public const string WORLD_MANAGER_NAME = "ARLiveWorldManager";
    public const string GROUND_PLANE_TEMPLATE_NAME = "UnlimitedPlaneTemplate";
    public const string LIGHT_NAME = "Directional Light";

    /// <summary>How dark the avatar's shadow on the detected floor is at its darkest (the ground plane's alpha).</summary>
    public const float GROUND_SHADOW_OPACITY = 0.45f;

    public static void Build(Scene scene) => Create(SimulatedRoom.Load(RoomPath()));

    // The room named by the setting "Simulation:RoomFile", else the default room.
    private static string RoomPath()
    {
        try
        {
            if (Shell.Constants.Settings.Simulation.RoomFile is { Length: > 0 } file)
            {
                return file;
            }
        }
        catch (Engine.Configuration.ConfigurationException)
        {
            // Already reported where the settings are first used.
        }
        catch (InvalidOperationException)
        {
            // Built outside a started app: no settings to read.
        }
        return SimulatedRoom.DefaultRoomPath;
    }

    /// <summary>Builds the scene's objects over a room in the scene being built (or the active scene).</summary>
    public static ARLiveWorldManager Create(SimulatedRoom room)
    {
        var rig = ARRig.Create(room);
        rig.PlaneManager.Enabled = false;
        rig.MeshManager.Enabled = false;
        CreateLight(room.Description.Lighting);

        // Filled in while inactive, so the manager starts with its references in place.
        var managerObject = new GameObject(WORLD_MANAGER_NAME);
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ARLiveWorldManager>();
        manager.arSession = rig.Session;
        manager.arCameraManager = rig.CameraManager;
        manager.arMeshManager = rig.MeshManager;
        manager.arPlaneManager = rig.PlaneManager;
        manager.unlimitedPlaneTemplate = CreateGroundPlaneTemplate(managerObject.Transform);
        SingletonServices.Inject(manager);
        managerObject.SetActive(true);
        return manager;
    }

    // The avatar is lit with the room's light and ambient light, as the room in the camera image is; the light comes
    // from the camera's side rather than the room's direction, so an avatar seen from behind is not a silhouette.
    private static void CreateLight(LightingDescription lighting)
    {
        var light = new GameObject(LIGHT_NAME).AddComponent<Light>();
        light.Color = RoomFaces.MainLight(lighting);
        light.Shadows = LightShadows.Soft;
        light.GameObject.AddComponent<CameraSideLight>();
        RenderSettings.AmbientLight = RoomFaces.AmbientLight(lighting);
    }

    // The room image shows the floor; the plane is there to be stood on and ray-cast onto, and shows nothing but the
    // avatar's shadow over the image.
    private static GameObject CreateGroundPlaneTemplate(Transform parent)
    {
        var template = new GameObject(GROUND_PLANE_TEMPLATE_NAME) { Layer = DepthMeshLayer.Index };
        template.SetActive(false);
        template.Transform.SetParent(parent, worldPositionStays: false);
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(GROUND_PLANE_SIZE, GROUND_PLANE_THICKNESS, GROUND_PLANE_SIZE);
        // The top face lies at the object's height.
        box.Center = new Vector3(0, -GROUND_PLANE_THICKNESS / 2, 0);
        var shadow = template.AddComponent<MeshRenderer>();
        shadow.SharedMesh = PrimitiveMeshes.Plane(GROUND_PLANE_SIZE);
        shadow.SharedMaterial = new Material(Shader.Find(Shader.ShadowCatcherName)!)
        {
            Name = "Ground shadow",
            Color = new Color(0, 0, 0, GROUND_SHADOW_OPACITY),
            RenderQueue = RenderQueue.Transparent,
        };
        shadow.CastShadows = false;
        return template;
    }
}
