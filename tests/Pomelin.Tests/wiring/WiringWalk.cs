using System.Reflection;
using Pomelin.Engine;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// Walks the running engine at chosen moments: every live component of the loaded scenes and the persistent area,
/// inactive objects included, and the registered templates. Keeps what it found and which scenes it saw.
/// </summary>
public sealed class WiringWalk(params Assembly[] assemblies)
{
    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);

    public List<WiringCheck.Finding> Findings { get; } = new();

    public List<TermKeys.NamedKey> TermKeys { get; } = new();

    public IReadOnlySet<string> VisitedScenes => m_Seen;

    /// <summary>Checks everything live now; <paramref name="moment"/> names it in the findings.</summary>
    public void Visit(string moment)
    {
        var where = $"{moment} ({string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path))})";
        foreach (var scene in SceneManager.LoadedScenes)
        {
            m_Seen.Add(scene.Path);
        }
        var components = EngineObject.FindObjectsByType<Component>(includeInactive: true);
        Add(WiringCheck.Check(components, where, assemblies));
        TermKeys.AddRange(Wiring.TermKeys.InFields(components, where));
    }

    /// <summary>Checks each registered template as its build left it (templates never wake).</summary>
    public void VisitTemplates()
    {
        foreach (var path in ResourceStore.PrefabPaths)
        {
            var template = ResourceStore.Load<GameObject>(path)
                ?? throw new InvalidOperationException($"the registered template \"{path}\" did not build");
            var components = template.GetComponentsInChildren<Component>(includeInactive: true);
            Add(WiringCheck.Check(components, "template " + path, assemblies));
            TermKeys.AddRange(Wiring.TermKeys.InFields(components, "template " + path));
        }
    }

    // The same object seen at several moments is one finding.
    private void Add(IEnumerable<WiringCheck.Finding> findings)
    {
        foreach (var finding in findings)
        {
            if (!Findings.Any(f => f.Field == finding.Field && f.Holder == finding.Holder))
            {
                Findings.Add(finding);
            }
        }
    }
}
