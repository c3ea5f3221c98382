using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Expression;

/// <summary>
/// The nine facial expressions of a VRM avatar, switched through its blend-shape proxy. Expressions that already
/// close the eyes turn the automatic blinker off. Does nothing until <see cref="SetUpBlendShapeProxy"/>.
/// </summary>
public class FacialExpression : Behaviour
{
    /// <summary>The expressions by button index: 0 Neutral, 1 Fun, 2 Sorrow, 3 Angry, 4 Joy, 5 Surprised, 6 Blink, 7 Blink_R, 8 Blink_L.</summary>
    public static readonly IReadOnlyList<ExpressionKey> facialExpressions = new[]
    {
        ExpressionKey.CreateFromPreset(ExpressionPreset.Neutral),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Fun),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Sorrow),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Angry),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Joy),
        // Not a preset on the models this app takes: they carry it as a custom expression.
        ExpressionKey.CreateCustom("Surprised"),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Blink),
        ExpressionKey.CreateFromPreset(ExpressionPreset.BlinkR),
        ExpressionKey.CreateFromPreset(ExpressionPreset.BlinkL),
    };

    /// <summary>Expressions that close the eyes themselves, so blinking over them would look wrong.</summary>
    public static readonly IReadOnlySet<ExpressionKey> noBlinkBlendShapeKey = new HashSet<ExpressionKey>
    {
        ExpressionKey.CreateFromPreset(ExpressionPreset.Joy),
        ExpressionKey.CreateFromPreset(ExpressionPreset.Blink),
        ExpressionKey.CreateFromPreset(ExpressionPreset.BlinkR),
        ExpressionKey.CreateFromPreset(ExpressionPreset.BlinkL),
    };

    private BlendShapeProxy? blendShapeProxy;
    private Blinker? blinker;

    /// <summary>The avatar's proxy and blinker (a model may have no blinker).</summary>
    public void SetUpBlendShapeProxy(BlendShapeProxy proxy, Blinker? blinker)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        blendShapeProxy = proxy;
        this.blinker = blinker;
    }

    /// <summary>Shows one expression at full strength at once, every other one of the nine at 0.</summary>
    public void ChangeFacialExpression(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, facialExpressions.Count);
        if (!IsSetUp(out var proxy))
        {
            return;
        }
        var key = facialExpressions[index];
        proxy.SetValues(AllAtZero());
        // Before the chosen key is set: a blinker that stops opens the eyes.
        SetBlink(!noBlinkBlendShapeKey.Contains(key));
        proxy.ImmediatelySetValue(key, 1);
    }

    /// <summary>Sets all nine expressions to 0 at once; the blinker stays as it is.</summary>
    public void ResetBlendShape()
    {
        if (IsSetUp(out var proxy))
        {
            proxy.SetValues(AllAtZero());
        }
    }

    /// <summary>Turns the automatic blinker on or off.</summary>
    public void SetBlink(bool enabled)
    {
        if (blinker.IsAlive())
        {
            blinker!.Enabled = enabled;
        }
    }

    private bool IsSetUp(out BlendShapeProxy proxy)
    {
        proxy = blendShapeProxy!;
        return blendShapeProxy.IsAlive();
    }

    // Keys the model lacks are skipped quietly: not every model has all nine.
    private static IEnumerable<KeyValuePair<ExpressionKey, float>> AllAtZero() =>
        facialExpressions.Select(key => new KeyValuePair<ExpressionKey, float>(key, 0));
}
