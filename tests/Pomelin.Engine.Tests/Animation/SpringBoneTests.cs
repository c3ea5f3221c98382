/*
 * Swings a small ponytail under gravity and checks where it comes to rest, how it recovers from a
 * jerk, and how it behaves at other frame rates, at double scale and against colliders. Ponytail
 * builds the chain and Settle runs the host for a while, then reports the tip in the head's own
 * space, so results from moved or scaled heads can be compared. Tests that need another frame rate
 * or a clean scene dispose the current host and create a new one before building the ponytail.
 */
using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Animation;

public sealed class SpringBoneTests : IDisposable
{
    private HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>A head with a ponytail of four 0.1 bones pointing straight back (-Z).</summary>
    private static (Transform Head, Transform Tip, SpringBone Spring) Ponytail(float scale = 1)
    {
        var head = new GameObject("head").Transform;
        head.LocalScale = new Vector3(scale);
        var parent = head;
        var bones = new List<Transform>();
        for (var i = 0; i < 5; i++)
        {
            var bone = new GameObject("hair" + i).Transform;
            bone.SetParent(parent, false);
            bone.LocalPosition = i == 0 ? new Vector3(0, 0.1f, -0.1f) : new Vector3(0, 0, -0.1f);
            bones.Add(bone);
            parent = bone;
        }
        var spring = head.GameObject.AddComponent<SpringBone>();
        spring.RootBones.Add(bones[0]);
        spring.StiffnessForce = 0.5f;
        spring.GravityPower = 1f;
        spring.DragForce = 0.4f;
        return (head, bones[^1], spring);
    }

    /// <summary>
    /// Takes seconds, while the host advances in milliseconds.
    /// </summary>
    private Vector3 Settle(Transform head, Transform tip, double seconds)
    {
        m_Host.Advance(seconds * 1000);
        return head.InverseTransformPoint(tip.Position);
    }

    public static TheoryData<double> FrameRates => new() { 10, 24, 30, 60, 90, 120 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_chain_settles_under_gravity_and_returns_after_a_jerk_at_any_frame_rate(double fps)
    {
        m_Host.Dispose();
        // The host takes its step in milliseconds: 100 at 10 fps, about 8.3 at 120 fps.
        m_Host = new HeadlessHost(1000 / fps);
        var (head, tip, _) = Ponytail();
        var rest = head.InverseTransformPoint(tip.Position);

        var settled = Settle(head, tip, 4);
        // Half a second further on; a chain at rest gives almost the same point again.
        var still = Settle(head, tip, 0.5);

        // it hangs lower than at rest, stays its length, and has stopped moving
        Assert.True(settled.Y < rest.Y - 0.05f, $"tip at {settled}, rest {rest}");
        Assert.True(Vector3.Distance(settled, still) < 0.002f, $"still moving: {settled} then {still}");

        // jerk the head a metre sideways in one frame and watch the tip
        head.Position += new Vector3(1, 0, 0);
        var farthest = 0f;
        // Four seconds of single steps, 40 at 10 fps and 480 at 120, so that a brief overshoot is
        // seen as well as the final state.
        for (var i = 0; i < fps * 4; i++)
        {
            m_Host.Step();
            var local = head.InverseTransformPoint(tip.Position);
            Assert.True(float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z));
            // Distance from the head's origin. A fully stretched chain reaches 0.141 to hair0 plus
            // 4 * 0.1, or 0.541, so the limit of 0.55 leaves hardly any room for stretching.
            farthest = MathF.Max(farthest, local.Length());
        }
        Assert.True(farthest < 0.55f, $"tip flew {farthest} from the head; the chain is 0.54 long");
        Assert.True(Vector3.Distance(head.InverseTransformPoint(tip.Position), settled) < 0.01f);
    }

    [Fact]
    public void The_settled_shape_does_not_depend_on_the_frame_rate()
    {
        var results = new List<Vector3>();
        foreach (var fps in new[] { 10.0, 60, 120 })
        {
            m_Host.Dispose();
            m_Host = new HeadlessHost(1000 / fps);
            var (head, tip, _) = Ponytail();
            results.Add(Settle(head, tip, 4));
        }
        // The middle result, at 60 fps, is the reference; its comparison with itself is trivially
        // zero.
        Assert.All(results, r => Assert.True(Vector3.Distance(r, results[1]) < 0.01f, $"{r} against {results[1]} at 60 fps"));
    }

    [Fact]
    public void A_scaled_avatar_swings_the_same_shape_at_its_own_size()
    {
        var (head, tip, spring) = Ponytail();
        var normal = Settle(head, tip, 3);
        m_Host.Dispose();
        m_Host = new HeadlessHost();
        var (bigHead, bigTip, bigSpring) = Ponytail(scale: 2);
        // forces are world units: a twice-as-large avatar gets twice the stiffness and gravity
        bigSpring.StiffnessForce *= 2;
        bigSpring.GravityPower *= 2;
        // Settle divides the head's scale out again, so the two tips should coincide although the
        // big one hangs twice as far down in the world.
        var big = Settle(bigHead, bigTip, 3);
        Assert.True(Vector3.Distance(normal, big) < 0.01f, $"{normal} against {big} (head-local units)");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joints_stay_out_of_a_collider_sphere_or_capsule(bool capsule)
    {
        var (head, tip, spring) = Ponytail();
        var ball = new GameObject("shoulder").AddComponent<SpringBoneColliderGroup>();
        ball.Transform.SetParent(head, false);
        // Below the resting chain: with a reach of 0.14 the top is at 0.09, just under the hair at
        // 0.1. The joints start outside and fall onto it.
        ball.Transform.LocalPosition = new Vector3(0, -0.05f, -0.35f);
        if (capsule)
        {
            // a capsule across the chain's path, its axis left to right
            ball.AddCapsule(new Vector3(-0.2f, 0, 0), new Vector3(0.2f, 0, 0), 0.12f);
        }
        else
        {
            ball.AddSphere(Vector3.Zero, 0.12f);
        }
        spring.ColliderGroups.Add(ball);
        spring.HitRadius = 0.02f;

        for (var i = 0; i < 240; i++)
        {
            m_Host.Step();
            foreach (var t in head.GetComponentsInChildren<Transform>().Where(t => t.Name.StartsWith("hair") && t != head))
            {
                // reach is 0.12 + 0.02; keeping bone lengths may leave a joint a few thousandths inside
                var local = t.Position - ball.Transform.Position;
                if (capsule)
                {
                    // The capsule's axis runs along X, so the distance to it is the length in Y
                    // and Z alone. This holds while the joint's X stays within the segment, -0.2
                    // to 0.2.
                    local.X = 0;
                }
                Assert.True(local.Length() >= 0.135f, $"{t.Name} inside the collider at frame {i}: {local.Length()}");
            }
        }
        // it drapes over the ball rather than floating at rest
        Assert.True(tip.Position.Y < 0.08f, $"tip at {tip.Position}");
    }
}
