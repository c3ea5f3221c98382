/*
 * Drives an ARLiveWorldManager through simulated rooms frame by frame and checks when detection
 * runs, at what height the ground plane stands and what is left after a stop or a destroy. A test
 * typically builds a room with ARWorldTestRooms, hands it to Create with a camera pose, calls
 * StartARManager and steps the host until UnlimitedPlane appears. Replacing the camera's pose
 * source through Look turns the phone in the middle of a test. Preferences are shared static
 * state, so the constructor replaces them before each test; a finished tutorial stored there makes
 * the creation itself start detection.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Play.AR;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.AR;

public sealed class ARLiveWorldManagerTests : EngineTest
{
    /// <summary>
    /// Upper bound for each wait on detection: at 20 ms a frame this is 6 simulated seconds.
    /// </summary>
    private const int MAX_FRAMES = 300;

    public ARLiveWorldManagerTests() : base(frameMilliseconds: 20)
    {
        // xUnit builds a new instance for each test, so none of them inherits a tutorial flag that
        // another one stored.
        AppPreferences.Current = new InMemoryPreferences();
    }

    /// <summary>The AR scene's objects over the room; no setting is stored, so the creation leaves detection off.</summary>
    private ARLiveWorldManager Create(SimulatedRoom room, CameraKeyPose pose)
    {
        var manager = ARSessionScene.Create(room);
        // The pose is set before the first step, so the first frame already looks at the wanted
        // part of the room.
        Look(manager, pose);
        Host.Step();
        return manager;
    }

    /// <summary>
    /// Gives the camera a timeline with a single key pose, so the view holds still until the next
    /// call.
    /// </summary>
    private static void Look(ARLiveWorldManager manager, CameraKeyPose pose) =>
        manager.arCameraManager!.GetComponent<PhoneCamera>()!.PoseSource = ARWorldTestRooms.Hold(pose);

    private void RunUntilGroundPlane(ARLiveWorldManager manager) =>
        Host.RunUntil(() => manager.UnlimitedPlane is not null, MAX_FRAMES);

    private static float GroundHeight(ARLiveWorldManager manager) => manager.UnlimitedPlane!.Transform.Position.Y;

    [Fact]
    public void A_first_run_leaves_detection_off_and_a_finished_tutorial_starts_it_at_creation()
    {
        var firstRun = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        // 20 frames are enough for a running detection to report something: the room has no
        // detection delay and its session needs one frame to start up.
        Host.Step(20);
        Assert.False(firstRun.arPlaneManager!.Enabled);
        Assert.False(firstRun.arMeshManager!.Enabled);
        Assert.Null(firstRun.UnlimitedPlane);
        // The first rig is taken down, with a frame for the engine to carry it out, so that the
        // second creation does not run beside it.
        EngineObject.Destroy(firstRun.arSession!.GameObject);
        EngineObject.Destroy(firstRun.arPlaneManager.GameObject);
        EngineObject.Destroy(firstRun.GameObject);
        Host.Step();

        UserSettingRepository.Instance!.InitData();
        // The flag has to be stored before Create, because the manager acts on it at creation; no
        // StartARManager call follows in this half.
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);
        var later = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        RunUntilGroundPlane(later);
        Assert.True(later.IsEnable);
        Assert.Equal(ARWorldTestRooms.FLOOR_HEIGHT, GroundHeight(later), 3);
    }

    [Theory]
    [InlineData(false, "mesh is not supported. use plane.")]
    [InlineData(true, "mesh supported")]
    public void Detection_uses_meshes_where_the_device_offers_them_and_planes_otherwise(bool meshSupported, string logged)
    {
        // The room's device decides the path: with mesh support only the mesh manager is switched
        // on, without it only the plane manager.
        var manager = Create(ARWorldTestRooms.Build(meshSupported), ARWorldTestRooms.FloorAndBoxes);
        Assert.False(manager.IsEnable);

        manager.StartARManager();
        RunUntilGroundPlane(manager);

        Assert.Equal(meshSupported, manager.arMeshManager!.Enabled);
        Assert.Equal(!meshSupported, manager.arPlaneManager!.Enabled);
        Assert.True(manager.IsEnable);
        Assert.Equal(meshSupported, ARLiveWorldManager.IsMeshSubsystemSupported());
        Assert.True(LogSink.Contains(LogLevel.Information, logged));
        Assert.Equal(1, manager.ActiveSubscriptionCount);
        // The floor is the lowest surface in view, with the table and the stool above it.
        Assert.Equal(ARWorldTestRooms.FLOOR_HEIGHT, GroundHeight(manager), 3);
        // The layer is what lets a ray masked to the depth mesh hit the ground plane.
        Assert.Equal(DepthMeshLayer.Index, manager.UnlimitedPlane!.Layer);
    }

    /// <summary>
    /// Each inner array holds the heights of one call, and the number after it is the lowest height
    /// over all calls so far. In the last row one call brings 0.4, -0.2 and 0.1, and the middle one
    /// wins, so the order within a call does not matter.
    /// </summary>
    public static TheoryData<float[][], float> HeightSequences => new()
    {
        // Floor, then a table: the floor stays; a lower floor then moves the plane down.
        { [[-1.3f], [-0.6f], [-1.5f]], -1.5f },
        { [[-1.3f], [-0.6f]], -1.3f },
        // The first height is taken even above 0: there is nothing lower to stand on yet.
        { [[0.4f]], 0.4f },
        { [[0.4f], [0.7f]], 0.4f },
        { [[0.4f, -0.2f, 0.1f]], -0.2f },
    };

    [Theory]
    [MemberData(nameof(HeightSequences))]
    public void The_ground_plane_stands_at_the_lowest_height_reported_since_the_start(float[][] events, float expected)
    {
        // Detection is not started here, so the heights passed in below are the only ones the
        // manager gets.
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorOnly);

        foreach (var heights in events)
        {
            manager.SetUnlimitedPlane(heights);
        }

        Assert.Equal(new Vector3(0, expected, 0), manager.UnlimitedPlane!.Transform.Position);
        Assert.Equal(expected, manager.UnlimitedPlaneHeight);
        // One active collider after several calls shows that the same plane is moved, not a new
        // one stacked on the old. Inactive colliders are left out of the count.
        Assert.Single(manager.GetComponentsInChildren<Engine.Physics.BoxCollider>(), c => c.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_floor_above_zero_moves_the_ground_plane_up_to_it()
    {
        // The camera rises with the floor: 1.7 above a floor at 0.4 keeps the distance of 1.3 that
        // the default pose at 0 has to the floor at -1.3.
        var manager = Create(ARWorldTestRooms.Build(floorHeight: 0.4f), ARWorldTestRooms.FloorOnly with
        {
            Position = new Vector3(0, 1.7f, 0.5f),
        });

        manager.StartARManager();
        RunUntilGroundPlane(manager);

        Assert.Equal(0.4f, GroundHeight(manager), 3);
    }

    [Fact]
    public void Starting_twice_switches_detection_on_once_with_one_subscription()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        var events = 0;
        manager.arPlaneManager!.TrackablesChanged += _ => events++;

        // The second call comes while the first start may still be waiting, the third below when
        // detection already runs; neither may add a subscription.
        manager.StartARManager();
        manager.StartARManager();
        RunUntilGroundPlane(manager);
        Host.Step(20);
        manager.StartARManager();
        Host.Step(20);

        // More than one event must have arrived, otherwise the test would say nothing about the
        // time after the first detection.
        Assert.True(events > 1);
        Assert.True(manager.IsEnable);
        Assert.False(manager.arMeshManager!.Enabled);
        Assert.Equal(1, manager.ActiveSubscriptionCount);
        Assert.Equal(ARWorldTestRooms.FLOOR_HEIGHT, GroundHeight(manager), 3);
        // The message is logged when a start picks planes, so a repeated start would show up as a
        // second entry.
        Assert.Equal(1, LogSink.Entries.Count(e => e.Message.Contains("use plane.")));
    }

    [Fact]
    public void Stopping_removes_the_plane_and_hides_the_surfaces_and_a_restart_measures_afresh()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorOnly);
        manager.StartARManager();
        RunUntilGroundPlane(manager);
        // Kept in a local, because the property is null after the stop and the object's end could
        // not be checked through it.
        var firstPlane = manager.UnlimitedPlane!;
        Assert.Equal(ARWorldTestRooms.FLOOR_HEIGHT, GroundHeight(manager), 3);

        manager.StopARManager();
        Host.Step();

        Assert.False(firstPlane.IsAlive());
        Assert.Null(manager.UnlimitedPlane);
        Assert.Null(manager.UnlimitedPlaneHeight);
        Assert.Equal(0, manager.ActiveSubscriptionCount);
        Assert.False(manager.IsEnable);
        Assert.False(manager.arPlaneManager!.Enabled);
        // The stop keeps the detected planes in the manager and only deactivates their objects.
        Assert.NotEmpty(manager.arPlaneManager.Trackables);
        Assert.All(manager.arPlaneManager.Trackables, p => Assert.False(p.GameObject.ActiveSelf));
        // Further frames show that no late event brings the plane back.
        Host.Step(20);
        Assert.Null(manager.UnlimitedPlane);

        // After the restart only the table is in view: the plane goes to the table, not to the floor of before.
        Look(manager, ARWorldTestRooms.TableOnly);
        manager.StartARManager();
        RunUntilGroundPlane(manager);

        // The table at -0.6 is higher than the floor at -1.3. A lowest height remembered from
        // before the stop would have held the plane at -1.3.
        Assert.Equal(ARWorldTestRooms.TABLE_HEIGHT, GroundHeight(manager), 3);
        Assert.Equal(1, manager.ActiveSubscriptionCount);
        Assert.True(manager.IsEnable);
    }

    [Fact]
    public void The_centre_of_the_detected_area_is_the_last_updated_plane_of_the_first_event_after_the_call()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorOnly);
        manager.StartARManager();
        // The floor has to be known before the call, so that the next event reports it as updated
        // while the boxes are added.
        Host.RunUntil(() => manager.arPlaneManager!.Trackables.Count == 1, MAX_FRAMES);
        var floor = manager.arPlaneManager!.Trackables[0];
        var events = new List<TrackablesChangedEventArgs<ARPlane>>();
        // The recorder is attached in the same frame as the call below, so events[0] is the event
        // that the awaited centre is taken from.
        manager.arPlaneManager.TrackablesChanged += events.Add;

        // Called in the same frame as the turn, so the first event after it is the one that sees the boxes.
        var centre = manager.GetCenterOfDetectedARArea();
        Look(manager, ARWorldTestRooms.FloorAndBoxes);
        var result = Host.RunTask(centre, MAX_FRAMES);

        var first = events[0];
        // The table and the stool are added and the floor is updated in one event; the result is
        // the floor's position, so updated planes go before added ones.
        Assert.Equal(2, first.Added.Count);
        Assert.Equal([floor], first.Updated);
        Assert.Equal(floor.Transform.Position, result);
        Assert.DoesNotContain(result, first.Added.Select(p => p.Transform.Position));
    }

    [Fact]
    public void The_centre_of_the_detected_area_is_the_centre_of_the_last_mesh_on_a_device_with_meshes()
    {
        var manager = Create(ARWorldTestRooms.Build(meshSupported: true), ARWorldTestRooms.FloorAndBoxes);
        var events = new List<TrackablesChangedEventArgs<ARMesh>>();
        // Attached before the start, so that events[0] is the first event there is.
        manager.arMeshManager!.TrackablesChanged += events.Add;
        manager.StartARManager();

        var result = Host.RunTask(manager.GetCenterOfDetectedARArea(), MAX_FRAMES);

        // Added meshes come first and updated ones after them, so an updated mesh wins where there
        // is one. The centre is that of the mesh's bounds, not its transform's position as with
        // planes.
        var last = events[0].Added.Concat(events[0].Updated).Last();
        Assert.Equal(last.Bounds.Center, result);
    }

    [Fact]
    public void A_stop_while_the_start_waits_for_the_session_keeps_detection_off()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        // A disabled session keeps the start routine waiting, which puts the stop below into the
        // middle of a start.
        manager.arSession!.Enabled = false;
        manager.StartARManager();
        Host.Step(5);

        manager.StopARManager();
        manager.arSession.Enabled = true;
        // With the session back for 60 frames, or 1.2 simulated seconds, a start that had outlived
        // the stop would have switched detection on.
        Host.Step(60);

        Assert.False(manager.IsEnable);
        Assert.Null(manager.UnlimitedPlane);
        Assert.Equal(0, manager.ActiveSubscriptionCount);

        // A later start works as before.
        manager.StartARManager();
        RunUntilGroundPlane(manager);
        Assert.True(manager.IsEnable);
    }

    [Fact]
    public void Waits_on_detection_end_with_the_manager()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        // No session runs, so the start routine waits; nothing is detected, so the centre waits.
        manager.arSession!.Enabled = false;
        manager.StartARManager();
        var centre = manager.GetCenterOfDetectedARArea();
        Host.Step(20);
        // Shows that the task is really pending, so the cancellation below comes from destroying
        // the manager.
        Assert.False(centre.IsCompleted);

        EngineObject.Destroy(manager.GameObject);
        Host.Step();
        // The session returns only after the manager is gone; a start routine still alive would
        // now enable one of the two detection managers.
        manager.arSession.Enabled = true;
        Host.Step(20);

        Assert.True(centre.IsCanceled);
        Assert.False(manager.arPlaneManager!.Enabled);
        Assert.False(manager.arMeshManager!.Enabled);
        // The ended waits must not be logged as failures of the manager.
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("ARLiveWorldManager"));
    }

    /// <summary>
    /// Frame rates offered by the camera, then the index expected to be chosen. A null rate does
    /// not match 30, the first of two matches wins, and without a match index 0 stays current.
    /// </summary>
    public static TheoryData<int?[], int> CameraConfigurations => new()
    {
        { [60, 30], 1 },
        { [null, 30, 30], 1 },
        { [60, null], 0 },
        { [60], 0 },
    };

    [Theory]
    [MemberData(nameof(CameraConfigurations))]
    public void The_first_camera_configuration_at_30_frames_per_second_is_chosen(int?[] frameRates, int chosen)
    {
        // The width drops by 320 per entry (1920, 1600, 1280), so two configurations with the same
        // frame rate still differ and the comparison can tell which one was taken.
        var configurations = frameRates
            .Select((rate, i) => new CameraConfigurationDescription { Width = 1920 - i * 320, Height = 1080, FrameRate = rate })
            .ToArray();
        var manager = Create(ARWorldTestRooms.Build(cameraConfigurations: configurations), ARWorldTestRooms.FloorOnly);
        var offered = manager.arCameraManager!.GetConfigurations();

        manager.ChooseBestCameraConfiguration();

        Assert.Equal(offered[chosen], manager.arCameraManager.CurrentConfiguration);
        Assert.True(LogSink.Contains(LogLevel.Information, "Setup camera configuration"));
    }

    [Fact]
    public void On_the_desktop_the_start_changes_no_camera_configuration_and_never_restarts_the_session()
    {
        var manager = Create(ARWorldTestRooms.Build(), ARWorldTestRooms.FloorAndBoxes);
        var states = new List<ARSessionState>();
        // Samples the session's state at the end of each frame, because a restart in between would
        // not be visible in the final state.
        using var hook = EngineRuntime.Require().AddHook(FrameStage.EndOfFrame, () => states.Add(manager.arSession!.State));

        manager.StartARManager();
        RunUntilGroundPlane(manager);

        // Still 60, so the choice of a 30 frames per second configuration was not made.
        Assert.Equal(60, manager.arCameraManager!.CurrentConfiguration!.Value.FrameRate);
        Assert.DoesNotContain(ARSessionState.Paused, states);
        Assert.False(LogSink.Contains(LogLevel.Information, "Setup camera configuration"));
    }
}
