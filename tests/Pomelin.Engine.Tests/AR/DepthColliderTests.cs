/*
 * Checks that a detected floor gets a collider on the DepthMesh layer, using rays cast straight
 * down. The camera looks at the floor until an upward plane is found, then a few more frames let
 * physics take the collider in.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.AR;

public class DepthColliderTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Detected_floor_can_be_hit_by_a_ray_on_the_depth_mesh_layer_and_only_there()
    {
        var room = ARTestRooms.Default();
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = new ScriptedPoseTimeline([new CameraKeyPose(0, Vector3.Zero, 0, 40)]);
        rig.PlaneManager.Enabled = true;

        m_Host.RunUntil(() => rig.PlaneManager.Trackables.Any(p => p.Alignment == PlaneAlignment.HorizontalUp), 2000);
        m_Host.Step(3); // let the physics step see the new colliders
        // Table tops face up too, so the lowest upward plane is taken as the floor.
        var floor = rig.PlaneManager.Trackables.Where(p => p.Alignment == PlaneAlignment.HorizontalUp)
            .OrderBy(p => p.Center.Y).First();
        var above = floor.Center + new Vector3(0, 1.5f, 0);
        var depthMesh = LayerMask.GetMask("DepthMesh");
        // An empty mask would make the first ray miss for the wrong reason.
        Assert.NotEqual(0, depthMesh);
        Assert.True(Pomelin.Engine.Physics.Physics.Raycast(above, -Vector3.UnitY, out var hit, 5f, depthMesh));
        Assert.InRange(hit.Point.Y, floor.Center.Y - 0.01f, floor.Center.Y + 0.01f);
        // The same ray with every other layer must hit nothing.
        Assert.False(Pomelin.Engine.Physics.Physics.Raycast(above, -Vector3.UnitY, 5f, ~depthMesh));
    }
}
