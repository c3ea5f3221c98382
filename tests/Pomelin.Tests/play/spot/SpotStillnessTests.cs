using System.Numerics;
using Pomelin.Engine;
using Pomelin.Service.Controller;

namespace Pomelin.Tests.Play.Spot;

/// <summary>The marker's stillness wait on the manual clock: four checks 500 ms apart against the sample the count began with.</summary>
public sealed class SpotStillnessTests : EngineTest
{
    public SpotStillnessTests() : base(frameMilliseconds: 10)
    {
    }

    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>
    /// How long after the sighting the marker is found still, when at <c>moveAtMs</c> it moves by <c>move</c> and
    /// turns to <c>turn</c> (Euler degrees); none when it was not found within 6 s.
    /// </summary>
    private double? FoundAfter(Quaternion start, Vector3 move, Quaternion? turn, int moveAtMs)
    {
        var marker = new GameObject("marker");
        marker.Transform.SetPositionAndRotation(new Vector3(0, -1.3f, 2), start);
        var began = Time.Elapsed;
        var wait = PomelinSpotController.WaitUntilTrackingStable(marker);
        var moved = false;
        while (!wait.IsCompleted && Time.Elapsed - began < 6)
        {
            Host.Advance(10);
            if (!moved && (Time.Elapsed - began) * 1000 >= moveAtMs)
            {
                moved = true;
                marker.Transform.Position += move;
                if (turn is { } t)
                {
                    marker.Transform.Rotation = t;
                }
            }
        }
        return wait.IsCompleted ? Time.Elapsed - began : null;
    }

    public static TheoryData<string, Vector3, Vector3?, double> Moves => new()
    {
        // Still from the first sighting: four checks, 2 s.
        { "still", Vector3.Zero, null, 2.0 },
        // Just under the tolerances: still.
        { "a move of 0.049", new Vector3(0.049f, 0, 0), null, 2.0 },
        { "a turn of 4.9 degrees about y", Vector3.Zero, new Vector3(0, 4.9f, 0), 2.0 },
        // At the tolerances, 700 ms in (between the first and the second check): the count restarts at the second check.
        { "a move of 0.05", new Vector3(0.05f, 0, 0), null, 3.0 },
        { "a turn of 5 degrees about x", Vector3.Zero, new Vector3(5, 0, 0), 3.0 },
        { "a turn of 5 degrees about y", Vector3.Zero, new Vector3(0, 5, 0), 3.0 },
        { "a turn of 5 degrees about z", Vector3.Zero, new Vector3(0, 0, 5), 3.0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_marker_is_found_still_after_four_checks_and_a_move_or_turn_restarts_the_count(string what, Vector3 move, Vector3? turn, double seconds)
    {
        var found = FoundAfter(Quaternion.Identity, move, turn is { } t ? Euler(t.X, t.Y, t.Z) : null, moveAtMs: 700);

        Assert.True(found is not null, what);
        Assert.InRange(found!.Value, seconds - 0.02, seconds + 0.03);
    }

    [Theory]
    [InlineData(0.3f, -0.3f)]
    [InlineData(359.8f, 0.2f)]
    public void A_flat_marker_jittering_across_0_and_360_degrees_is_still(float fromDegrees, float toDegrees)
    {
        var found = FoundAfter(Euler(0, fromDegrees, 0), Vector3.Zero, Euler(0, toDegrees, 0), moveAtMs: 700);

        Assert.NotNull(found);
        Assert.InRange(found!.Value, 2.0 - 0.02, 2.0 + 0.03);
    }

    [Fact]
    public void A_marker_removed_during_the_wait_ends_it_without_a_result()
    {
        var marker = new GameObject("marker");
        var wait = PomelinSpotController.WaitUntilTrackingStable(marker);
        Host.Advance(700);
        GameObject.Destroy(marker);
        Host.Advance(600);

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Null(Host.RunTask(wait));
    }

    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, 2f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 85f, 5f)]
    public void Angles_are_compared_the_short_way_round(float a, float b, float difference) =>
        Assert.Equal(difference, SpotPoseSample.AngleBetween(a, b), 3);

    [Fact]
    public void Euler_angles_lie_between_0_and_360()
    {
        var angles = SpotPoseSample.EulerOf(Euler(-10, -20, -30));

        Assert.Equal(350, angles.X, 1);
        Assert.Equal(340, angles.Y, 1);
        Assert.Equal(330, angles.Z, 1);
    }
}
