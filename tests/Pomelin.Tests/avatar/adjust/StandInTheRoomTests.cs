/*
 * Checks that an avatar loaded the usual way, with its locomotion running, keeps the room's
 * direction after it has been placed there. The locomotion turns a standing avatar to the last
 * direction it walked in, so the placement has to replace that direction as well as the rotation.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Physics;
using Pomelin.Service.Factory;
using Pomelin.Tests.Avatar.Loader;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>The avatar room's place for an avatar as its loader rigs it.</summary>
public sealed class StandInTheRoomTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void An_avatar_that_last_walked_elsewhere_keeps_facing_the_rooms_way_once_placed_there()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(-5, -0.5f, 0);
        // The box is 1 high and centred at -0.5, so its top is at y = 0, under the place where the
        // avatar is put.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var record = new TestRecord { AvatarId = DefaultOfficialAvatars.ORVEL_ID, FilePath = "Avatars/Orvel/Orvel" };
        var (root, _) = m_Scene.Load(Pomelin.Avatar.Loader.LoaderFactory.Create(record), record);
        m_Scene.AssertNoErrors();
        // As after a walk toward +X: the standing avatar turns back to that direction.
        root!.GetComponent<BasicBehaviour>()!.SetLastDirection(Vector3.UnitX);

        m_Scene.Rig.Host.RunTask(root.GetComponent<AvatarAdjuster>()!.StandInTheRoom());
        // A second of frames gives the locomotion time to turn the avatar away if it still held
        // +X.
        m_Scene.Rig.Host.Advance(1000);

        var room = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, AvatarSpawner.RoomYawDegrees * MathF.PI / 180f));
        var forward = root.Transform.Forward with { Y = 0 };
        // The limit allows about 2.5 degrees of error. An avatar turned back to +X would score
        // about -0.17.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), room) > 0.999f, $"the avatar faces {forward}, not the room's {room}");
    }
}
