using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Drives a model's expressions by preset or name and writes their morph targets, under the VRM 1.0 rules:
/// binary expressions snap to 0 or 1, and an active expression may block or scale down the blink, look-at
/// and mouth expressions. Each morph target gets the sum of what the expressions put on it, at most 1.
/// </summary>
public sealed class BlendShapeProxy : Behaviour
{
    private readonly Dictionary<ExpressionKey, Expression> m_Expressions = new();
    private readonly Dictionary<ExpressionKey, float> m_Values = new();

    public IReadOnlyCollection<Expression> Expressions => m_Expressions.Values;

    public void AddExpression(Expression expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        if (!m_Expressions.TryAdd(expression.Key, expression))
        {
            throw new ArgumentException($"expression {expression.Key} is already defined");
        }
        m_Values[expression.Key] = 0;
    }

    public bool HasExpression(ExpressionKey key) => m_Expressions.ContainsKey(key);

    /// <summary>The value last set (before the binary and override rules); 0 for an unknown key.</summary>
    public float GetValue(ExpressionKey key) => m_Values.GetValueOrDefault(key);

    /// <summary>Sets one expression (0 to 1) and writes every morph target at once.</summary>
    public void ImmediatelySetValue(ExpressionKey key, float value)
    {
        if (!m_Expressions.ContainsKey(key))
        {
            Log.WarningOnce($"expression {key} of {Name}", $"'{Name}' has no expression {key}");
            return;
        }
        m_Values[key] = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
        Apply();
    }

    /// <summary>Sets several expressions and writes once.</summary>
    public void SetValues(IEnumerable<KeyValuePair<ExpressionKey, float>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            if (m_Expressions.ContainsKey(key))
            {
                m_Values[key] = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            }
        }
        Apply();
    }

    /// <summary>The value an expression has after the binary and override rules.</summary>
    public float GetEffectiveValue(ExpressionKey key)
    {
        if (!m_Expressions.TryGetValue(key, out var expression))
        {
            return 0;
        }
        var value = Snapped(expression);
        if (key.IsBlink)
        {
            value *= Factor(e => e.OverrideBlink, e => e.Key.IsBlink);
        }
        else if (key.IsLookAt)
        {
            value *= Factor(e => e.OverrideLookAt, e => e.Key.IsLookAt);
        }
        else if (key.IsMouth)
        {
            value *= Factor(e => e.OverrideMouth, e => e.Key.IsMouth);
        }
        return value;
    }

    private float Snapped(Expression e)
    {
        var v = m_Values[e.Key];
        return e.IsBinary ? (v > 0.5f ? 1 : 0) : v;
    }

    /// <summary>What the other expressions leave of a group: the strongest block or blend wins.</summary>
    private float Factor(Func<Expression, ExpressionOverride> rule, Func<Expression, bool> inGroup)
    {
        var factor = 1f;
        foreach (var e in m_Expressions.Values)
        {
            if (inGroup(e))
            {
                continue;
            }
            var v = Snapped(e);
            factor = rule(e) switch
            {
                ExpressionOverride.Block when v > 0 => 0,
                ExpressionOverride.Blend => MathF.Min(factor, 1 - v),
                _ => factor,
            };
        }
        return factor;
    }

    private void Apply()
    {
        var sums = new Dictionary<(IBlendShapeTarget, int), float>();
        foreach (var e in m_Expressions.Values)
        {
            var value = GetEffectiveValue(e.Key);
            foreach (var (target, index, weight) in e.Binds)
            {
                sums[(target, index)] = sums.GetValueOrDefault((target, index)) + value * weight;
            }
        }
        foreach (var ((target, index), sum) in sums)
        {
            target.SetBlendShapeWeight(index, MathF.Min(1, sum));
        }
    }
}
