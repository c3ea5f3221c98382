/*
 * Holds the runtime's scenes and carries out loads and unloads once per frame. RequestLoad and
 * RequestUnload only queue a Request and return its task; ProcessRequests later takes each from
 * the queue, runs Load or Unload, and settles that task. While a builder runs, m_Building steers
 * new objects into its scene, and ResourceStore borrows the same field through BuildingOverride to
 * build templates. The Find methods search the loaded scenes and then the persistent area, so
 * templates are not found.
 */
namespace Pomelin.Engine.Scenes;

/// <summary>The runtime's scenes: the loaded ones in load order, the persistent area and the template area.</summary>
internal sealed class SceneSystem
{
    private readonly EngineRuntime m_Runtime;
    private readonly List<Scene> m_Loaded = new();
    private readonly Queue<Request> m_Requests = new();
    private Scene m_Active;
    private Scene? m_Building;

    public SceneSystem(EngineRuntime runtime)
    {
        m_Runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", SceneKind.Persistent) { IsLoaded = true };
        Templates = new Scene("Templates", SceneKind.Templates) { IsLoaded = true };
        // Until the first load there is one empty scene, so objects always have somewhere to live.
        m_Active = new Scene("Untitled", SceneKind.Regular) { IsLoaded = true };
        m_Loaded.Add(m_Active);
    }

    public SceneRegistry Registry { get; } = new();

    public Scene Persistent { get; }

    public Scene Templates { get; }

    public IReadOnlyList<Scene> Loaded => m_Loaded.ToArray();

    public Scene Active => m_Active;

    /// <summary>Objects created while a scene is being built belong to it; otherwise to the active scene.</summary>
    public Scene SceneForNewObjects => m_Building ?? m_Active;

    /// <summary>
    /// Whoever sets this must put the previous value back, since a template can be built in the
    /// middle of a scene build.
    /// </summary>
    internal Scene? BuildingOverride
    {
        get => m_Building;
        set => m_Building = value;
    }

    public void SetActive(Scene scene)
    {
        // The persistent and template areas also count as loaded, so the kind test is what keeps
        // them from becoming active.
        if (!scene.IsLoaded || scene.Kind != SceneKind.Regular)
        {
            throw new ArgumentException($"{scene} is not a loaded scene", nameof(scene));
        }
        m_Active = scene;
    }

    public Scene? GetLoaded(string nameOrPath) =>
        m_Loaded.FirstOrDefault(s => s.Matches(nameOrPath) && !s.IsUnloadRequested);

    /// <summary>
    /// The name is not checked here; an unregistered one shows up as a failed task once the request
    /// is processed.
    /// </summary>
    public Task RequestLoad(string nameOrPath, LoadSceneMode mode)
    {
        EngineRuntime.AssertMainThread();
        var request = new Request(nameOrPath, mode, null);
        m_Requests.Enqueue(request);
        return request.Completion.Task;
    }

    public Task RequestUnload(string nameOrPath)
    {
        EngineRuntime.AssertMainThread();
        var scene = GetLoaded(nameOrPath)
            ?? throw new ArgumentException($"scene '{nameOrPath}' is not loaded", nameof(nameOrPath));
        // Scenes already marked for unloading do not count: with two loaded, the first request
        // passes and a second in the same frame throws. Loads still in the queue do not count
        // either.
        if (m_Loaded.Count(s => !s.IsUnloadRequested) <= 1)
        {
            throw new InvalidOperationException($"cannot unload '{nameOrPath}': it is the only loaded scene");
        }
        // Marked at once, so GetLoaded stops returning the scene before its objects are torn down.
        scene.IsUnloadRequested = true;
        var request = new Request(nameOrPath, LoadSceneMode.Additive, scene);
        m_Requests.Enqueue(request);
        return request.Completion.Task;
    }

    /// <summary>The scene phase of a frame: carries out the requests made before it, in order.</summary>
    public void ProcessRequests()
    {
        // The count is fixed first because completing a request can run awaiting code that queues
        // more; those wait for the next call.
        var count = m_Requests.Count;
        for (var i = 0; i < count; i++)
        {
            var request = m_Requests.Dequeue();
            try
            {
                if (request.Unload is { } scene)
                {
                    Unload(scene);
                }
                else
                {
                    Load(request.NameOrPath, request.Mode);
                }
                request.Completion.TrySetResult();
            }
            catch (Exception e)
            {
                // The failure goes to the requester's task, and the loop carries on with the next
                // request.
                request.Completion.TrySetException(e);
            }
        }
    }

