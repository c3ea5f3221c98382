using Pomelin.Engine;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>
/// The scene object on which the kit's requests are polled, once per frame each. It belongs to the scene it was made
/// in; when that scene goes, the requests still open fail once as cancelled and the next request makes a new host.
/// </summary>
public sealed class HttpConnectionHost : Behaviour
{
    private static HttpConnectionHost? s_Instance;

    private readonly List<HttpConnectionBase> m_Connections = new();

    static HttpConnectionHost()
    {
        StaticState.Register(() => s_Instance = null);
    }

    /// <summary>The host in use: the remembered one while it lives, else one in the loaded scenes, else a new one.</summary>
    public static HttpConnectionHost Instance
    {
        get
        {
            if (s_Instance is { IsDestroyRequested: false, IsDestroyed: false })
            {
                return s_Instance;
            }
            s_Instance = FindFirstObjectByType<HttpConnectionHost>()
                ?? new GameObject(Guid.NewGuid().ToString("D")).AddComponent<HttpConnectionHost>();
            return s_Instance;
        }
    }

    internal void Run(HttpConnectionBase connection) => m_Connections.Add(connection);

    protected override void Update()
    {
        // A callback may start the next request, so the list is walked as it stood.
        foreach (var connection in m_Connections.ToArray())
        {
            if (connection.Poll())
            {
                m_Connections.Remove(connection);
            }
        }
    }

    protected override void OnDestroy()
    {
        var open = m_Connections.ToArray();
        m_Connections.Clear();
        foreach (var connection in open)
        {
            connection.Cancel();
        }
    }
}
