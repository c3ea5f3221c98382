using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>
/// Base of every process-wide service: one instance per service type, found in the loaded scenes or created on first
/// use on an object that survives scene changes. Once the application quits, <see cref="Instance"/> yields none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static readonly object m_Lock = new();
    private static bool m_ShuttingDown;
    private static T? m_Instance;

    static Singleton()
    {
        StaticState.Register(() =>
        {
            lock (m_Lock)
            {
                m_ShuttingDown = false;
                m_Instance = null;
            }
        });
    }

    /// <summary>The one instance of <typeparamref name="T"/>, or none once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown || Application.IsQuitting)
            {
                m_ShuttingDown = true;
                var message = "[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.";
                // Every component that reaches for it while the app quits would say it again.
                Log.WarningOnce(message, message);
                return null;
            }
            lock (m_Lock)
            {
                // A destroyed instance (its scene unloaded, or destroyed by hand) is replaced, not mourned.
                if (m_Instance is null || m_Instance.IsDestroyRequested || m_Instance.IsDestroyed)
                {
                    m_Instance = FindFirstObjectByType<T>() ?? Create();
                }
                return m_Instance;
            }
        }
    }

    private static T Create()
    {
        var owner = new GameObject(typeof(T).FullName + " (Singleton)");
        GameObject.DontDestroyOnLoad(owner);
        // The service wakes inside AddComponent, already in its final place.
        return owner.AddComponent<T>();
    }
}
