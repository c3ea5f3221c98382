using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Play.Playscreen;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>
/// The off-screen arrow of the play scene as built, on the manual clock: a marker stands where the avatar would, seen
/// by the scene's camera; the canvas is 1080 x 1920 units, the arrow 160 wide.
/// </summary>
public sealed class DirectionImageControllerTests : IDisposable
{
    private const float W = 1080;
    private const float H = 1920;

    // The arrow's stops: 0.4 W - 80 right, 80 - 0.425 W left, 0.425 H - 80 up, 80 - 0.2 H down.
    private const float RIGHT = 352;
    private const float LEFT = -379;
    private const float TOP = 736;
    private const float BOTTOM = -304;

    private readonly PlaySceneRig m_Rig = new(withFloor: false);
    private readonly GameObject m_Marker;

    public DirectionImageControllerTests()
    {
        m_Rig.FinishTutorial();
        // The chooser waits for a pick: no avatar, so only this test drives the arrow.
        m_Rig.EnterPlay(isFirst: true);
        m_Marker = new GameObject("Marker");
    }

    public void Dispose() => m_Rig.Dispose();

    private static DirectionImageController Direction => EngineObject.FindFirstObjectByType<DirectionImageController>()!;

    private static Camera Camera => Camera.Main!;

    private Image Arrow => Direction.directionImage!;

    // Where the avatar's place lands in the canvas, in units from its centre, 3 m in front of the camera.
    private void PutInFront(float x, float y) =>
        m_Marker.Transform.Position = Camera.ScreenToWorldPoint(new Vector3(x + W / 2, y + H / 2, 3));

    // Behind the camera: 2 m back and the given metres to its right and up.
    private void PutBehind(float right, float up)
    {
        var camera = Camera.Transform;
        m_Marker.Transform.Position = camera.Position - 2 * camera.Forward + right * camera.Right + up * camera.Up;
    }

    private void StartBoth()
    {
        Direction.SwitchDetectionEnabled(true, m_Marker.Transform);
        Direction.SetDirectionImageActive(true);
    }

    private static float Rotation(Transform arrow)
    {
        var q = arrow.LocalRotation;
        var degrees = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        return MathF.Round((degrees + 360) % 360);
    }

    private void AssertArrow(float rotation, float x, float y)
    {
        var arrow = Arrow.Transform;
        Assert.True(Arrow.GameObject.ActiveInHierarchy, "the arrow is hidden");
        Assert.False(Direction.IsAvatarInCamera);
        Assert.Equal(rotation, Rotation(arrow));
        Assert.Equal(x, arrow.LocalPosition.X, 1);
        Assert.Equal(y, arrow.LocalPosition.Y, 1);
    }

    /// <summary>A place in the canvas (x, y) → no arrow, or the arrow's turn and place.</summary>
    public static TheoryData<string, float, float, float?, float, float> InFront => new()
    {
        { "centre", 0, 0, null, 0, 0 },
        { "just off the right edge", 700, 0, null, 0, 0 },
        { "just off the top edge", 0, 1400, null, 0, 0 },
        { "on the view's right margin", 810, 0, null, 0, 0 },
        { "past the view's right margin", 820, 0, 0, RIGHT, 0 },
        { "right", 900, 100, 0, RIGHT, 100 },
        { "left", -900, 100, 180, LEFT, 100 },
        { "top", 100, 1600, 90, 100, TOP },
        { "bottom", -100, -1600, 270, -100, BOTTOM },
        { "top right", 1000, 1600, 0, RIGHT, TOP },
        { "top left", -1000, 1600, 180, LEFT, TOP },
        { "bottom right", 1000, -1600, 0, RIGHT, BOTTOM },
        // Far to the left and far below: the horizontal stop wins.
        { "bottom left", -1000, -1600, 180, LEFT, BOTTOM },
    };

    [Theory]
    [MemberData(nameof(InFront))]
    public void The_arrow_hides_within_the_wider_view_and_otherwise_stops_at_the_side_the_avatar_is_past(
        string where, float x, float y, float? rotation, float arrowX, float arrowY)
    {
        PutInFront(x, y);
        StartBoth();
        m_Rig.Host.Advance(200);

        if (rotation is { } r)
        {
            AssertArrow(r, arrowX, arrowY);
        }
        else
        {
            Assert.True(Direction.IsAvatarInCamera, where);
            Assert.False(Arrow.GameObject.ActiveInHierarchy, where);
        }
    }

