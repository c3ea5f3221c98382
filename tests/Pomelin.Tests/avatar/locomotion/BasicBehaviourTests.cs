/*
 * Checks an avatar's basic locomotion behaviour by simulation: turning to the camera, wall
 * friction and the registry of behaviour codes. Tests start from Settled, act on the avatar,
 * advance the headless host in 20 ms frames and then read the transform, stick values or material.
 * Nothing moves between those calls, so an assertion sees the state left by the last frame run.
 * xUnit builds a new instance per test, and Dispose clears the static state that the tests share.
 */
using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Tests.Avatar.Input;

namespace Pomelin.Tests.Avatar.Locomotion;

public sealed class BasicBehaviourTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public BasicBehaviourTests() => Log.SetSinks(new CapturingLogSink());

    public void Dispose()
    {
        // The host goes first, so that whatever its disposal runs still finds the static state;
        // the reset then keeps that state out of the next test.
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Runs 200 ms, ten frames, before handing out the avatar, so positions measured afterwards
    /// don't include its initial settling.
    /// </summary>
    private LocomotionAvatar Settled()
    {
        var avatar = new LocomotionAvatar();
        m_Host.Advance(200);
        return avatar;
    }

    /// <summary>
    /// The dot product equals the cosine only for a unit-length direction; 0.999 allows about 2.6
    /// degrees of error.
    /// </summary>
    private static bool Faces(LocomotionAvatar avatar, Vector3 direction) =>
        Vector3.Dot(avatar.Root.Transform.Forward, direction) > 0.999f;

    [Fact]
    public void Looking_at_the_camera_without_walking_turns_the_avatar_in_place()
    {
        var avatar = Settled();
        var start = avatar.Position;

        avatar.Basic.LookAtCamera(enableWalkOption: false);
        m_Host.Advance(2000);

        // The camera stands behind the avatar at -Z.
        Assert.True(Faces(avatar, -Vector3.UnitZ), $"faces {avatar.Root.Transform.Forward}");
        Assert.True(Vector3.Distance(start, avatar.Position) < 0.005f, $"moved to {avatar.Position}");
    }

    [Fact]
    public void Looking_at_the_camera_with_walking_feeds_one_frame_of_stick_toward_it()
    {
        var avatar = Settled();

        avatar.Basic.LookAtCamera(enableWalkOption: true);
        // The stick value lasts exactly one frame: V is -1 after this step and 0 after the next,
        // yet the turn still completes during the 3000 ms that follow.
        m_Host.Step();
        Assert.Equal(0f, avatar.Basic.GetH(), 3);
        Assert.Equal(-1f, avatar.Basic.GetV(), 3);
        m_Host.Step();
        Assert.Equal(0f, avatar.Basic.GetV());

        m_Host.Advance(3000);
        Assert.True(Faces(avatar, -Vector3.UnitZ), $"faces {avatar.Root.Transform.Forward}");
    }

    [Fact]
    public void The_standing_avatar_keeps_a_pushed_rotation_while_playing_a_motion()
    {
        var avatar = Settled();
        avatar.Root.AddComponent<FakeMotionState>().IsPlaying = true;
        avatar.Basic.motionBehaviour = avatar.Root.AddComponent<MotionBehaviour>();
        // A playing motion must keep this -X direction from turning the avatar, which still faces
        // +Z a second later.
        avatar.Basic.SetLastDirection(-Vector3.UnitX);

        m_Host.Advance(1000);

        Assert.True(Faces(avatar, Vector3.UnitZ), $"faces {avatar.Root.Transform.Forward}");
    }

    [Fact]
    public void Walking_into_a_wall_drops_the_friction_so_the_avatar_slides()
    {
        var avatar = Settled();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0.5f, 0.3f);
        // Centred at Z 0.3 and 0.1 deep, the wall has its near face at Z 0.25.
        wall.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 0.1f);
        var material = avatar.Root.GetComponent<Collider>()!.Material;

        avatar.Stick!.input = new Vector2(0, 1);
        // Requiring Z above 0.1 as well proves the avatar walked toward the wall; 200 frames cap
        // the wait at four seconds.
        m_Host.RunUntil(() => material.DynamicFriction == 0 && avatar.Position.Z > 0.1f, maxFrames: 200);

        Assert.Equal(0f, material.DynamicFriction);
        Assert.Equal(0f, material.StaticFriction);
        Assert.True(avatar.Position.Z < 0.3f, "the wall stops the avatar");
    }

    [Fact]
    public void The_behaviour_registry_keeps_its_default_and_its_lock()
    {
        var avatar = Settled();
        var basic = avatar.Basic;
        var move = avatar.Move.GetBehaviourCode();

        Assert.True(basic.IsCurrentBehaviour(move));
        Assert.Equal(move, basic.GetDefaultBehaviour());
        // Code 7 takes over because the default is current; 8 is then ignored until 7 unregisters,
        // which brings the default back rather than 8.
        basic.RegisterBehaviour(7);
        Assert.True(basic.IsCurrentBehaviour(7));
        basic.RegisterBehaviour(8);
        Assert.True(basic.IsCurrentBehaviour(7));
        basic.UnregisterBehaviour(7);
        Assert.True(basic.IsCurrentBehaviour(move));

        // The first lock wins: 9 can neither replace nor release it. Asked with the holder's own
        // code, the status is false, since a behaviour isn't blocked by its own lock.
        basic.LockTempBehaviour(move);
        basic.LockTempBehaviour(9);
        Assert.True(basic.GetTempLockStatus());
        Assert.False(basic.GetTempLockStatus(move));
        basic.UnlockTempBehaviour(9);
        Assert.True(basic.GetTempLockStatus());
        basic.UnlockTempBehaviour(move);
        Assert.False(basic.GetTempLockStatus());
    }
}
