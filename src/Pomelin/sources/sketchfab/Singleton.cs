using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Sources.Sketchfab;

/// <summary>
/// The package's own single-instance base: one instance per type, found in the loaded scenes or created on an
/// object that survives scene changes. Unlike the app's, a destroyed instance is not replaced: once the instance is
/// gone, or the application quits, <see cref="Instance"/> yields none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static readonly object s_Lock = new();
    private static bool s_Gone;
    private static T? s_Instance;

    static Singleton()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Gone = false;
                s_Instance = null;
            }
        });
    }

    /// <summary>The one instance of <typeparamref name="T"/>, or none once it was destroyed or the application quits.</summary>
    public static T? Instance
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Instance is { } live && (live.IsDestroyRequested || live.IsDestroyed))
                {
                    s_Gone = true;
                }
                if (s_Gone || Application.IsQuitting)
                {
                    s_Gone = true;
                    var message = "[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.";
                    Log.WarningOnce(message, message);
                    return null;
                }
                return s_Instance ??= FindFirstObjectByType<T>() ?? Create();
            }
        }
    }

    /// <summary>Whether the instance exists now, without making one.</summary>
    public static bool Exists
    {
        get
        {
            lock (s_Lock)
            {
                return s_Instance is { IsDestroyRequested: false, IsDestroyed: false } && !Application.IsQuitting;
            }
        }
    }

    private static T Create()
    {
        var owner = new GameObject(typeof(T).FullName + " (Singleton)");
        GameObject.DontDestroyOnLoad(owner);
        return owner.AddComponent<T>();
    }
}
