namespace Pomelin.Engine.Animation;

/// <summary>
/// The description of an animator's behaviour: parameters, and layers of states with transitions. It is data,
/// shared by every animator that plays it; each animator keeps its own running state.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> m_Parameters = new();
    private readonly List<AnimatorControllerLayer> m_Layers = new();

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public override string Name { get; }

    public override AnimatorController Controller => this;

    public IReadOnlyList<AnimatorParameter> Parameters => m_Parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => m_Layers;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultFloat = 0, int defaultInt = 0, bool defaultBool = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) is not null)
        {
            throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        }
        var p = new AnimatorParameter(name, type, defaultFloat, defaultInt, defaultBool);
        if (m_Parameters.Any(x => x.NameHash == p.NameHash))
        {
            throw new ArgumentException($"parameter '{name}' has the same hash as another parameter; rename it", nameof(name));
        }
        m_Parameters.Add(p);
        return p;
    }

    /// <summary>Adds a layer; layer 0 always plays at full weight.</summary>
    public AnimatorControllerLayer AddLayer(string name, float weight = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(this, name, m_Layers.Count == 0 ? 1 : weight);
        m_Layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(string name) => m_Parameters.Find(p => p.Name == name);

    /// <summary>Every clip the controller names, once each.</summary>
    public IEnumerable<AnimationClip> Clips =>
        m_Layers.SelectMany(l => l.States)
            .SelectMany(s => (s.Clip is { } c ? new[] { c } : Array.Empty<AnimationClip>())
                .Concat(s.BlendTree?.Children.Select(x => x.Clip) ?? Enumerable.Empty<AnimationClip>()))
            .Distinct();

    public override AnimationClip ResolveClip(AnimationClip original) => original;

    public override string ToString() => $"AnimatorController '{Name}'";
}
