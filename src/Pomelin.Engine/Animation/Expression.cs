namespace Pomelin.Engine.Animation;

/// <summary>One facial expression: the morph targets it moves and how it mixes with the others.</summary>
public sealed class Expression
{
    private readonly List<(IBlendShapeTarget Target, int Index, float Weight)> m_Binds = new();

    public Expression(ExpressionKey key)
    {
        Key = key;
    }

    public ExpressionKey Key { get; }

    /// <summary>Snaps the value to 0 or 1 (above 0.5 counts as 1).</summary>
    public bool IsBinary { get; init; }

    public ExpressionOverride OverrideBlink { get; init; }
    public ExpressionOverride OverrideLookAt { get; init; }
    public ExpressionOverride OverrideMouth { get; init; }

    public IReadOnlyList<(IBlendShapeTarget Target, int Index, float Weight)> Binds => m_Binds;

    /// <summary>Moves a morph target by <paramref name="weight"/> (0 to 1) at full expression.</summary>
    public Expression Bind(IBlendShapeTarget target, int index, float weight = 1)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (index < 0 || index >= target.BlendShapeCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the target has {target.BlendShapeCount} blend shapes");
        }
        if (!float.IsFinite(weight) || weight < 0 || weight > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "bind weights are 0 to 1");
        }
        m_Binds.Add((target, index, weight));
        return this;
    }

    /// <summary>Moves a morph target found by name; false when the target has no such name.</summary>
    public bool Bind(IBlendShapeTarget target, string blendShapeName, float weight = 1)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < target.BlendShapeCount; i++)
        {
            if (target.GetBlendShapeName(i) == blendShapeName)
            {
                Bind(target, i, weight);
                return true;
            }
        }
        return false;
    }
}
