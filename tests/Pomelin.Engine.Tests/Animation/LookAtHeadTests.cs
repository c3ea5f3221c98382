/*
 * Places a target around an avatar's head, steps the host once and reads what the look-at
 * component did with it. The constructor builds the shared scene: a head whose bone axes differ
 * from the world's, two eyes under it, the range maps and the target. One test reads the eye
 * bones' yaw; the other switches the component to expressions and reads blend shape weights. The
 * target must be moved before the step, as the results are read straight after it.
 */
using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Animation;

public sealed class LookAtHeadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LookAtHead m_LookAt;
    private readonly Transform m_Target;

    public LookAtHeadTests()
    {
        var avatar = new GameObject("avatar");
        var head = new GameObject("head").Transform;
        head.SetParent(avatar.Transform);
        head.LocalPosition = new Vector3(0, 1.5f, 0);
        // bone axes of its own: the head's +Y looks forward
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The eye keeps an identity local rotation and so shares the head's axes, which YawOf
        // relies on. Its position is set in world space: 0.05 above the head's origin and 0.08 in
        // front.
        Transform Eye(string name, float x)
        {
            var eye = new GameObject(name).Transform;
            eye.SetParent(head, false);
            eye.Position = new Vector3(x, 1.55f, 0.08f);
            return eye;
        }
        m_LookAt = avatar.AddComponent<LookAtHead>();
        m_LookAt.Head = head;
        m_LookAt.LeftEye = Eye("eye.L", 0.03f);
        m_LookAt.RightEye = Eye("eye.R", -0.03f);
        m_LookAt.HorizontalOuter = new LookAtRangeMap(90, 20);
        m_LookAt.HorizontalInner = new LookAtRangeMap(90, 10);
        m_LookAt.VerticalUp = new LookAtRangeMap(45, 15);
        m_Target = new GameObject("camera").Transform;
        m_LookAt.Target = m_Target;
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Yaw is 0 along +Z and grows toward +X, the avatar's left: a forward of (0.174, 0, 0.985)
    /// gives 10 degrees.
    /// </summary>
    private static float YawOf(Transform eye)
    {
        var f = Vector3.Transform(Vector3.UnitY, eye.Rotation);   // the eye's forward is the head's +Y
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]        // straight ahead
    [InlineData(45f, 10f, 5f)]      // to the avatar's left: the left eye turns outward (20 per 90), the right inward (10 per 90)
    [InlineData(-90f, -10f, -20f)]  // to its right: now the right eye is the outer one
    [InlineData(135f, 20f, 10f)]    // behind: held at the range's end
    public void Eye_bones_turn_toward_the_target_within_their_ranges(float targetYaw, float leftYaw, float rightYaw)
    {
        var a = targetYaw * MathF.PI / 180;
        m_Target.Position = new Vector3(0, 1.55f, 0) + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2;
        m_Host.Step();
        // Compared in whole degrees. The reported yaw is the full angle, 135 for the last row,
        // even where the eyes stop at their limits.
        Assert.Equal(targetYaw, m_LookAt.Angles.Yaw, 0);
        Assert.Equal(leftYaw, YawOf(m_LookAt.LeftEye!), 0);
        Assert.Equal(rightYaw, YawOf(m_LookAt.RightEye!), 0);
    }

    [Fact]
    public void Look_expressions_follow_the_target_by_the_range_maps()
    {
        var face = new FakeBlendShapeTarget("up", "down", "left", "right");
        var proxy = m_LookAt.GameObject.AddComponent<BlendShapeProxy>();
        foreach (var (preset, shape) in new[] { (ExpressionPreset.LookUp, "up"), (ExpressionPreset.LookDown, "down"),
                     (ExpressionPreset.LookLeft, "left"), (ExpressionPreset.LookRight, "right") })
        {
            var e = new Expression(ExpressionKey.CreateFromPreset(preset));
            e.Bind(face, shape);
            proxy.AddExpression(e);
        }
        m_LookAt.Type = LookAtType.BlendShape;
        m_LookAt.Proxy = proxy;
        // An output of 1 is a full expression weight here: 15 of 30 degrees up and 30 of 60
        // degrees sideways should each give 0.5.
        m_LookAt.VerticalUp = new LookAtRangeMap(30, 1);
        m_LookAt.HorizontalOuter = new LookAtRangeMap(60, 1);

        // up 15 degrees and 30 degrees to the avatar's right
        var up = 15 * MathF.PI / 180;
        var right = -30 * MathF.PI / 180;
        m_Target.Position = new Vector3(0, 1.5f, 0) + new Vector3(MathF.Sin(right) * MathF.Cos(up), MathF.Sin(up), MathF.Cos(right) * MathF.Cos(up)) * 3;
        m_Host.Step();

        Assert.Equal(0.5f, face["up"], 2);
        Assert.Equal(0, face["down"]);
        Assert.Equal(0.5f, face["right"], 2);
        Assert.Equal(0, face["left"]);
    }
}