    private void Load(string nameOrPath, LoadSceneMode mode)
    {
        // Resolved before anything is unloaded, so an unknown name leaves the current scenes as
        // they were.
        var entry = Registry.Resolve(nameOrPath)
            ?? throw new InvalidOperationException($"scene '{nameOrPath}' is not registered");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var loaded in m_Loaded.ToArray())
            {
                Unload(loaded);
            }
        }
        var scene = new Scene(entry.Path, SceneKind.Regular) { IsLoaded = true };
        m_Loaded.Add(scene);
        // The active scene can be unloaded here when an earlier Single load failed in its builder
        // and left nothing loaded; an Additive load then takes over as active.
        if (mode == LoadSceneMode.Single || !m_Active.IsLoaded)
        {
            m_Active = scene;
        }

        var lifecycle = m_Runtime.Lifecycle;
        lifecycle.Suspend();
        m_Building = scene;
        try
        {
            entry.Build(scene);
        }
        catch
        {
            // Building state and lifecycle are restored before the half-built scene is torn down.
            // Scenes that a Single load already unloaded do not come back.
            m_Building = null;
            lifecycle.Resume();
            Unload(scene);
            throw;
        }
        // Cleared before waking, so objects created during Awake go to the active scene, which
        // after an Additive load is usually another one.
        m_Building = null;
        lifecycle.Resume();
        // Every object of the scene wakes (Awake, OnEnable) before any of them starts, and so do those the build
        // moved to the persistent area (an event system, a service created on first use), which would sleep forever.
        foreach (var root in scene.GetRootGameObjects().Concat(Persistent.GetRootGameObjects()))
        {
            lifecycle.RefreshTree(root);
        }
    }

    private void Unload(Scene scene)
    {
        // Reads RootList rather than GetRootGameObjects, so roots already asked to be destroyed
        // are torn down too.
        foreach (var root in scene.RootList.Select(t => t.GameObject).ToArray())
        {
            m_Runtime.Destroyer.TeardownNow(root);
        }
        scene.IsLoaded = false;
        m_Loaded.Remove(scene);
        if (ReferenceEquals(m_Active, scene))
        {
            // With nothing left, the unloaded scene stays as m_Active, which keeps it non-null;
            // Load checks IsLoaded for this case.
            m_Active = m_Loaded.FirstOrDefault() ?? scene;
        }
    }

    public void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.Scene, Persistent))
        {
            return;
        }
        // Must come before the scene changes, because the old root list is reached through
        // root.Scene. The object has to be a root.
        root.Scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Scenes in lookup order: loaded scenes in load order, then the persistent area.</summary>
    private IEnumerable<Scene> LookupOrder()
    {
        foreach (var scene in m_Loaded.ToArray())
        {
            yield return scene;
        }
        yield return Persistent;
    }

    public T? FindFirst<T>(bool includeInactive) where T : Component
    {
        foreach (var scene in LookupOrder())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                var found = root.GameObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in LookupOrder())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                root.GameObject.CollectInChildren(result, includeInactive);
            }
        }
        return result;
    }

    public GameObject? FindByName(string nameOrPath)
    {
        // "A/B/C" splits into "A", which must be a root's name, and "B/C", which is looked up
        // below that root. A name without a slash matches at any depth.
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in LookupOrder())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                var found = parts.Length == 2
                    ? (root.GameObject.Name == parts[0] ? root.Find(parts[1])?.GameObject : null)
                    : FindInTree(root, nameOrPath);
                // Needed for the slash form, whose result is unchecked so far; a rejected match
                // moves on to the next root.
                if (found is not null && found.ActiveInHierarchy && !found.IsGone)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static GameObject? FindInTree(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.ActiveInHierarchy && !t.GameObject.IsGone)
        {
            return t.GameObject;
        }
        foreach (var child in t.ChildList)
        {
            var found = FindInTree(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Fails every request still waiting (the host is shutting down).</summary>
    public void AbandonRequests()
    {
        // Unlike ProcessRequests, this also drains requests queued by code that resumes on
        // cancellation.
        while (m_Requests.TryDequeue(out var request))
        {
            request.Completion.TrySetCanceled();
        }
    }

    private sealed class Request(string nameOrPath, LoadSceneMode mode, Scene? unload)
    {
        public string NameOrPath { get; } = nameOrPath;
        public LoadSceneMode Mode { get; } = mode;
        /// <summary>
        /// Non-null marks an unload request, for which NameOrPath and Mode are not read.
        /// </summary>
        public Scene? Unload { get; } = unload;
        // Completed on the main thread; awaiting code continues at once, in the scene phase.
        public TaskCompletionSource Completion { get; } = new();
    }
}