    /// <summary>Behind the camera (metres to its right and up) → the arrow's turn and place.</summary>
    public static TheoryData<string, float, float, float, float, float> Behind => new()
    {
        { "behind, to the right", 3, 0, 0, RIGHT, 0 },
        { "behind, to the left", -3, 0, 180, LEFT, 0 },
        { "behind, above", 0, 3, 90, 0, TOP },
        { "behind, below", 0, -3, 270, 0, BOTTOM },
        // Nearly straight behind: pushed out to the view's edge on its own side, not counted as in view.
        { "straight behind, a little to the right", 0.05f, 0, 0, RIGHT, 0 },
        { "straight behind", 0, 0, 270, 0, BOTTOM },
    };

    [Theory]
    [MemberData(nameof(Behind))]
    public void An_avatar_behind_the_camera_gets_the_arrow_on_its_own_side(
        string where, float right, float up, float rotation, float arrowX, float arrowY)
    {
        PutBehind(right, up);
        StartBoth();
        m_Rig.Host.Advance(200);

        Assert.False(Direction.IsAvatarInCamera, where);
        AssertArrow(rotation, arrowX, arrowY);
    }

    [Fact]
    public void The_arrow_fills_in_three_steps_after_an_empty_pause_and_starts_over()
    {
        PutInFront(-900, 0);
        StartBoth();

        // Sampled between the steps: empty for 100 ms, then a third more every 250 ms.
        var expected = new (int At, float Fill)[]
        {
            (50, 0), (200, 1f / 3), (450, 2f / 3), (700, 1), (900, 0), (1000, 1f / 3), (1250, 2f / 3),
        };
        var now = 0;
        foreach (var (at, fill) in expected)
        {
            m_Rig.Host.Advance(at - now);
            now = at;
            Assert.Equal(fill, Arrow.FillAmount, 3);
        }
        Assert.Equal(ImageType.Filled, Arrow.Type);
    }

    [Fact]
    public void Once_the_avatar_comes_into_view_the_arrow_hides_and_returns_when_it_leaves()
    {
        PutInFront(900, 0);
        StartBoth();
        m_Rig.Host.Advance(200);
        AssertArrow(0, RIGHT, 0);

        PutInFront(100, 0);
        m_Rig.Host.Advance(200);
        Assert.True(Direction.IsAvatarInCamera);
        Assert.False(Arrow.GameObject.ActiveInHierarchy);

        PutInFront(-1000, 0);
        m_Rig.Host.Advance(200);
        AssertArrow(180, LEFT, 0);
    }

    [Fact]
    public void One_stop_ends_every_loop_of_its_kind_however_often_it_was_started()
    {
        PutInFront(900, 0);
        StartBoth();
        StartBoth();
        m_Rig.Host.Advance(200);

        Direction.SetDirectionImageActive(false);
        Direction.SwitchDetectionEnabled(false);
        Assert.False(Arrow.GameObject.ActiveSelf);
        Assert.False(Direction.IsAvatarInCamera);
        var place = Direction.avatarPositionInUICamera;
        var fill = Arrow.FillAmount;

        // Nothing follows the avatar, places or fills the arrow any more.
        PutInFront(-1000, -1600);
        m_Rig.Host.Advance(1000);
        Assert.Equal(place, Direction.avatarPositionInUICamera);
        Assert.Equal(fill, Arrow.FillAmount);
        Assert.False(Arrow.GameObject.ActiveSelf);
        Assert.False(Direction.IsDetecting);
        Assert.False(Direction.IsDisplayingDirectionImage);

        // Started again, it works as before.
        StartBoth();
        m_Rig.Host.Advance(200);
        AssertArrow(180, LEFT, BOTTOM);
    }

    [Fact]
    public void Detection_ends_quietly_with_its_avatar_and_both_stop_with_the_scene()
    {
        PutInFront(900, 0);
        StartBoth();
        m_Rig.Host.Advance(100);

        EngineObject.Destroy(m_Marker);
        m_Rig.Host.Advance(200);
        var place = Direction.avatarPositionInUICamera;
        m_Rig.Host.Advance(200);
        Assert.Equal(place, Direction.avatarPositionInUICamera);

        var direction = Direction;
        EngineObject.Destroy(direction.GameObject);
        m_Rig.Host.Step(2);
        Assert.False(direction.IsDetecting);
        Assert.False(direction.IsDisplayingDirectionImage);
        Assert.DoesNotContain(m_Rig.Shell.LogSink.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }
}
