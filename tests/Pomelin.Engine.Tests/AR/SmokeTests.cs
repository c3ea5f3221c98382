/*
 * Runs the default room through plane detection and image tracking together and writes what is
 * found to the test output. It holds no asserts: it passes as long as nothing throws, and the
 * output is there to be read.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Xunit.Abstractions;

namespace Pomelin.Engine.Tests.AR;

public class SmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Default_room_detects()
    {
        var rig = ARRig.Create(ARTestRooms.Default());
        rig.PlaneManager.Enabled = true;
        rig.PlaneManager.TrackablesChanged += e =>
        {
            foreach (var p in e.Added) output.WriteLine($"{Time.Elapsed:0.00} added {p.Name} at {p.Center} size {p.Size} {p.Alignment}");
        };
        var lib = rig.TrackedImageManager.CreateRuntimeLibrary();
        rig.TrackedImageManager.ReferenceLibrary = lib;
        // The job is scheduled before the image manager is enabled, and its status is read only
        // after the run, when it has had time to finish.
        var job = lib.ScheduleAddImageJob(ARTestRooms.Default().Prints[0].Image, "armarker", 0.2f);
        rig.TrackedImageManager.Enabled = true;
        rig.TrackedImageManager.TrackablesChanged += e =>
        {
            foreach (var p in e.Added) output.WriteLine($"{Time.Elapsed:0.00} image {p.Name} at {p.Transform.Position} up {p.Transform.Up}");
        };
        rig.Camera.PoseSource = new ScriptedPoseTimeline([
            new CameraKeyPose(0, Vector3.Zero, 0, 30),
            new CameraKeyPose(3, Vector3.Zero, 0, 30),
            new CameraKeyPose(6, new Vector3(0.6f, 0, 1.0f), 0, 60),
            new CameraKeyPose(9, new Vector3(0.6f, 0, 1.0f), 0, 60),
            new CameraKeyPose(12, new Vector3(0, 0, 0), 90, 10),
            new CameraKeyPose(15, new Vector3(0, 0, 0), 0, 0),
        ]);
        // 16 s plays the whole path and one second beyond its last key pose.
        m_Host.Advance(16000);
        output.WriteLine($"job {job.Status} {job.FailureReason}; planes {rig.PlaneManager.Trackables.Count}");
    }
}
