/*
 * Checks that a simulated room reports its surfaces as mesh chunks through the rig's mesh manager.
 * Each test builds a room, fixes the phone's pose, enables the manager and advances the headless
 * host, because detection needs simulated time to pass. Recorders and handlers are attached before
 * that advance so they see the first reports. Mesh support is switched on through MeshDevice; the
 * test that leaves it out expects no events and a log message instead.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Tests.AR;

public class MeshDetectionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    private static RoomDescription MeshDevice(RoomDescription room) => room with { Device = room.Device with { MeshSupported = true } };

    [Fact]
    public void Meshes_are_chunks_of_the_detected_surfaces_with_bounds_on_them()
    {
        var description = MeshDevice(ARTestRooms.Default().Description);
        var room = ARTestRooms.Build(description);
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 30);
        rig.MeshManager.Enabled = true;
        var meshes = new TrackableRecorder<ARMesh>(rig.MeshManager);
        var noise = description.Noise.PlaneHeight;
        var lowest = new List<float>();
        // Gathers the lowest point from every added and updated report, so the height check covers
        // the whole run and not just its final state.
        rig.MeshManager.TrackablesChanged += change => lowest.AddRange(change.Added.Concat(change.Updated).Select(m => m.Bounds.Min.Y));

        m_Host.Advance(3000);

        Assert.True(rig.Session.IsMeshingSupported);
        Assert.True(rig.MeshManager.Trackables.Count >= 2, "the floor in view spans several chunks");
        // The floor is at -1.3 and the table top at -1.3 + 0.72 = -0.58. A flat chunk's lowest
        // point is its height, so it must match one of the two within the height noise plus float
        // rounding.
        Assert.All(lowest, y => Assert.True(MathF.Abs(y - -1.3f) <= noise + 1e-4f || MathF.Abs(y - (-1.3f + 0.72f)) <= noise + 1e-4f,
            $"lowest point {y} is neither the floor nor the table top"));
        Assert.Contains(lowest, y => MathF.Abs(y - -1.3f) <= noise + 1e-4f);
        var chunk = description.Detection.MeshChunkSize;
        foreach (var mesh in rig.MeshManager.Trackables)
        {
            Assert.True(mesh.Bounds.Size.X <= chunk + 0.25f && mesh.Bounds.Size.Z <= chunk + 0.25f, $"{mesh.Bounds.Size}");
            Assert.Equal(LayerMask.NameToLayer("DepthMesh"), mesh.GameObject.Layer);
            Assert.NotEmpty(mesh.Shape);
            Assert.All(mesh.Shape, quad => Assert.True(mesh.Bounds.Contains(quad.Center)));
        }
        Assert.True(meshes.Updated.Any(), "meshes in view are updated");
        // This test never enables the plane manager, so meshing alone must not produce planes.
        Assert.Empty(rig.PlaneManager.Trackables);
    }

    [Fact]
    public void Mesh_colliders_get_the_pieces_of_each_chunk()
    {
        var colliders = new RecordingColliderBuilder();
        var rig = ARRig.Create(ARTestRooms.Build(MeshDevice(ARTestRooms.Bare())));
        rig.Session.DepthColliders = colliders;
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.MeshManager.Enabled = true;

        m_Host.Advance(2000);

        var mesh = rig.MeshManager.Trackables[0];
        // An updated chunk can be built again, so only the last build for this object is compared
        // with its current shape.
        var (_, shape) = colliders.Builds.Last(b => b.Trackable == mesh.GameObject);
        Assert.Equal(mesh.Shape, shape);
        // Exact equality: this room is expected to report heights without noise.
        Assert.All(shape, quad => Assert.Equal(-1.3f, quad.Center.Y));
    }

    [Fact]
    public void A_device_without_meshes_reports_none_and_says_so()
    {
        var log = new CapturingLogSink();
        Log.SetSinks(log);
        var rig = ARRig.Create(ARTestRooms.Build(ARTestRooms.Bare()));
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.MeshManager.Enabled = true;
        var meshes = new TrackableRecorder<ARMesh>(rig.MeshManager);

        m_Host.Advance(3000);

        Assert.Empty(meshes.Events);
        Assert.Contains(log.Entries, e => e.Message.Contains("does not offer meshes"));
    }

    [Fact]
    public void Resetting_the_session_removes_the_meshes()
    {
        var rig = ARRig.Create(ARTestRooms.Build(MeshDevice(ARTestRooms.Bare())));
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.MeshManager.Enabled = true;
        var meshes = new TrackableRecorder<ARMesh>(rig.MeshManager);
        m_Host.Advance(2000);
        // Copied to an array because Reset empties the list, and the removed meshes are compared
        // with it afterwards.
        var before = rig.MeshManager.Trackables.ToArray();
        Assert.NotEmpty(before);

        rig.Session.Reset();

        // Checked without advancing the host: the removal has to happen inside Reset.
        Assert.Empty(rig.MeshManager.Trackables);
        Assert.Equal(before, meshes.Events[^1].Change.Removed);
    }
}
