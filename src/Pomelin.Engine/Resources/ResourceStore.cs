using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Resources;

/// <summary>
/// Resources addressed by path without extension ("GUI/Dialog", "Text/ngword"): code-built templates (prefabs),
/// code-built assets, and files under the content folder read by per-type loaders. Missing reads as none.
/// </summary>
public static class ResourceStore
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, Func<GameObject>> s_PrefabBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> s_Prefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), Func<object>> s_Assets = new();
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, string, object?> Load)> s_FileLoaders = new();
    private static string? s_ContentRoot;

    static ResourceStore()
    {
        Reset();
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        lock (s_Lock)
        {
            s_PrefabBuilders.Clear();
            s_Prefabs.Clear();
            s_Assets.Clear();
            s_FileLoaders.Clear();
            s_ContentRoot = null;
            s_FileLoaders[typeof(TextAsset)] = (new[] { ".txt", ".json", ".bytes", ".csv" },
                static (name, file) => new TextAsset(name, File.ReadAllBytes(file)));
            s_FileLoaders[typeof(Animation.AnimationClip)] = (new[] { ".clip" },
                static (name, file) => Animation.AnimationClipFile.Read(File.ReadAllBytes(file), name));
        }
    }

    /// <summary>The folder that holds the content files; by default "content" beside the program.</summary>
    public static string ContentRoot
    {
        get => s_ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => s_ContentRoot = Path.GetFullPath(value);
    }

    /// <summary>Registers a template built by code on first use; Load of GameObject returns it for Instantiate.</summary>
    public static void RegisterPrefab(string path, Func<GameObject> build)
    {
        CheckPath(path);
        lock (s_Lock)
        {
            s_PrefabBuilders[path] = build;
            s_Prefabs.Remove(path);
        }
    }

    /// <summary>Registers an asset made by code (a clip, a texture, a table).</summary>
    public static void Register<T>(string path, Func<T> create) where T : class
    {
        CheckPath(path);
        lock (s_Lock)
        {
            s_Assets[(typeof(T), path)] = create;
        }
    }

    /// <summary>Registers how files of a type are read: the first extension found beside the path wins.</summary>
    public static void RegisterFileLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        lock (s_Lock)
        {
            s_FileLoaders[typeof(T)] = (extensions, (name, file) => load(name, file));
        }
    }

    /// <summary>The paths of the registered templates, in ordinal order.</summary>
    public static IReadOnlyList<string> PrefabPaths
    {
        get
        {
            lock (s_Lock)
            {
                return s_PrefabBuilders.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>The registered code-built assets as their type and path, in ordinal order of the path.</summary>
    public static IReadOnlyList<(Type Type, string Path)> AssetRegistrations
    {
        get
        {
            lock (s_Lock)
            {
                return s_Assets.Keys.OrderBy(k => k.Item2, StringComparer.Ordinal).ThenBy(k => k.Item1.FullName, StringComparer.Ordinal)
                    .ToArray();
            }
        }
    }

    public static T? Load<T>(string path) where T : class
    {
        if (!IsValidPath(path))
        {
            return null;
        }
        if (typeof(T) == typeof(GameObject))
        {
            return LoadPrefab(path) as T;
        }
        Func<object>? create;
        (string[] Extensions, Func<string, string, object?> Load) loader;
        bool hasLoader;
        lock (s_Lock)
        {
            s_Assets.TryGetValue((typeof(T), path), out create);
            hasLoader = s_FileLoaders.TryGetValue(typeof(T), out loader);
        }
        if (create is not null)
        {
            return create() as T;
        }
        if (!hasLoader)
        {
            return null;
        }
        foreach (var extension in loader.Extensions)
        {
            var file = Path.Combine(ContentRoot, path + extension);
            if (File.Exists(file))
            {
                return loader.Load(Scene.NameOf(path), file) as T;
            }
        }
        return null;
    }

    private static GameObject? LoadPrefab(string path)
    {
        Func<GameObject>? build;
        lock (s_Lock)
        {
            if (s_Prefabs.TryGetValue(path, out var existing) && existing.IsAlive())
            {
                return existing;
            }
            if (!s_PrefabBuilders.TryGetValue(path, out build))
            {
                return null;
            }
        }
        var scenes = EngineRuntime.Require().Scenes;
        var previous = scenes.BuildingOverride;
        // Templates live in an area that is never active, so they never wake or update.
        scenes.BuildingOverride = scenes.Templates;
        GameObject template;
        try
        {
            template = build();
        }
        finally
        {
            scenes.BuildingOverride = previous;
        }
        if (!ReferenceEquals(template.Scene, scenes.Templates))
        {
            throw new InvalidOperationException($"prefab '{path}' must be built as a new object tree");
        }
        lock (s_Lock)
        {
            s_Prefabs[path] = template;
        }
        return template;
    }

    private static bool IsValidPath(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains('\0')
        && path.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    private static void CheckPath(string path)
    {
        if (!IsValidPath(path))
        {
            throw new ArgumentException($"'{path}' is not a resource path", nameof(path));
        }
    }
}
