/*
 * Checks how FacialExpression turns an index into blend shape weights and when it switches the
 * Blinker. The constructor binds one expression per key to a fake face that records weights by
 * name, so the tests read the outcome without a mesh or a window. Most tests then choose an index
 * and look at the weights, the blinker and the log. The others cover a component without a proxy,
 * a model that lacks keys and a proxy that has been destroyed.
 */
using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using VrmExpression = Pomelin.Engine.Animation.Expression;

namespace Pomelin.Tests.Avatar.Expression;

public class FacialExpressionTests : EngineTest
{
    // One morph target per expression, named as the expression, so a weight tells which expression shows.
    private static readonly string[] s_Names = { "Neutral", "Fun", "Sorrow", "Angry", "Joy", "Surprised", "Blink", "BlinkR", "BlinkL" };

    private readonly FakeBlendShapeTarget m_Face = new(s_Names);
    private readonly BlendShapeProxy m_Proxy;
    private readonly Blinker m_Blinker;
    private readonly FacialExpression m_Expression;

    /// <summary>
    /// Order matters here: the expressions are added to the proxy before SetUpBlendShapeProxy hands
    /// proxy and blinker to the component under test.
    /// </summary>
    public FacialExpressionTests() : base(frameMilliseconds: 20)
    {
        var avatar = new GameObject("Avatar", typeof(BlendShapeProxy));
        m_Proxy = avatar.GetComponent<BlendShapeProxy>()!;
        foreach (var key in FacialExpression.facialExpressions)
        {
            var expression = new VrmExpression(key);
            expression.Bind(m_Face, key.ToString());
            m_Proxy.AddExpression(expression);
        }
        m_Blinker = avatar.AddComponent<Blinker>();
        // A fixed seed makes the blinker's random choices the same in every run.
        m_Blinker.Random = new Random(1);
        m_Expression = avatar.AddComponent<FacialExpression>();
        m_Expression.SetUpBlendShapeProxy(m_Proxy, m_Blinker);
    }

    [Theory]
    [InlineData(0, "Neutral", true)]
    [InlineData(1, "Fun", true)]
    [InlineData(2, "Sorrow", true)]
    [InlineData(3, "Angry", true)]
    [InlineData(4, "Joy", false)]
    [InlineData(5, "Surprised", true)]
    [InlineData(6, "Blink", false)]
    [InlineData(7, "BlinkR", false)]
    [InlineData(8, "BlinkL", false)]
    public void Each_key_shows_alone_at_full_strength_and_only_eye_closing_keys_stop_the_blinker(int index, string shape, bool blinks)
    {
        // Angry is shown first so that a weight left over from an earlier choice would fail the
        // loop below. For index 3 this also covers choosing the same key twice.
        m_Expression.ChangeFacialExpression(3);

        m_Expression.ChangeFacialExpression(index);

        foreach (var name in s_Names)
        {
            Assert.Equal(name == shape ? 1f : 0f, m_Face[name]);
        }
        // Joy and the three blink keys switch the blinker off, while the other five leave it
        // running.
        Assert.Equal(blinks, m_Blinker.Enabled);
    }

    [Fact]
    public void Joy_turns_the_blinker_off_and_fun_turns_it_on_again()
    {
        m_Expression.ChangeFacialExpression(4);
        Assert.False(m_Blinker.Enabled);

        m_Expression.ChangeFacialExpression(1);
        Assert.True(m_Blinker.Enabled);
    }

    [Fact]
    public void Closed_eyes_stay_closed_while_the_frames_run()
    {
        m_Expression.ChangeFacialExpression(6);

        // The long run gives the blinker many frames in which it would overwrite the weight if it
        // were still active.
        Host.Advance(20_000);

        Assert.Equal(1f, m_Face["Blink"]);
        Assert.False(m_Blinker.Enabled);
    }

    [Fact]
    public void Reset_clears_every_key_and_leaves_the_blinker_as_it_is()
    {
        m_Expression.ChangeFacialExpression(4);

        m_Expression.ResetBlendShape();

        // Joy had turned the blinker off, and clearing the weights does not turn it on again; in
        // the test above, that takes choosing a key such as Fun.
        Assert.All(s_Names, name => Assert.Equal(0f, m_Face[name]));
        Assert.False(m_Blinker.Enabled);
    }

    [Fact]
    public void Without_a_proxy_changes_and_resets_do_nothing()
    {
        // SetUpBlendShapeProxy is never called on this component, so all three calls must return
        // quietly, without an exception or a log entry.
        var bare = new GameObject("Bare").AddComponent<FacialExpression>();

        bare.ChangeFacialExpression(1);
        bare.ResetBlendShape();
        bare.SetBlink(false);

        Assert.Empty(LogSink.Entries);
    }

    [Fact]
    public void A_model_without_a_key_warns_only_when_that_key_is_chosen()
    {
        var face = new FakeBlendShapeTarget("Fun");
        var avatar = new GameObject("Partial", typeof(BlendShapeProxy));
        var proxy = avatar.GetComponent<BlendShapeProxy>()!;
        var fun = new VrmExpression(ExpressionKey.CreateFromPreset(ExpressionPreset.Fun));
        fun.Bind(face, "Fun");
        proxy.AddExpression(fun);
        var expression = avatar.AddComponent<FacialExpression>();
        // A null blinker is accepted, so choosing an expression must work without one.
        expression.SetUpBlendShapeProxy(proxy, blinker: null);

        expression.ChangeFacialExpression(1);
        // Reset covers keys this model does not have, yet the log must stay empty. Only the
        // explicit choice of index 5 below may warn, and the warning has to name the key.
        expression.ResetBlendShape();
        Assert.Empty(LogSink.Entries);
        expression.ChangeFacialExpression(5);

        Assert.Equal(0f, face["Fun"]);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Surprised"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void An_index_outside_the_nine_is_refused(int index)
    {
        // Valid indexes run from 0 to 8, so -1 and 9 are the nearest values on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Expression.ChangeFacialExpression(index));
    }

    [Fact]
    public void A_destroyed_proxy_is_left_alone()
    {
        // The component still holds its reference to the proxy after the destruction. The step
        // lets the engine process the destruction before the expression is changed, and the
        // weights must then stay at 0.
        EngineObject.Destroy(m_Proxy);
        Host.Step();

        m_Expression.ChangeFacialExpression(1);

        Assert.All(s_Names, name => Assert.Equal(0f, m_Face[name]));
    }

}
