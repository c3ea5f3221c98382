/*
 * Checks how the adjuster places an avatar: the timed search for a floor, the respawn at a hit,
 * the restart after a fall, the parking position when no floor turns up, and the place in the
 * avatar room. The constructor builds a new PlacementScene for each test, with no floor until a
 * test adds one. Searches are started as tasks and not awaited; the test moves the host's clock by
 * frames of 20 ms and then reads the task's state, the avatar's transform and its rigid body. A
 * test that asserts without stepping therefore checks what happened inside the call itself.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>Floor search, respawn, fall check and the parking position, on the headless host's manual clock.</summary>
public sealed class AvatarPlacementTests : EngineTest
{
    /// <summary>
    /// The camera and the point it looks at lie 3 m apart along z and 1.5 m apart in height. The
    /// expected sizes, the facing directions and the place of the obstructing box all follow from
    /// these two points, so changing one means working those out again.
    /// </summary>
    private static readonly Vector3 CameraPosition = new(0, 1.5f, -2);
    private static readonly Vector3 FloorPointInView = new(0, 0, 1);

    private readonly PlacementScene m_Scene;

    public AvatarPlacementTests() : base(frameMilliseconds: 20)
    {
        m_Scene = new PlacementScene(CameraPosition, FloorPointInView);
        // The adjuster adds its companions when it starts, and they start one frame later.
        Host.Step(2);
    }

    /// <summary>
    /// The engine's clock in milliseconds, the unit of the host's Advance and of the search
    /// interval.
    /// </summary>
    private static double Now => Time.Elapsed * 1000;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// No frame runs between the call and the assertions, so the first cast must happen inside
    /// TryRespawn and a hit must complete the task at once. The avatar is put 0.5 above the hit
    /// with gravity on and drops the rest of the way.
    /// </summary>
    [Fact]
    public void A_camera_on_the_floor_stands_the_avatar_above_the_hit_facing_the_camera_sized_by_its_distance()
    {
        m_Scene.AddFloor();

        var search = m_Scene.Adjuster.TryRespawn(isFirstSpawn: true);

        Assert.True(search.IsCompletedSuccessfully);
        Assert.False(m_Scene.Adjuster.IsTryingRespawn);
        var avatar = m_Scene.Avatar.Transform;
        AssertNear(FloorPointInView + new Vector3(0, 0.5f, 0), avatar.Position);
        AssertNear(-Vector3.UnitZ, avatar.Forward);
        Assert.True(m_Scene.Rigid.UseGravity);
        Assert.Equal(Vector3.Zero, m_Scene.Rigid.Velocity);
        // Three metres from the camera across the floor: six times the initial size.
        Assert.Equal(6f, m_Scene.Adjuster.MagnificationForInitSize, 3);
    }

    /// <summary>
    /// The second point has the camera's z and lies 3 m to its right, so facing the camera means
    /// looking along -X. The avatar ends 1 m lower than the camera; a turn that followed this
    /// difference would tilt the forward vector and fail the comparison.
    /// </summary>
    [Fact]
    public void A_later_respawn_keeps_the_size_and_turns_to_the_camera_about_the_vertical_only()
    {
        m_Scene.AddFloor();
        m_Scene.Adjuster.TryRespawn(isFirstSpawn: true);
        var scale = m_Scene.Avatar.Transform.LocalScale;

        m_Scene.Adjuster.Respawn(new Vector3(3, 0, -2));

        var avatar = m_Scene.Avatar.Transform;
        Assert.Equal(scale, avatar.LocalScale);
        AssertNear(new Vector3(3, 0.5f, -2), avatar.Position);
        AssertNear(-Vector3.UnitX, avatar.Forward);
    }

    /// <summary>
    /// The floor appears after a second of misses, so the search has to go on casting and cannot
    /// rely on its first try.
    /// </summary>
    [Fact]
    public void The_search_casts_every_200_ms_and_finds_a_floor_that_is_detected_later()
    {
        var search = m_Scene.Adjuster.TryRespawn(isFirstSpawn: false);
        Host.Advance(1000);
        Assert.True(m_Scene.Adjuster.IsTryingRespawn);

        m_Scene.AddFloor();
        var detected = Now;
        Host.RunUntil(() => search.IsCompleted, maxFrames: 20);

        Assert.True(search.IsCompletedSuccessfully);
        // The worst case is a floor that appears just after a cast: a whole interval of 200 ms
        // passes, plus one frame of 20 ms until the search resumes.
        Assert.InRange(Now - detected, 0, 200 + 20);
        // The tolerance is wider than elsewhere because frames run around the landing, and gravity
        // may already have pulled the avatar down a little.
        AssertNear(FloorPointInView + new Vector3(0, 0.5f, 0), m_Scene.Avatar.Transform.Position, 0.05f);
        // This was not a first spawn, so the size stays at the initial one although the hit is
        // about 3 m away, which would give 6.
        Assert.Equal(1f, m_Scene.Adjuster.MagnificationForInitSize, 3);
    }

    [Fact]
    public void Without_a_floor_hit_for_20_s_the_avatar_is_parked_behind_and_below_the_camera_weightless()
    {
        // A box in the line of sight hides the floor: a hit on anything but the depth mesh is a miss.
        m_Scene.AddFloor();
        // This is the midpoint between the camera and the floor point it looks at, so a ray along
        // the view meets the box before the floor.
        m_Scene.AddBox(new Vector3(0, 0.75f, -0.5f));
        // The scene starts weightless. Gravity is switched on here so that the check for
        // weightlessness below can fail if parking does not switch it off.
        m_Scene.Rigid.UseGravity = true;

        var search = m_Scene.Adjuster.TryRespawn(isFirstSpawn: true);
        // The search must still run 300 ms before the limit. The 40 frames that follow are 800 ms,
        // which carries the clock past 20 s with room for the last interval.
        Host.Advance(19_700);
        Assert.True(m_Scene.Adjuster.IsTryingRespawn);
        Host.RunUntil(() => search.IsCompleted, maxFrames: 40);

        Assert.True(search.IsCompletedSuccessfully);
        Assert.False(m_Scene.Adjuster.IsTryingRespawn);
        var camera = m_Scene.Camera.Transform;
        // The camera looks down, so its forward vector has a y of about -0.447, and stepping back
        // along it also rises by that much. The parking position comes to about (0, -0.05, -2.89).
        AssertNear(camera.Position - camera.Forward - new Vector3(0, 2, 0), m_Scene.Avatar.Transform.Position);
        Assert.Equal(Quaternion.Identity, m_Scene.Avatar.Transform.Rotation);
        Assert.False(m_Scene.Rigid.UseGravity);
        Assert.Equal(Vector3.Zero, m_Scene.Rigid.Velocity);
        // The size stays as it was even for a first spawn, since there is no hit to measure a
        // distance to.
        Assert.Equal(1f, m_Scene.Adjuster.MagnificationForInitSize, 3);
    }

    [Fact]
    public void Falling_below_minus_20_starts_a_search_that_lands_the_avatar_on_the_floor()
    {
        // Just above the limit, and the avatar is weightless, so it stays at this height for the
        // five frames and no search may begin.
        m_Scene.Avatar.Transform.Position = new Vector3(0, -19.9f, 0);
        Host.Step(5);
        Assert.False(m_Scene.Adjuster.IsTryingRespawn);

        m_Scene.Avatar.Transform.Position = new Vector3(0, -25f, 0);
        Host.Step();
        Assert.True(m_Scene.Adjuster.IsTryingRespawn);
        // Three intervals without a floor: the search started by the fall has to keep running.
        Host.Advance(600);
        Assert.True(m_Scene.Adjuster.IsTryingRespawn);

        m_Scene.AddFloor();
        // One interval of 200 ms plus one frame, the longest wait for the next cast.
        Host.Advance(220);

        Assert.False(m_Scene.Adjuster.IsTryingRespawn);
        // The landing puts the avatar 0.5 above the floor and gravity acts from then on, so its
        // height depends on how many frames have passed since. Both ends of the range are allowed.
        Assert.InRange(m_Scene.Avatar.Transform.Position.Y, 0f, 0.5f);
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_respawn_from_outside_ends_the_running_search_as_cancelled()
    {
        var search = m_Scene.Adjuster.TryRespawn(isFirstSpawn: false);
        Host.Advance(400);

        m_Scene.Adjuster.Respawn(new Vector3(1, 0, 1));
        // The cancelled search needs a frame to notice and end its task.
        Host.Step();

        Assert.True(search.IsCanceled);
        Assert.False(m_Scene.Adjuster.IsTryingRespawn);
        AssertNear(new Vector3(1, 0.5f, 1), m_Scene.Avatar.Transform.Position);
    }

    /// <summary>
    /// The first id has no exception, the other two have a size adjustment for the room. With 1.4
    /// the scale is 0.1 * 2 * 1.4 = 0.28, and the root stands at 0.3 * 0.28 + 0.05 = 0.134.
    /// </summary>
    [Theory]
    [InlineData("9f0d7a1e-0000-4000-8000-000000000001", 1.0f)]
    [InlineData("263b09c4-1b62-44a9-bf21-982e073ab0fa", 1.4f)]
    [InlineData("53d71a35-6fa5-44e8-9a3d-d324d7927ebd", 1.3f)]
    public void In_the_room_the_avatar_stands_at_its_place_twice_its_size_and_a_running_search_ends(string avatarId,
        float adjustment)
    {
        m_Scene.Adjuster.AvatarId = avatarId;
        var search = m_Scene.Adjuster.TryRespawn(isFirstSpawn: true);
        Host.Advance(400);

        var room = m_Scene.Adjuster.StandInTheRoom();
        Host.RunTask(room);
        Host.Step();

        Assert.True(search.IsCanceled);
        var avatar = m_Scene.Avatar.Transform;
        var scale = 0.1f * 2f * adjustment;
        Assert.Equal(new Vector3(scale), avatar.LocalScale);
        // The lower foot hangs FootDepth / 0.1 root units below the root: the root goes up by that plus 0.05.
        var footOffset = PlacementScene.FootDepth / 0.1f * scale + 0.05f;
        AssertNear(new Vector3(-5, footOffset, 0), avatar.Position);
        // The room's direction is a turn of 190 degrees about the vertical, so the forward vector
        // is about (-0.17, 0, -0.98).
        var yaw = 190f * MathF.PI / 180f;
        AssertNear(new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), avatar.Forward);
        Assert.True(m_Scene.Rigid.UseGravity);
    }
}
