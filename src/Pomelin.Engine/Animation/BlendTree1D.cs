namespace Pomelin.Engine.Animation;

/// <summary>
/// Clips placed along one float parameter: the two around the parameter's value blend linearly, and all
/// children share one normalised time (so a walk and a run keep their feet in step).
/// </summary>
public sealed class BlendTree1D
{
    private readonly List<(float Threshold, AnimationClip Clip)> m_Children = new();

    public BlendTree1D(string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
    }

    public string Parameter { get; }

    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => m_Children;

    public BlendTree1D AddChild(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold))
        {
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "threshold must be finite");
        }
        var index = m_Children.FindLastIndex(c => c.Threshold <= threshold) + 1;
        m_Children.Insert(index, (threshold, clip));
        return this;
    }

    /// <summary>Each child's weight for a parameter value; they sum to 1.</summary>
    public void Weights(float value, Span<float> into)
    {
        into.Clear();
        var n = m_Children.Count;
        if (n == 0)
        {
            return;
        }
        if (value <= m_Children[0].Threshold)
        {
            into[0] = 1;
            return;
        }
        if (value >= m_Children[n - 1].Threshold)
        {
            into[n - 1] = 1;
            return;
        }
        for (var i = 0; i < n - 1; i++)
        {
            var (a, b) = (m_Children[i].Threshold, m_Children[i + 1].Threshold);
            if (value >= a && value <= b)
            {
                var f = b > a ? (value - a) / (b - a) : 0;
                into[i] = 1 - f;
                into[i + 1] = f;
                return;
            }
        }
    }
}
