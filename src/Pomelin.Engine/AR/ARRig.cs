using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// The objects of an AR scene over a simulated room, built in the active scene: "AR Session" with the session, and
/// "AR Session Origin" with the plane, mesh and tracked-image managers (all disabled until the app enables them) and
/// its children "AR Camera", the main camera, moved by the keyboard from the room's start pose, and "AR Room", the
/// room drawn as the camera image behind the app's scene (<see cref="ARRoomView"/>).
/// </summary>
public sealed class ARRig
{
    public const string MainCameraTag = "MainCamera";

    private ARRig(ARSession session, GameObject origin, PhoneCamera camera, ARCameraManager cameraManager,
        ARPlaneManager planes, ARMeshManager meshes, ARTrackedImageManager images, Camera renderCamera, ARRoomView roomView,
        ARCameraImage cameraImage)
    {
        RenderCamera = renderCamera;
        RoomView = roomView;
        CameraImage = cameraImage;
        Session = session;
        Origin = origin;
        Camera = camera;
        CameraManager = cameraManager;
        PlaneManager = planes;
        MeshManager = meshes;
        TrackedImageManager = images;
    }

    public ARSession Session { get; }
    public GameObject Origin { get; }
    public PhoneCamera Camera { get; }
    public ARCameraManager CameraManager { get; }
    public ARPlaneManager PlaneManager { get; }
    public ARMeshManager MeshManager { get; }
    public ARTrackedImageManager TrackedImageManager { get; }

    /// <summary>The renderer's camera on "AR Camera": it clears depth only, so it draws over the room.</summary>
    public Camera RenderCamera { get; }

    public ARRoomView RoomView { get; }

    public ARCameraImage CameraImage { get; }

    public static ARRig Create(SimulatedRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        // Objects are filled in while inactive, so every component wakes up already configured.
        var sessionObject = new GameObject("AR Session");
        sessionObject.SetActive(false);
        var session = sessionObject.AddComponent<ARSession>();
        session.DepthColliders = new DepthColliderBuilder();
        session.Room = room;

        var origin = new GameObject("AR Session Origin");
        origin.SetActive(false);
        var planes = origin.AddComponent<ARPlaneManager>();
        var meshes = origin.AddComponent<ARMeshManager>();
        var images = origin.AddComponent<ARTrackedImageManager>();
        foreach (var manager in new Behaviour[] { planes, meshes, images })
        {
            manager.Enabled = false;
        }
        planes.Session = session;
        meshes.Session = session;
        images.Session = session;

        var cameraObject = new GameObject("AR Camera") { Tag = MainCameraTag };
        cameraObject.Transform.SetParent(origin.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<PhoneCamera>();
        camera.FieldOfView = room.Description.Phone.FieldOfViewDegrees;
        camera.PoseSource = new KeyboardPoseSource(room.Description.Phone);
        var cameraManager = cameraObject.AddComponent<ARCameraManager>();
        cameraManager.Session = session;
        session.Camera = camera;
        var renderCamera = cameraObject.AddComponent<Camera>();
        renderCamera.ClearFlags = CameraClearFlags.Depth;
        renderCamera.CullingMask = ~ARRoomLayer.Mask;
        renderCamera.FieldOfView = camera.FieldOfView;

        var roomObject = new GameObject("AR Room");
        roomObject.Transform.SetParent(origin.Transform, worldPositionStays: false);
        var roomView = roomObject.AddComponent<ARRoomView>();
        roomView.Phone = camera;
        roomView.PlaneManager = planes;
        roomView.Room = room;
        var cameraImage = cameraObject.AddComponent<ARCameraImage>();
        cameraImage.RoomView = roomView;
        cameraImage.Session = session;

        sessionObject.SetActive(true);
        origin.SetActive(true);
        return new ARRig(session, origin, camera, cameraManager, planes, meshes, images, renderCamera, roomView, cameraImage);
    }
}
