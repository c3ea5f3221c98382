/*
 * Checks walking, turning, jumping and ground detection on the generated avatar, without a window.
 * Each test builds a rig, sets the stick or calls the jump, advances the simulated host and
 * compares positions, animator parameters and locks with values worked out from speed, scale and
 * stick length. The host moves in fixed 20 millisecond frames, so expected distances follow
 * directly from the time advanced. Most expectations are for the rig's initial size, which is half
 * the reference size and therefore halves the speed.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Locomotion;

public sealed class MoveBehaviourTests : EngineTest
{
    private const float Initial = LocomotionAvatar.InitialScale;
    private const float RoomSize = Initial * 2;

    /// <summary>
    /// Fifty frames make one simulated second, which turns the frame limits below into times: 150
    /// frames are 3 seconds.
    /// </summary>
    public MoveBehaviourTests() : base(frameMilliseconds: 20)
    {
    }

    /// <summary>
    /// Ten frames let the components start and the avatar come to rest on the floor before a test
    /// measures anything.
    /// </summary>
    private LocomotionAvatar Settled(float scale = Initial)
    {
        var avatar = new LocomotionAvatar(scale);
        Host.Advance(200);
        return avatar;
    }

    [Theory]
    [InlineData(0.05f, 0f, Initial, 0f)]     // inside the stand threshold
    [InlineData(0.5f, 0f, Initial, 0.5f)]    // half way: walk
    [InlineData(0f, 0.94f, Initial, 0.5f)]
    [InlineData(0f, 0.96f, Initial, 1f)]     // past 0.95: run
    [InlineData(0.7f, 0.7f, Initial, 1f)]    // length 0.99
    [InlineData(2f, 0f, Initial, 1f)]        // clamped to 1
    [InlineData(0f, 1f, RoomSize * 3.5f, 0.5f)] // a giant only walks
    public void The_stick_length_picks_stand_walk_or_run(float h, float v, float scale, float expected)
    {
        var avatar = Settled(scale);

        // Compared without tolerance, because the result is one of the steps 0, 0.5 and 1 and not
        // a scaled stick length.
        Assert.Equal(expected, avatar.Move.GetSpeedMultiplier(h, v));
    }

    [Theory]
    [InlineData(RoomSize, "movement", 1f)]               // the avatar-room size
    [InlineData(Initial, "movement", 0.5f)]              // the rig's initial size
    [InlineData(Initial * 0.4f, "jump", 0.35f)]          // the small threshold: the ranges meet
    [InlineData(Initial * 0.4f, "movement", 0.35f)]
    [InlineData(Initial * 0.08f, "jump", 0.26f)]         // the minimum AR size
    [InlineData(Initial * 0.08f, "movement", 0.17f)]
    [InlineData(Initial * 0.08f, "jumped", 0.17f)]
    [InlineData(RoomSize * 2, "movement", 1.4f)]         // bigger than the room: grows slowly
    [InlineData(RoomSize * 4, "jump", 3.6f)]             // a giant's factors double
    public void The_size_factor_follows_the_avatars_scale(float scale, string kind, float expected)
    {
        // The factor is not simply proportional to scale: 0.08 is a fifth of the room size, yet
        // 0.35 is expected. The kind matters as well, since below that threshold jump shrinks less
        // than movement.
        var avatar = Settled(scale);

        Assert.Equal(expected, avatar.Move.GetAdjustValueByScale(kind), 4);
    }

    /// <summary>
    /// Each row holds the stick's h and v and the expected heading in the world. The diagonal uses
    /// 0.7071 so that its length is about 1 and still counts as a full push, past the 0.95 where
    /// running begins.
    /// </summary>
    public static TheoryData<float, float, Vector3> Directions => new()
    {
        { 0f, 1f, Vector3.UnitZ },        // away from the camera
        { 1f, 0f, -Vector3.UnitX },       // the camera's right (it looks along +Z)
        { -1f, 0f, Vector3.UnitX },
        { 0.7071f, 0.7071f, Vector3.Normalize(new Vector3(-1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_avatar_turns_toward_the_stick_direction_seen_from_the_camera_and_walks_that_way(float h, float v, Vector3 expected)
    {
        var avatar = Settled();
        avatar.Stick!.input = new Vector2(h, v);

        // Two seconds cover the turn and the rise to full speed, so the second measured next is
        // steady motion.
        Host.Advance(2000);
        var before = avatar.Position;
        Host.Advance(1000);

        // A dot product above 0.999 allows the heading to be off by about 2.5 degrees.
        Assert.True(Vector3.Dot(avatar.Root.Transform.Forward, expected) > 0.999f, $"faces {avatar.Root.Transform.Forward}");
        var moved = avatar.Position - before;
        moved.Y = 0;
        // Running (the stick is pushed all the way) at speed 0.5 with the initial size's factor 0.5.
        Assert.Equal(0.25f, moved.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.999f, $"moved {moved}");
        Assert.Equal(1f, avatar.Animator.GetFloat("Speed"), 2);
    }

    [Fact]
    public void A_half_pushed_stick_walks_at_half_the_speed_and_a_released_one_stands()
    {
        var avatar = Settled();
        avatar.Stick!.input = new Vector2(0, 0.5f);
        Host.Advance(1000);
        var start = avatar.Position;

        Host.Advance(1000);

        // Speed 0.5 x size factor 0.5 x walk multiplier 0.5 gives 0.125 units in one second, along
        // +Z because the camera looks that way.
        Assert.Equal(0.125f, avatar.Position.Z - start.Z, 2);
        Assert.Equal(0.5f, avatar.Animator.GetFloat("Speed"), 2);
        Assert.Equal(0.5f, avatar.Animator.GetFloat("V"), 2);

        avatar.Stick.input = Vector2.Zero;
        // The first second lets the avatar come to a stop; the half second after it must add no
        // distance.
        Host.Advance(1000);
        var stopped = avatar.Position;
        Host.Advance(500);
        Assert.Equal(stopped.Z, avatar.Position.Z, 4);
        Assert.Equal(0f, avatar.Animator.GetFloat("Speed"), 2);
    }

    [Fact]
    public void A_released_avatar_keeps_its_last_direction_and_turns_back_to_it_after_a_push()
    {
        var avatar = Settled();
        avatar.Stick!.input = new Vector2(1, 0);
        Host.Advance(2000);
        avatar.Stick.input = Vector2.Zero;
        Host.Advance(500);

        // Turns the avatar to face +Z by force, as a push would. With the stick at rest it must
        // turn the 90 degrees back to -X, the last direction steered.
        avatar.Root.Transform.Rotation = Quaternion.Identity;
        Host.Advance(3000);

        Assert.True(Vector3.Dot(avatar.Root.Transform.Forward, -Vector3.UnitX) > 0.999f, $"faces {avatar.Root.Transform.Forward}");
    }

    [Fact]
    public void A_jump_takes_off_with_the_scaled_force_and_lands_unlocked()
    {
        var avatar = Settled();
        Assert.True(avatar.Basic.IsGrounded());

        avatar.Move.Jump();
        var highest = 0f;
        var airborne = false;
        var fallRates = new List<float>();
        var previousVy = 0f;
        // Runs until the Jump flag has been seen set and is then clear again, which marks the
        // landing, or for 150 frames at most.
        for (var i = 0; i < 150 && !(airborne && !avatar.Animator.GetBool("Jump")); i++)
        {
            Host.Step();
            highest = Math.Max(highest, avatar.Position.Y);
            // Stays true once set, so the loop cannot mistake the frames before take-off for a
            // landing.
            airborne |= avatar.Animator.GetBool("Jump");
            // Heights up to 0.05 are left out because the feet may still be in contact with the
            // floor there.
            if (avatar.Animator.GetBool("Jump") && avatar.Position.Y > 0.05f)
            {
                Assert.True(avatar.Basic.GetTempLockStatus(), "the controller is locked while airborne");
                Assert.False(avatar.Body.UseGravity, "the avatar falls with its own scaled gravity");
                // The loss of upward speed since the previous frame, divided by the physics step,
                // is the downward acceleration, positive both while rising and while falling.
                fallRates.Add((previousVy - avatar.Body.Velocity.Y) / Time.FixedDeltaTime);
            }
            // Updated on every frame, also on the ground, so that the first airborne sample
            // already has a speed to compare with.
            previousVy = avatar.Body.Velocity.Y;
        }

        Assert.True(airborne);
        // Take-off at 0.5 x 0.7 x 9.81 x 0.5 = 1.7 m/s; the world's gravity acts while the feet still touch the
        // floor, then the avatar's own 0.5 x 0.85 x 9.81 = 4.2 m/s2.
        Assert.InRange(highest, 0.18f, 0.3f);
        // The first and last samples may mix in take-off or landing, so only those between are
        // checked against 0.5 x 0.85 x 9.81 = 4.17.
        Assert.All(fallRates.Skip(1).SkipLast(1), rate => Assert.Equal(4.17f, rate, 1));
        Assert.False(avatar.Animator.GetBool("Jump"));
        Assert.False(avatar.Move.IsJumping);
        Assert.False(avatar.Basic.GetTempLockStatus());
        Assert.True(avatar.Basic.IsGrounded());
        Assert.Equal(Vector3.Zero, avatar.Body.Velocity);
        // The collider must have its friction of 0.6 after landing, whatever it was during the
        // jump.
        Assert.Equal(0.6f, avatar.Root.GetComponent<Pomelin.Engine.Physics.Collider>()!.Material.DynamicFriction);
    }

    [Fact]
    public void A_jump_requested_in_the_air_starts_right_after_landing()
    {
        var avatar = Settled();
        avatar.Move.Jump();
        Host.RunUntil(() => avatar.Position.Y > 0.1f, maxFrames: 100);

        // Called while the first jump is still in the air, so it must be remembered and not
        // dropped or started at once.
        avatar.Move.Jump();
        Host.RunUntil(() => !avatar.Animator.GetBool("Jump"), maxFrames: 150);
        // The frame on which the Jump flag cleared; the remembered jump has to set it again one to
        // three frames later.
        var landedAt = Time.FrameCount;
        Host.RunUntil(() => avatar.Animator.GetBool("Jump"), maxFrames: 10);

        Assert.True(avatar.Animator.GetBool("Jump"));
        Assert.InRange(Time.FrameCount - landedAt, 1, 3);
    }

    [Fact]
    public void An_avatar_above_the_floor_is_not_grounded()
    {
        var avatar = Settled();
        // The ankle is then 0.1 + 0.05 x 0.2 = 0.11 above the floor, well beyond the plain ray of
        // 0.025.
        avatar.Root.Transform.Position = new Vector3(0, 0.1f, 0);
        Host.Step();

        Assert.False(avatar.Basic.IsGrounded());
        Assert.False(avatar.Animator.GetBool("Grounded"));
    }

    [Fact]
    public void The_grounded_ray_reaches_past_a_high_ankle_to_the_sole()
    {
        // The ankle stands 0.2 model units (0.04 world) over the sole: past the plain ray of 0.025.
        var avatar = new LocomotionAvatar(ankleHeight: 0.2f, withMesh: true);
        Host.Advance(200);

        // The mesh starts at the root's height, so the offset from ankle to sole equals
        // ankleHeight, in model units and not scaled to the world.
        Assert.Equal(0.2f, avatar.Basic.footSoleOffset, 3);
        Assert.True(avatar.Basic.IsGrounded());

        // Lifting the sole by 0.05 exceeds the plain reach of 0.025, so the longer ray must not
        // report a hovering avatar as grounded.
        avatar.Root.Transform.Position = new Vector3(0, 0.05f, 0);
        Host.Step();
        Assert.False(avatar.Basic.IsGrounded());
    }

    [Fact]
    public void An_ankle_at_the_sole_standing_on_the_floor_is_grounded()
    {
        // Models whose foot bone lies at the sole put the ray's start on the floor's surface.
        var avatar = new LocomotionAvatar(ankleHeight: 0f, withMesh: true);
        Host.Advance(200);

        Assert.True(avatar.Basic.IsGrounded());
    }

    [Fact]
    public void Without_a_joystick_nothing_steers_and_the_avatar_stays()
    {
        var avatar = new LocomotionAvatar(withJoystick: false);
        Host.Advance(1000);

        Assert.Equal(0f, avatar.Position.X, 3);
        Assert.Equal(0f, avatar.Position.Z, 3);
        Assert.Equal(0f, avatar.Basic.GetH());
        // A missing joystick is an allowed state, so it must not log so much as a warning.
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
