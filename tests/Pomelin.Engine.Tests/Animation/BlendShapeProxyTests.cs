/*
 * Checks how expression values turn into morph weights on a fake face: snapping of binary
 * expressions, suppression of blink and mouth by other expressions, and sums on a shared morph.
 * The tests register expressions on one proxy, set values through it and read the weights straight
 * from the face. The last test adds a component that blinks over time and therefore steps the
 * host.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Animation;

public sealed class BlendShapeProxyTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// The names are the morphs that expressions bind to. There are five, so index 9 in the binding
    /// test is out of range.
    /// </summary>
    private readonly FakeBlendShapeTarget m_Face = new("smile", "eyes_closed", "mouth_a", "eyes_up", "frown");
    private readonly BlendShapeProxy m_Proxy;

    private static ExpressionKey P(ExpressionPreset p) => ExpressionKey.CreateFromPreset(p);

    public BlendShapeProxyTests()
    {
        m_Proxy = new GameObject("face").AddComponent<BlendShapeProxy>();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Registers four expressions. Joy and Angry both drive "smile", which the summing test needs;
    /// the override rules apply to Joy alone.
    /// </summary>
    private void Define(bool joyBinary, ExpressionOverride joyBlink, ExpressionOverride joyMouth = ExpressionOverride.None)
    {
        var joy = new Expression(P(ExpressionPreset.Joy)) { IsBinary = joyBinary, OverrideBlink = joyBlink, OverrideMouth = joyMouth };
        joy.Bind(m_Face, "smile");
        m_Proxy.AddExpression(joy);
        var blink = new Expression(P(ExpressionPreset.Blink));
        blink.Bind(m_Face, "eyes_closed");
        m_Proxy.AddExpression(blink);
        var a = new Expression(P(ExpressionPreset.A));
        a.Bind(m_Face, "mouth_a");
        m_Proxy.AddExpression(a);
        var angry = new Expression(P(ExpressionPreset.Angry));
        angry.Bind(m_Face, "frown", 0.5f);
        angry.Bind(m_Face, "smile", 0.8f);
        m_Proxy.AddExpression(angry);
    }

    /// <summary>
    /// Binary values snap before the override is applied. With Blend, 0.25 leaves blink at 1 - 0.25
    /// = 0.75, while a binary 0.6 becomes 1 and leaves 0. Block silences blink at any value above
    /// 0, here 0.1.
    /// </summary>
    public static TheoryData<string, bool, ExpressionOverride, float, float, float, float> BlinkRules => new()
    {
        // case, joy binary, joy's blink rule, joy value, blink value, smile, eyes closed
        { "no override: both show", false, ExpressionOverride.None, 0.6f, 1, 0.6f, 1 },
        { "binary above half snaps to 1", true, ExpressionOverride.None, 0.6f, 1, 1, 1 },
        { "binary at half snaps to 0", true, ExpressionOverride.None, 0.5f, 1, 0, 1 },
        { "block silences blink", false, ExpressionOverride.Block, 0.1f, 1, 0.1f, 0 },
        { "block at 0 leaves blink", false, ExpressionOverride.Block, 0, 1, 0, 1 },
        { "blend scales blink down", false, ExpressionOverride.Blend, 0.25f, 1, 0.25f, 0.75f },
        { "binary blend suppresses blink fully", true, ExpressionOverride.Blend, 0.6f, 1, 1, 0 },
        { "binary blend under half leaves blink", true, ExpressionOverride.Blend, 0.4f, 0.8f, 0, 0.8f },
    };

    [Theory]
    [MemberData(nameof(BlinkRules))]
    public void Binary_and_override_rules_decide_the_morph_weights(string _, bool binary, ExpressionOverride rule, float joy, float blink, float smile, float closed)
    {
        Define(binary, rule);
        // Blink is set before Joy, so setting Joy must also recompute the weight blink already
        // has.
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Blink), blink);
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Joy), joy);
        Assert.Equal(smile, m_Face["smile"], 3);
        Assert.Equal(closed, m_Face["eyes_closed"], 3);
    }

    [Fact]
    public void A_mouth_override_leaves_the_blink_alone_and_silences_the_mouth()
    {
        Define(false, ExpressionOverride.None, ExpressionOverride.Block);
        // The mouth value comes before Joy in the batch, yet Joy's rule must still silence it. At
        // 0.3 Joy blocks the mouth fully instead of scaling it.
        m_Proxy.SetValues(new Dictionary<ExpressionKey, float>
        {
            [P(ExpressionPreset.A)] = 1, [P(ExpressionPreset.Blink)] = 1, [P(ExpressionPreset.Joy)] = 0.3f,
        });
        Assert.Equal(0, m_Face["mouth_a"]);
        Assert.Equal(1, m_Face["eyes_closed"]);
    }

    [Fact]
    public void Morph_targets_take_the_sum_of_their_expressions_at_most_one()
    {
        Define(false, ExpressionOverride.None);
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Angry), 1);
        Assert.Equal(0.5f, m_Face["frown"], 3);
        Assert.Equal(0.8f, m_Face["smile"], 3);
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Joy), 0.5f);
        // Angry gives 0.8 and Joy 0.5; the sum of 1.3 is held at 1.
        Assert.Equal(1, m_Face["smile"], 3);
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Angry), 0);
        m_Proxy.ImmediatelySetValue(P(ExpressionPreset.Joy), 0);
        Assert.Equal(0, m_Face["smile"]);
        Assert.Equal(0, m_Face["frown"]);
    }

    [Fact]
    public void Custom_expressions_are_found_by_name_and_unknown_keys_change_nothing()
    {
        var surprised = new Expression(ExpressionKey.CreateCustom("Surprised"));
        surprised.Bind(m_Face, "eyes_up");
        m_Proxy.AddExpression(surprised);
        m_Proxy.ImmediatelySetValue(ExpressionKey.CreateCustom("Surprised"), 1);
        // No expression was added under this key, so the call must pass without an exception or a
        // changed weight.
        m_Proxy.ImmediatelySetValue(ExpressionKey.CreateCustom("Sleepy"), 1);
        Assert.Equal(1, m_Face["eyes_up"]);
        Assert.Equal(0, m_Face["eyes_closed"]);
        // The two ways to bind fail differently: an unknown name returns false, an index out of
        // range throws.
        Assert.False(new Expression(P(ExpressionPreset.O)).Bind(m_Face, "no such shape"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Expression(P(ExpressionPreset.O)).Bind(m_Face, 9));
    }

    [Fact]
    public void The_blinker_closes_and_opens_the_eyes_and_opens_them_when_disabled()
    {
        Define(false, ExpressionOverride.None);
        var blinker = m_Proxy.GameObject.AddComponent<Blinker>();
        // A fixed seed makes the blink times the same on each run.
        blinker.Random = new Random(7);
        blinker.Interval = 1;
        var closedFrames = 0;
        var wasOpenAfterClosing = false;
        for (var i = 0; i < 60 * 4; i++)
        {
            m_Host.Step();
            if (m_Face["eyes_closed"] >= 1)
            {
                // Counts frames with the eyes fully shut. Reopening is accepted only after such a
                // frame, so the open eyes at the start do not count.
                closedFrames++;
            }
            else if (closedFrames > 0 && m_Face["eyes_closed"] == 0)
            {
                wasOpenAfterClosing = true;
            }
        }
        Assert.True(closedFrames >= 2, "the eyes never closed");
        Assert.True(wasOpenAfterClosing, "the eyes never opened again");

        // Waits for shut eyes so that disabling has something to undo. No step follows, so the
        // eyes must open at once when the component is disabled.
        m_Host.RunUntil(() => m_Face["eyes_closed"] >= 1, 600);
        blinker.Enabled = false;
        Assert.Equal(0, m_Face["eyes_closed"]);
    }
}
