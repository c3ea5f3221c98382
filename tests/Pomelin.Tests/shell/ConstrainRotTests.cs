using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class ConstrainRotTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    // inside the limits: unchanged
    [InlineData(0.3f, 0.1f, 0.9f, 0.314485f, 0.104828f, 0.943456f)]
    // too high: y cut to 0.7; with no forward part z is raised to 0.1 and x takes the rest
    [InlineData(0, 1, 0, 0.707107f, 0.7f, 0.1f)]
    [InlineData(0.6f, 0.8f, 0, 0.707107f, 0.7f, 0.1f)]
    [InlineData(0, 0.8f, 0.6f, 0, 0.7f, 0.714143f)]
    // too low: y cut to -0.2
    [InlineData(0, -0.8f, 0.6f, 0, -0.2f, 0.979796f)]
    // behind: z raised to 0.1, x takes the rest on its own side
    [InlineData(0, 0, -1, 0.994987f, 0, 0.1f)]
    [InlineData(-0.6f, 0, -0.8f, -0.994987f, 0, 0.1f)]
    public void Directions_are_held_within_the_limits_and_stay_unit_vectors(float x, float y, float z, float ex, float ey, float ez)
    {
        var frame = new GameObject("frame").Transform;
        var direction = Vector3.Normalize(new Vector3(x, y, z));

        var result = TransformUtils.ConstrainRot(frame, direction, -0.2f, 0.7f, 0.1f, 1);

        AssertNear(new Vector3(ex, ey, ez), result);
        Assert.Equal(1f, result.Length(), 0.0001f);
    }

    [Fact]
    public void The_limits_hold_in_the_transform_frame_and_the_result_is_in_world_space()
    {
        var frame = new GameObject("frame").Transform;
        frame.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is world +X
        var behindInWorld = new Vector3(-1, 0, 0);

        var result = TransformUtils.ConstrainRot(frame, behindInWorld, -0.2f, 0.7f, 0.1f, 1);

        AssertNear(new Vector3(0.1f, 0, -0.994987f), result);
    }

    [Fact]
    public void A_direction_straight_up_keeps_only_its_limited_height()
    {
        var frame = new GameObject("frame").Transform;

        var result = TransformUtils.ConstrainRot(frame, Vector3.UnitY, -0.2f, 0.2f, 0.8f, 1);

        // No horizontal heading: z is raised to its minimum and x is what is left of the unit length.
        AssertNear(new Vector3(0.565685f, 0.2f, 0.8f), result);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
