/*
 * Checks that a simulated room's surfaces are reported as planes when, and only when, the phone
 * has had them in view. Start builds the rig, sets the camera's path, enables the plane manager
 * and attaches a recorder; the test then advances the host in simulated milliseconds and inspects
 * the recorder's events or the manager's current planes. Planes are matched to the room through
 * their SurfaceIndex. Plane objects are updated in place, so tests that compare earlier values
 * copy them first.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.AR;

public class PlaneDetectionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    // Facing right (-X) toward the sofa, then panning left past the table to the left wall and the shelf.
    private static ScriptedPoseTimeline PanAcrossDefaultRoom() => new([
        new CameraKeyPose(0, Vector3.Zero, -80, 30),
        new CameraKeyPose(3, Vector3.Zero, -80, 30),
        new CameraKeyPose(5, Vector3.Zero, 10, 30),
        new CameraKeyPose(8, Vector3.Zero, 10, 30),
        new CameraKeyPose(10, new Vector3(0.5f, 0, 1.5f), 80, 10),
        new CameraKeyPose(14, new Vector3(0.5f, 0, 1.5f), 80, 10),
    ]);

    [Fact]
    public void Planes_appear_in_the_order_the_camera_pans_across_the_surfaces()
    {
        var (rig, planes) = Start(ARTestRooms.Default(), PanAcrossDefaultRoom());

        // The camera is still held at yaw -80 until second 3, so the table and the left wall have
        // not come into view.
        m_Host.Advance(3000);
        var early = Names(rig, rig.PlaneManager.Trackables);
        Assert.Contains("floor", early);
        Assert.DoesNotContain("table", early);
        Assert.DoesNotContain("left wall", early);

        // Brings the clock to 14 s, the time of the last key pose, so the whole pan has been
        // played.
        m_Host.Advance(11000);
        var order = planes.Added.Select(p => Name(rig, p)).ToList();
        // IndexOf gives -1 for an absent name, so these two checks also fail if the table or the
        // left wall was not reported.
        Assert.True(order.IndexOf("floor") < order.IndexOf("table"), string.Join(", ", order));
        Assert.True(order.IndexOf("table") < order.IndexOf("left wall"), string.Join(", ", order));
        Assert.Equal(order.Count, order.Distinct().Count()); // one plane per surface
        Assert.DoesNotContain("back wall", order); // never in view
        Assert.Equal(PlaneAlignment.Vertical, planes.Added.Single(p => Name(rig, p) == "left wall").Alignment);
    }

    [Fact]
    public void Plane_heights_and_extents_stay_within_the_noise_of_the_true_surfaces()
    {
        var room = ARTestRooms.Default();
        var noise = room.Description.Noise;
        var (rig, _) = Start(room, PanAcrossDefaultRoom());
        // Holds copies of the values from each report. Keeping the planes themselves would leave
        // only their latest state, since later updates change the same objects.
        var measurements = new List<(RoomSurface Surface, Vector3 Center, Vector3 Normal, Vector2 Size)>();
        rig.PlaneManager.TrackablesChanged += change =>
        {
            foreach (var plane in change.Added.Concat(change.Updated))
            {
                measurements.Add((room.Surfaces[plane.SurfaceIndex], plane.Center, plane.Normal, plane.Size));
            }
        };

        m_Host.Advance(14000);

        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(measurements.Count > 100, $"only {measurements.Count} measurements");
        foreach (var (surface, center, normal, size) in measurements)
        {
            // Undoing the surface's rotation gives the offset in the surface's own axes: Y along
            // its normal, X and Z along its sides. Walls and floor can then share the same checks.
            var offset = Vector3.Transform(center - surface.Center, Quaternion.Inverse(surface.Rotation));
            var where = $"{surface.Name}: {offset} {size} in {surface.Size}";
            Assert.True(MathF.Abs(offset.Y) <= noise.PlaneHeight + 1e-4f, where);
            // Each edge is off by at most the extent noise, so the plane stays within the surface grown by it.
            Assert.True(MathF.Abs(offset.X) + size.X / 2 <= surface.Size.X / 2 + noise.PlaneExtent + 1e-4f, where);
            // The plane's second side lies along local Z, hence Size.Y. On a 4 m side, a plane 3 m
            // long with its centre 0.5 m off reaches 0.5 + 1.5 = 2 m, just at the surface's edge
            // before noise is allowed for.
            Assert.True(MathF.Abs(offset.Z) + size.Y / 2 <= surface.Size.Y / 2 + noise.PlaneExtent + 1e-4f, where);
            // A dot product above 0.9999 keeps the tilt under about 0.8 degrees.
            Assert.True(Vector3.Dot(normal, surface.Normal) > 0.9999f, where);
        }
        // The noise is there: the floor's reported height varies from pass to pass.
        var floorHeights = measurements.Where(m => m.Surface.Name == "floor").Select(m => m.Center.Y).Distinct().Count();
        Assert.True(floorHeights > 10, $"{floorHeights} different floor heights");
    }

    [Fact]
    public void A_plane_grows_toward_its_surface_as_more_of_it_is_seen()
    {
        var room = ARTestRooms.Build(ARTestRooms.Bare());
        // The phone first looks steeply down and sees a small patch, then moves to Z 2.5 and turns
        // round to look back across the floor.
        var (rig, planes) = Start(room, new ScriptedPoseTimeline([
            new CameraKeyPose(0, Vector3.Zero, 0, 75),
            new CameraKeyPose(2, Vector3.Zero, 0, 75),
            new CameraKeyPose(8, new Vector3(0, 0, 2.5f), 180, 45),
        ]));

        m_Host.Advance(2000);
        // The floor is at -1.3, so a centre below -1 tells it apart from the higher surfaces.
        // Assert.Single also fails if the floor was split into two planes.
        var floor = Assert.Single(rig.PlaneManager.Trackables, p => p.Center.Y < -1);
        // The area is kept as a number because the same plane object will have a new size after
        // the next advance.
        var early = floor.Size.X * floor.Size.Y;
        m_Host.Advance(7000);

        // Growth must come as updates of the same object, not as a new plane that replaces it.
        Assert.Same(floor, Assert.Single(rig.PlaneManager.Trackables, p => p.Center.Y < -1));
        Assert.True(floor.Size.X * floor.Size.Y > 2 * early, $"{early} then {floor.Size}");
        // The floor measures 4 by 4 m. There is no noise allowance here, nor in the exact height
        // below.
        Assert.True(floor.Size.X <= 4f && floor.Size.Y <= 4f);
        Assert.Equal(-1.3f, floor.Center.Y);
    }

    [Fact]
    public void Tiles_hidden_behind_furniture_are_never_detected()
    {
        var room = ARTestRooms.Build(ARTestRooms.Bare());
        var (rig, _) = Start(room, new ScriptedPoseTimeline([
            new CameraKeyPose(0, new Vector3(1.2f, 0, 0.5f), 0, 40),
            new CameraKeyPose(6, new Vector3(1.2f, 0, 0.5f), 0, 40),
        ]));

        m_Host.Advance(6000);

        var table = room.Boxes.Single(b => b.Name == "table");
        // The test relies on the order of the surfaces: index 0 is the floor and index 1 the table
        // top.
        var floor = rig.Session.Detector!.Surfaces[0];
        // Takes the floor tiles in a patch of 0.6 by 0.4 m around the table's centre. The NotEmpty
        // check matters because Assert.All passes on an empty list.
        var underTable = floor.Tiles.Where(t => MathF.Abs(t.Center.X - table.Center.X) < 0.3f && MathF.Abs(t.Center.Z - table.Center.Z) < 0.2f).ToList();
        Assert.NotEmpty(underTable);
        Assert.All(underTable, t => Assert.False(t.Detected));
        Assert.Contains(floor.Tiles, t => t.Detected);
        Assert.True(rig.Session.Detector.Surfaces[1].DetectedCount > 0, "the table top is seen");
    }

    [Fact]
    public void Updated_events_keep_coming_after_a_pause_and_resume_and_the_planes_persist()
    {
        var (rig, planes) = Start(ARTestRooms.Default(), ARTestRooms.Hold(Vector3.Zero, 0, 30));
        m_Host.Advance(3000);
        var before = rig.PlaneManager.Trackables.ToArray();
        Assert.NotEmpty(before);

        rig.Session.Enabled = false;
        // Marks the moment of the pause. The strict comparison below leaves out events that carry
        // exactly this time.
        var pausedAt = Time.Elapsed;
        m_Host.Advance(2000);
        Assert.DoesNotContain(planes.Events, e => e.Time > pausedAt);

        rig.Session.Enabled = true;
        var resumedAt = Time.Elapsed;
        m_Host.Advance(1000);

        // Planes found after resuming may follow the old ones, so only the first before.Length
        // entries are compared; they must be the same objects in the same order.
        Assert.Equal(before, rig.PlaneManager.Trackables.Take(before.Length));
        // New planes are allowed here, but an old one among them would mean it had been dropped
        // and added again.
        Assert.DoesNotContain(planes.Events.Where(e => e.Time > resumedAt).SelectMany(e => e.Change.Added), before.Contains);
        Assert.True(planes.UpdatesAfter(resumedAt) >= 5, $"{planes.UpdatesAfter(resumedAt)} updates after resuming");
        Assert.All(before, p => Assert.Equal(TrackingState.Tracking, p.TrackingState));
    }

    [Fact]
    public void A_disabled_plane_manager_reports_nothing_and_catches_up_when_enabled()
    {
        var (rig, planes) = Start(ARTestRooms.Default(), ARTestRooms.Hold(Vector3.Zero, 0, 30));
        // Start has already enabled the manager, but no host time has passed, so it is off before
        // the first frame.
        rig.PlaneManager.Enabled = false;

        m_Host.Advance(3000);
        Assert.Empty(planes.Events);

        rig.PlaneManager.Enabled = true;
        m_Host.Advance(3000);
        Assert.NotEmpty(planes.Added);
    }

    [Fact]
    public void Resetting_the_session_removes_every_plane_and_detection_starts_over()
    {
        var (rig, planes) = Start(ARTestRooms.Default(), ARTestRooms.Hold(Vector3.Zero, 0, 30));
        m_Host.Advance(3000);
        var before = rig.PlaneManager.Trackables.ToArray();
        Assert.NotEmpty(before);

        rig.Session.Reset();

        Assert.Empty(rig.PlaneManager.Trackables);
        Assert.Equal(before, planes.Events[^1].Change.Removed);
        // The list and the removed event are checked straight after Reset, but the planes are only
        // expected to be destroyed once a step has run.
        m_Host.Step();
        Assert.All(before, p => Assert.False(p.IsAlive()));

        m_Host.Advance(3000);
        var after = rig.PlaneManager.Trackables;
        Assert.NotEmpty(after);
        // Compares ids, as a surface found again after a reset must come back as a new trackable.
        Assert.DoesNotContain(after, p => before.Any(b => b.TrackableId == p.TrackableId));
    }

    [Fact]
    public void Never_detect_finds_nothing_however_long_the_camera_looks()
    {
        // This replaces the whole Detection object, so its other settings take their defaults and
        // not the room's values.
        var room = ARTestRooms.Bare() with { Detection = new() { NeverDetect = true } };
        var (rig, planes) = Start(ARTestRooms.Build(room), ARTestRooms.Hold(Vector3.Zero, 0, 40));

        m_Host.Advance(30_000);

        Assert.Empty(planes.Events);
        Assert.Empty(rig.PlaneManager.Trackables);
    }

    [Fact]
    public void Nothing_is_detected_before_the_detection_delay_has_run()
    {
        var room = ARTestRooms.Bare() with { Detection = new() { DelaySeconds = 5 } };
        var (rig, planes) = Start(ARTestRooms.Build(room), ARTestRooms.Hold(Vector3.Zero, 0, 40));

        // 4.9 s is just under the 5 s delay; the next advance takes the clock to 6.9 s.
        m_Host.Advance(4900);
        Assert.Empty(planes.Events);

        m_Host.Advance(2000);
        Assert.NotEmpty(planes.Added);
        Assert.True(planes.Events[0].Time >= 5.0);
    }

    [Fact]
    public void The_false_plane_is_reported_where_the_room_has_no_surface()
    {
        var room = ARTestRooms.Bare() with
        {
            Detection = new() { FalsePlane = new() { Center = [0, -1.6f, 1.5f], Size = [1, 1] } },
        };
        var (rig, _) = Start(ARTestRooms.Build(room), ARTestRooms.Hold(new Vector3(0, 0, 0.5f), 0, 60));

        m_Host.Advance(4000);

        // The false plane is at -1.6, which is 0.3 m below the floor at -1.3, so its height alone
        // identifies it.
        Assert.Contains(rig.PlaneManager.Trackables, p => MathF.Abs(p.Center.Y + 1.6f) < 1e-4f);
    }

    [Fact]
    public void Planes_are_on_the_depth_mesh_layer_and_get_their_rectangle_as_collider_shape()
    {
        var colliders = new RecordingColliderBuilder();
        var (rig, planes) = Start(ARTestRooms.Default(), ARTestRooms.Hold(Vector3.Zero, 0, 30));
        // Set before any host time passes, so every report goes through this builder; the count at
        // the end depends on that.
        rig.Session.DepthColliders = colliders;

        m_Host.Advance(2000);

        var plane = planes.Added.First();
        Assert.Equal(LayerMask.NameToLayer("DepthMesh"), plane.GameObject.Layer);
        var (go, shape) = colliders.Builds.Last(b => b.Trackable == plane.GameObject);
        var quad = Assert.Single(shape);
        Assert.Equal(plane.Center, quad.Center);
        Assert.Equal(plane.Size, quad.Size);
        // One collider build is expected for each plane in each added or updated report, no more
        // and no fewer.
        Assert.Equal(colliders.Builds.Count, planes.Added.Count() + planes.Updated.Count());
    }

    [Fact]
    public void A_run_repeats_exactly_with_its_seed()
    {
        string Run()
        {
            // Each run has its own host, disposed when the run returns. The compared text includes
            // event times, so both runs must agree in timing as well as in planes.
            using var host = new HeadlessHost(frameMilliseconds: 20);
            var (rig, planes) = Start(ARTestRooms.Default(), PanAcrossDefaultRoom());
            host.Advance(8000);
            return string.Join("\n", planes.Events.Select(e =>
                $"{e.Time:0.00} +{string.Join(",", e.Change.Added.Select(p => $"{p.TrackableId}@{p.Center}"))}" +
                $" ~{string.Join(",", e.Change.Updated.Select(p => $"{p.TrackableId}@{p.Center}/{p.Size}"))}"));
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Two runs without events would also be equal, so the text must hold something.
        Assert.NotEmpty(first);
    }

    /// <summary>
    /// Returns before any time has passed, so callers can still change the rig before they advance
    /// the host.
    /// </summary>
    private static (ARRig, TrackableRecorder<ARPlane>) Start(SimulatedRoom room, IPhonePoseSource path)
    {
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = path;
        rig.PlaneManager.Enabled = true;
        return (rig, new TrackableRecorder<ARPlane>(rig.PlaneManager));
    }

    private static string Name(ARRig rig, ARPlane plane) => rig.Session.Room!.Surfaces[plane.SurfaceIndex].Name;

    private static List<string> Names(ARRig rig, IEnumerable<ARPlane> planes) => planes.Select(p => Name(rig, p)).ToList();
}
