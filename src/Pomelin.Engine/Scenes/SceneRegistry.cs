namespace Pomelin.Engine.Scenes;

/// <summary>Scene builders by path ("Scenes/PlayScene"). A builder creates the scene's objects.</summary>
internal sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> m_Builders = new(StringComparer.Ordinal);

    public void Register(string path, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(builder);
        m_Builders[path] = builder;
    }

    public bool Contains(string nameOrPath) => Resolve(nameOrPath) is not null;

    /// <summary>The registered paths, in ordinal order.</summary>
    public IReadOnlyList<string> Paths => m_Builders.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The builder registered under this path, or under a path whose last segment is this name.</summary>
    public (string Path, Action<Scene> Build)? Resolve(string nameOrPath)
    {
        if (m_Builders.TryGetValue(nameOrPath, out var exact))
        {
            return (nameOrPath, exact);
        }
        foreach (var (path, build) in m_Builders)
        {
            if (Scene.NameOf(path) == nameOrPath)
            {
                return (path, build);
            }
        }
        return null;
    }
}
