/*
 * Checks the rules that set an avatar's size and what hangs on the avatar or its distance: the
 * exceptions by id, the shadow settings, the landing motion and the room's colours. Sizes come
 * from several sources (distance to the camera, a spot, the room, the reset) that write the same
 * local scale, so the tests apply them one after another and look at which value survives. The
 * sizing calls take effect at once; the shadow loop needs the host's clock, and the room placement
 * is run as a task.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>Sizes by distance, room and spot; the per-avatar exceptions; the shadow loop; the room's colours.</summary>
public sealed class AvatarSizeAndRoomTests : EngineTest
{
    private readonly PlacementScene m_Scene;

    public AvatarSizeAndRoomTests() : base(frameMilliseconds: 20)
    {
        // The camera stands over the origin, so a point's horizontal distance to it can be read
        // from the point's x and z.
        m_Scene = new PlacementScene(cameraPosition: new Vector3(0, 1.5f, 0), lookAt: new Vector3(0, 0, 2));
        Host.Step(2);
    }

    /// <summary>
    /// The middle case is the plain rule, 2 * 1.5 = 3. The other two hit the limits: 2 * 0.02 =
    /// 0.04 is raised to 0.08, and 2 * 60 = 120 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.08f)]
    [InlineData(1.5f, 3f)]
    [InlineData(60f, 100f)]
    public void The_distance_size_is_twice_the_horizontal_distance_clamped(float distance, float magnification)
    {
        // Height makes no difference: only x and z count.
        m_Scene.SizeController.ResizeDependOnPosition(new Vector3(0, -7, distance));

        Assert.Equal(magnification, m_Scene.SizeController.Magnification, 4);
        Assert.Equal(new Vector3(0.1f * magnification), m_Scene.Avatar.Transform.LocalScale);
    }

    [Fact]
    public void A_locked_spot_size_refuses_distance_sizing_and_the_reset_returns_to_the_initial_size()
    {
        // A spot size of 0.3 gives a local scale of 0.2. The scale is set outright and does not
        // build on the size before.
        m_Scene.Adjuster.ResizeForPomelinSpot(0.3f, isSizeLock: true);
        Assert.Equal(new Vector3(0.2f), m_Scene.Avatar.Transform.LocalScale);

        // Without the lock, 5 m would give a magnification of 10 and a local scale of 1.
        m_Scene.SizeController.ResizeDependOnPosition(new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0.2f), m_Scene.Avatar.Transform.LocalScale);

        // The same call with the lock off is what releases it, so distance sizing works again
        // straight afterwards.
        m_Scene.Adjuster.ResizeForPomelinSpot(0.3f, isSizeLock: false);
        m_Scene.SizeController.ResizeDependOnPosition(new Vector3(0, 0, 5));
        Assert.Equal(10f, m_Scene.Adjuster.MagnificationForInitSize, 4);

        m_Scene.Adjuster.InitializeAvatarSize();
        Assert.Equal(new Vector3(0.1f), m_Scene.Avatar.Transform.LocalScale);
    }

    /// <summary>
    /// Two magnifications are kept apart. The adjuster's follows the scale the avatar has now, 0.2
    /// / 0.1 = 2 in the room, while the size controller's still holds the 4 from the distance of 2
    /// m.
    /// </summary>
    [Fact]
    public void The_room_size_leaves_the_ar_magnification_as_it_was()
    {
        m_Scene.SizeController.ResizeDependOnPosition(new Vector3(0, 0, 2));

        Host.RunTask(m_Scene.Adjuster.StandInTheRoom());

        Assert.Equal(2f, m_Scene.Adjuster.MagnificationForInitSize, 4);
        Assert.Equal(4f, m_Scene.SizeController.Magnification, 4);
    }

    /// <summary>
    /// Setting the id has to update the component on the avatar's root at once, as no frame runs
    /// before the assertions. A null id is allowed and means no exceptions, as does an id outside
    /// the special ones.
    /// </summary>
    [Theory]
    [InlineData("263b09c4-1b62-44a9-bf21-982e073ab0fa", 1.4f, false)]
    [InlineData("53d71a35-6fa5-44e8-9a3d-d324d7927ebd", 1.3f, false)]
    [InlineData("brightfen-000-0000-0000-000000000004", 1.0f, true)]
    [InlineData("brightfen-000-0000-0000-000000000003", 1.0f, false)]
    [InlineData(null, 1.0f, false)]
    public void The_exceptions_belong_to_the_avatar_on_the_root(string? avatarId, float roomAdjustment, bool noExpression)
    {
        m_Scene.Adjuster.AvatarId = avatarId;
        var special = m_Scene.Avatar.GetComponent<AvatarSpecialSpecification>()!;

        Assert.Equal(roomAdjustment, special.InitialScaleAdjustmentInAvatarRoom);
        Assert.Equal(noExpression, m_Scene.Adjuster.SpecialSpecOfNoFacialExpression);
    }

    /// <summary>
    /// In both cases the shadow distance is the camera distance plus 1: 1.5 gives 2.5 and 4 gives
    /// 5. The nearer avatar gets the finer resolution.
    /// </summary>
    [Fact]
    public void The_shadows_follow_the_camera_distance_once_a_second()
    {
        // The avatar is at the camera's height, so its z alone is the distance. It is weightless
        // and stays where it is put while the clock runs.
        m_Scene.Avatar.Transform.Position = new Vector3(0, 1.5f, 1.5f);
        Host.Advance(1000);
        Assert.Equal(2.5f, ShadowSettings.Distance, 4);
        Assert.Equal(ShadowResolution.VeryHigh, ShadowSettings.Resolution);

        m_Scene.Avatar.Transform.Position = new Vector3(0, 1.5f, 4f);
        // Half a second is too short for the next round, so the old values must still hold; the
        // 600 ms after it complete the second.
        Host.Advance(500);
        Assert.Equal(2.5f, ShadowSettings.Distance, 4);
        Host.Advance(600);

        Assert.Equal(5f, ShadowSettings.Distance, 4);
        Assert.Equal(ShadowResolution.High, ShadowSettings.Resolution);
    }

    /// <summary>
    /// The upper end of each band belongs to it: 0.5, 0.8 and 0.95 still give the earlier motion.
    /// If the number is drawn evenly from 0 to 1, the shares are about 50, 30, 15 and 5 percent.
    /// </summary>
    [Theory]
    [InlineData(0.0, "StandardLanding")]
    [InlineData(0.5, "StandardLanding")]
    [InlineData(0.51, "WaveArms")]
    [InlineData(0.8, "WaveArms")]
    [InlineData(0.95, "SmartLanding")]
    [InlineData(0.951, "FallDown")]
    [InlineData(1.0, "FallDown")]
    public void The_landing_motion_by_the_drawn_number(double r, string motion)
    {
        Assert.Equal(motion, LandingMotion.Pick(r));
    }

    [Fact]
    public void The_room_paints_its_wall_and_ground_in_the_avatars_colour()
    {
        PomelinScenes.RegisterAll();
        var room = new GameObject("avatar room").AddComponent<AvatarRoom>();
        room.wall = new GameObject("wall", typeof(MeshRenderer));
        room.ground = new GameObject("ground", typeof(MeshRenderer));
        // The wall starts with two materials so that the test shows the whole list being replaced
        // by a single one, and not just its first entry.
        room.wall.GetComponent<MeshRenderer>()!.SharedMaterials = [new Material(Shader.Standard), new Material(Shader.Standard)];

        // The colour is of type Sub, yet the wall is expected to get the pink material under Main
        // and the ground the one under Ground.
        room.Switch(new BasicColor { Type = BasicColor.UsingType.Sub, Color = BasicColor.Kind.Pink });

        Assert.Equal("BasicColor/Main/Pink", Assert.Single(room.wall.GetComponent<MeshRenderer>()!.SharedMaterials)!.Name);
        Assert.Equal("BasicColor/Ground/Pink", Assert.Single(room.ground.GetComponent<MeshRenderer>()!.SharedMaterials)!.Name);
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
