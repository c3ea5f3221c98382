/*
 * Loads the AR session scene through the shell's SceneLoader and checks the objects it holds and
 * what detection does before and after the tutorial. LoadThroughSceneLoader runs the load, waits
 * for the live world manager and then looks it up in the engine. The scenes must be registered
 * before a load, and the tutorial flag must be stored before it as well, because the manager reads
 * it when it is created.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Physics;
using Pomelin.Play.AR;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Shell;

namespace Pomelin.Tests.Play.AR;

public sealed class ARSessionSceneTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new(frameMilliseconds: 20);

    /// <summary>
    /// Field initializers run before the constructor's body, so the rig already exists when the
    /// scenes are registered.
    /// </summary>
    public ARSessionSceneTests() => PomelinScenes.RegisterAll();

    public void Dispose() => m_Rig.Dispose();

    private ARLiveWorldManager LoadThroughSceneLoader()
    {
        var loader = SceneLoader.Instance!;
        m_Rig.Host.RunTask(loader.LoadARSessionScene());
        m_Rig.Host.RunTask(loader.WaitARLiveWorldManager());
        return EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!;
    }

    [Fact]
    public void The_scene_holds_the_rig_and_the_manager_with_detection_off_during_a_first_run()
    {
        var manager = LoadThroughSceneLoader();

        Assert.Equal(SceneLoader.SCENE_AR_SESSION, manager.GameObject.Scene.Path);
        Assert.NotNull(manager.arSession);
        Assert.NotNull(manager.arCameraManager);
        Assert.True(manager.arCameraManager!.GameObject.CompareTag(SceneLoader.MAIN_CAMERA_TAG));
        Assert.NotNull(manager.arCameraManager.GetComponent<PhoneCamera>());
        var template = manager.unlimitedPlaneTemplate!;
        Assert.Equal(DepthMeshLayer.Name, LayerMask.LayerToName(template.Layer));
        Assert.False(template.ActiveSelf);
        Assert.NotNull(template.GetComponent<BoxCollider>());

        // 100 frames are 2 simulated seconds in which nothing may be detected.
        m_Rig.Host.Step(100);

        Assert.False(manager.arPlaneManager!.Enabled);
        Assert.False(manager.arMeshManager!.Enabled);
        Assert.Empty(manager.arPlaneManager.Trackables);
        Assert.Null(manager.UnlimitedPlane);
    }

    [Fact]
    public void After_the_tutorial_the_floor_is_found_and_a_ray_down_on_the_depth_mesh_hits_the_ground_plane_at_its_height()
    {
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);

        var manager = LoadThroughSceneLoader();
        m_Rig.Host.RunUntil(() => manager.UnlimitedPlane is not null, 500);
        m_Rig.Host.Step(3); // the physics step takes up the new collider

        var floorPlanes = manager.arPlaneManager!.Trackables.Where(p => p.Alignment == PlaneAlignment.HorizontalUp).ToList();
        // Tables face upwards too, so the floor is the lowest of these planes.
        var floorHeight = floorPlanes.Min(p => p.Center.Y);
        var room = SimulatedRoom.Load(SimulatedRoom.DefaultRoomPath).Description;
        // This room has noise, so the height is only known to lie within the noise's range around
        // the true floor.
        Assert.InRange(floorHeight, room.Floor.Height - room.Noise.PlaneHeight, room.Floor.Height + room.Noise.PlaneHeight);
        Assert.Equal(SceneLoader.SCENE_AR_SESSION, manager.UnlimitedPlane!.Scene.Path);

        // Far outside the room, where only the endless ground plane lies.
        var above = new Vector3(20, 5, 20);
        // The ray starts 5 above the origin's height and is 50 long, and the mask limits it to the
        // depth mesh layer.
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var hit, 50f, LayerMask.GetMask(DepthMeshLayer.Name)));
        Assert.Same(manager.UnlimitedPlane, hit.Collider.GameObject);
        Assert.Equal(manager.UnlimitedPlaneHeight!.Value, hit.Point.Y, 3);
        // The ground plane keeps the lowest height reported so far, while a detected plane's
        // height may change later; so it may lie below the current floor, but not above it beyond
        // rounding.
        Assert.True(hit.Point.Y <= floorHeight + 1e-4f);
        Assert.InRange(hit.Point.Y, room.Floor.Height - room.Noise.PlaneHeight, room.Floor.Height + room.Noise.PlaneHeight);
    }
}
