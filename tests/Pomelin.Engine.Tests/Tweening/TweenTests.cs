/*
 * Runs tweens on a headless host and checks the value, the frame and the task state they end with.
 * A test starts a tween, which hands back a task at once, and then steps the host by hand to move
 * time on. TweenValue ties a float tween to m_Value, and Sample collects that field frame by
 * frame. xunit makes a new instance for each test case, so m_Value starts at 0 and the host at its
 * first frame.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;

namespace Pomelin.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    // 100 ms frames: a tween made before the first frame is at t = 0.1 x frame / duration in seconds.
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private float m_Value;

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Starts a float tween on m_Value through a getter and a setter, so the tween can read the
    /// start value when it needs it and not when it is made. A null target ties it to no object's
    /// lifetime, and null options leave the default ease.
    /// </summary>
    private Task TweenValue(float to, float duration, TweenOptions? options = null, EngineObject? target = null,
        CancellationToken token = default) =>
        Tween.FloatTo(target, () => m_Value, v => m_Value = v, to, duration, options, token);

    /// <summary>The value after each of the next frames.</summary>
    private List<float> Sample(int frames)
    {
        // Each entry is read after its step, so values[0] is the value at 0.1 s and not the start
        // value.
        var values = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            m_Host.Step();
            values.Add(m_Value);
        }
        return values;
    }

    /// <summary>
    /// Expected values are 10 x ease(frame / 10). In frame 2, OutQuad gives 10 x (1 - 0.8 x 0.8) =
    /// 3.6 and InQuad gives 10 x 0.2 x 0.2 = 0.4.
    /// </summary>
    public static TheoryData<Ease, float[]> SampledCurves => new()
    {
        // 0 -> 10 over 1 s, sampled after frames 1 to 10
        { Ease.Linear, new[] { 1f, 2, 3, 4, 5, 6, 7, 8, 9, 10 } },
        { Ease.OutQuad, new[] { 1.9f, 3.6f, 5.1f, 6.4f, 7.5f, 8.4f, 9.1f, 9.6f, 9.9f, 10 } },
        { Ease.InQuad, new[] { 0.1f, 0.4f, 0.9f, 1.6f, 2.5f, 3.6f, 4.9f, 6.4f, 8.1f, 10 } },
    };

    [Theory]
    [MemberData(nameof(SampledCurves))]
    public void Value_follows_the_curve_at_each_frame_and_ends_exactly_on_the_end_value(Ease ease, float[] expected)
    {
        var tween = TweenValue(10f, 1f, new TweenOptions { Ease = ease });

        var values = Sample(10);

        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], values[i], precision: 4);
        }
        Assert.Equal(10f, m_Value); // exactly, not within float error
        Assert.True(tween.IsCompletedSuccessfully);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        // A linear tween would give 1 and 2 here. Rounding to 4 places removes float error before
        // the lists are compared exactly.
        TweenValue(10f, 1f);
        Assert.Equal(new[] { 1.9f, 3.6f }, Sample(2).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Awaited_tween_completes_in_the_same_frame_as_a_clock_delay_of_its_length()
    {
        long tweenDone = -1, delayDone = -1;
        // The body runs inside frame 1 and not before it, so the tween has made no progress in
        // that frame and ends ten frames later. The delay starts first but is awaited second: if
        // it finishes in the same frame as the tween, the second await records the same frame
        // count.
        m_Host.Start(async () =>
        {
            var delay = Clock.Delay(1000);
            await TweenValue(10f, 1f, new TweenOptions { Ease = Ease.Linear });
            tweenDone = Time.FrameCount;
            Assert.Equal(10f, m_Value);
            await delay;
            delayDone = Time.FrameCount;
        });

        m_Host.RunUntil(() => delayDone >= 0);

        Assert.Equal(11, tweenDone); // started in frame 1, so 1 s later is frame 11
        Assert.Equal(tweenDone, delayDone);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_value_is_read_when_it_ends()
    {
        // Frames 1 and 2 fall within the 0.3 s delay. It ends at frame 3, where the tween reads 5
        // as its start. From there each frame is 0.1 / 0.5 = 0.2 of the way, so it adds 1 and
        // reaches 10 in frame 8.
        m_Value = 1f;
        var tween = TweenValue(10f, 0.5f, new TweenOptions { Delay = 0.3f, Ease = Ease.Linear });
        m_Host.Step(2);
        Assert.Equal(1f, m_Value);
        m_Value = 5f; // changed during the delay: the tween starts from here

        var values = Sample(6);

        Assert.Equal(new[] { 5f, 6f, 7f, 8f, 9f, 10f }, values.Select(v => MathF.Round(v, 4)));
        Assert.True(tween.IsCompletedSuccessfully); // 0.3 s + 0.5 s: frame 8
    }

    [Fact]
    public void Zero_duration_sets_the_end_value_in_the_next_step()
    {
        // Even with no duration the setter does not run inside the call, so the old value holds
        // until the next frame.
        var tween = TweenValue(3f, 0f);
        Assert.Equal(0f, m_Value);
        m_Host.Step();
        Assert.Equal(3f, m_Value);
        Assert.True(tween.IsCompletedSuccessfully);
    }

    [Fact]
    public void Token_cancels_the_tween_which_stays_where_it_was()
    {
        using var cts = new CancellationTokenSource();
        var tween = TweenValue(10f, 1f, new TweenOptions { Ease = Ease.Linear }, token: cts.Token);
        // Four linear frames bring the value to 4. The ten frames after the cancel would finish a
        // tween that was still running, so a value still at 4 proves that it stopped.
        m_Host.Step(4);

        cts.Cancel();
        m_Host.Step(10);

        Assert.Equal(4f, m_Value, precision: 4);
        Assert.True(tween.IsCanceled);
        // GetResult rethrows the cancellation itself and not an AggregateException. It must carry
        // the caller's token, so that the caller can tell whose cancellation it was.
        var error = Assert.ThrowsAny<OperationCanceledException>(() => tween.GetAwaiter().GetResult());
        Assert.Equal(cts.Token, error.CancellationToken);
    }

    [Fact]
    public void A_token_cancelled_beforehand_never_touches_the_value()
    {
        m_Value = 2f;
        var tween = TweenValue(10f, 1f, token: new CancellationToken(canceled: true));
        // Twenty frames are twice the tween's length, so a tween that had started would have
        // changed the value by now.
        m_Host.Step(20);
        Assert.True(tween.IsCanceled);
        Assert.Equal(2f, m_Value);
    }

    [Fact]
    public void Destroying_the_target_cancels_its_tweens()
    {
        var go = new GameObject("Panel");
        var move = go.Transform.TweenPosition(new Vector3(10, 0, 0), 1f, new TweenOptions { Ease = Ease.Linear });
        // The two tweens are tied to the object in different ways: TweenPosition through the
        // transform it is called on, this one through its target argument. Destroying the game
        // object must end both, though neither was given the game object itself.
        var fade = TweenValue(10f, 1f, new TweenOptions { Ease = Ease.Linear }, target: go.Transform);
        m_Host.Step(3);

        EngineObject.Destroy(go);
        m_Host.Step(10);

        Assert.True(move.IsCanceled);
        Assert.True(fade.IsCanceled);
        // The transform can still be read after Destroy and shows where three linear frames left
        // it.
        Assert.Equal(3f, go.Transform.Position.X, precision: 4);
        Assert.Equal(3f, m_Value, precision: 4);
        // A tween on a target that is already gone is cancelled at once.
        Assert.True(go.Transform.TweenScale(Vector3.One, 1f).IsCanceled);
    }

    [Fact]
    public void Scaled_tweens_follow_time_scale_and_unscaled_ones_do_not()
    {
        var linear = new TweenOptions { Ease = Ease.Linear };
        float unscaledValue = 0;
        Time.TimeScale = 0.5f;
        var scaled = TweenValue(10f, 1f, linear);
        var unscaled = Tween.FloatTo(null, () => unscaledValue, v => unscaledValue = v, 10f, 1f,
            linear with { IgnoreTimeScale = true });

        // At half speed, ten 100 ms frames give the scaled tween 0.5 s, half way to 10, while the
        // unscaled one gets its full 1 s. Time scale 0 then freezes the scaled tween, and five
        // frames at full speed supply the missing 0.5 s.
        m_Host.Step(10);
        Assert.True(unscaled.IsCompletedSuccessfully);
        Assert.Equal(5f, m_Value, precision: 4);
        Assert.False(scaled.IsCompleted);

        Time.TimeScale = 0f;
        m_Host.Step(10);
        Assert.Equal(5f, m_Value, precision: 4);

        Time.TimeScale = 1f;
        m_Host.Step(5);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Position is in world space, so its y stays at the parent's 10, while local position ignores
    /// the parent's offset and scale. Scale goes from 1 to 3 and so passes 2. Half of the 90 degree
    /// turn about Y is 45 degrees, which takes the Z axis to (sin 45, 0, cos 45).
    /// </summary>
    public static TheoryData<string, Func<Transform, Task>, Func<Transform, Vector3>, Vector3> TransformCases => new()
    {
        // Half way through a linear 1 s tween; the object sits under a parent at (0, 10, 0) scaled by 2.
        { "position", t => t.TweenPosition(new Vector3(4, 10, 0), 1f, Linear), t => t.Position, new Vector3(2, 10, 0) },
        { "local position", t => t.TweenLocalPosition(new Vector3(4, 0, 0), 1f, Linear), t => t.LocalPosition, new Vector3(2, 0, 0) },
        { "scale", t => t.TweenScale(new Vector3(3, 3, 3), 1f, Linear), t => t.LocalScale, new Vector3(2, 2, 2) },
        {
            "rotation", t => t.TweenRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 1f, Linear),
            t => Vector3.Transform(Vector3.UnitZ, t.Rotation), new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f))
        },
    };

    private static readonly TweenOptions Linear = new() { Ease = Ease.Linear };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Transform_tweens_move_their_own_property(string _, Func<Transform, Task> start, Func<Transform, Vector3> read,
        Vector3 halfway)
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(0, 10, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child").Transform;
        // Keeping the local values puts the child at world (0, 10, 0), the start that the position
        // case counts from. Keeping the world position would leave it at the origin, with a local
        // y of -5.
        child.SetParent(parent, worldPositionStays: false);

        var tween = start(child);
        m_Host.Step(5);
        var value = read(child);

        Assert.Equal(halfway.X, value.X, precision: 4);
        Assert.Equal(halfway.Y, value.Y, precision: 4);
        Assert.Equal(halfway.Z, value.Z, precision: 4);
        m_Host.Step(5);
        Assert.True(tween.IsCompletedSuccessfully);
    }

    [Fact]
    public void Color_tween_moves_every_channel()
    {
        // Red falls from 1 to 0 while green and alpha rise from 0 to 1, so at half time the three
        // meet at 0.5.
        var color = new Color(1, 0, 0, 0);
        Tween.ColorTo(null, () => color, c => color = c, new Color(0, 1, 0, 1), 1f, Linear);
        m_Host.Step(5);
        Assert.Equal(0.5f, color.R, precision: 4);
        Assert.Equal(0.5f, color.G, precision: 4);
        Assert.Equal(0.5f, color.A, precision: 4);
    }

    [Fact]
    public void A_failing_setter_fails_the_tween_and_disposing_the_host_cancels_running_ones()
    {
        var failing = Tween.FloatTo(null, () => 0f, _ => throw new InvalidOperationException("no target"), 1f, 1f);
        var running = TweenValue(10f, 5f);
        // The setter throws during this step. Step itself does not throw; the exception ends up in
        // the task, which wraps it in an AggregateException, hence InnerException below.
        m_Host.Step();
        Assert.IsType<InvalidOperationException>(failing.Exception?.InnerException);

        // xunit calls Dispose on this class afterwards, so disposing the host a second time must
        // do no harm.
        m_Host.Dispose();
        Assert.True(running.IsCanceled);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, -0.5f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void Negative_or_non_finite_times_are_refused(float duration, float delay)
    {
        // The exception must come out of the call itself and not through the returned task, so
        // nothing is awaited or stepped.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = TweenValue(1f, duration, new TweenOptions { Delay = delay }); });
    }
}
