namespace Pomelin.Engine.Scenes;

/// <summary>A loaded scene: a name, the path it was registered under, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<Transform> m_Roots = new();

    internal Scene(string path, SceneKind kind)
    {
        Path = path;
        Name = NameOf(path);
        Kind = kind;
    }

    /// <summary>The last segment of the path: "Scenes/PlayScene" is named "PlayScene".</summary>
    public string Name { get; }

    public string Path { get; }

    public bool IsLoaded { get; internal set; }

    internal SceneKind Kind { get; }

    internal bool IsTemplateArea => Kind == SceneKind.Templates;

    internal bool IsUnloadRequested { get; set; }

    internal List<Transform> RootList => m_Roots;

    /// <summary>The root objects, skipping those already asked to be destroyed.</summary>
    public GameObject[] GetRootGameObjects() =>
        m_Roots.Select(t => t.GameObject).Where(g => !g.IsGone).ToArray();

    public int RootCount => m_Roots.Count;

    internal void AddRoot(GameObject obj)
    {
        obj.Scene = this;
        m_Roots.Add(obj.Transform);
    }

    internal void RemoveRoot(GameObject obj) => m_Roots.Remove(obj.Transform);

    internal bool Matches(string nameOrPath) =>
        string.Equals(Path, nameOrPath, StringComparison.Ordinal) || string.Equals(Name, nameOrPath, StringComparison.Ordinal);

    internal static string NameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public override string ToString() => $"Scene '{Path}'";
}

internal enum SceneKind
{
    Regular,
    Persistent,
    Templates,
}
