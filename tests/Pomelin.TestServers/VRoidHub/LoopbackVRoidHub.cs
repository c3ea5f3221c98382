using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>
/// A loopback fake of the VRoid Hub service. Its REST routes answer in the service's envelope
/// {data, error, _links, rand} with records written from a table of models (<see cref="HubModelRow"/>); they take
/// only a bearer token the test has accepted (<see cref="AcceptToken"/>). Every request is journaled and a test can
/// script faults per route (<see cref="Script"/>).
/// </summary>
/// <remarks>
/// The routes come in groups, each in its own file of this partial class: the REST routes in
/// LoopbackVRoidHub.Rest.cs; a file that implements <see cref="MapOAuthRoutes"/> or <see cref="MapDownloadRoutes"/>
/// adds that group, using the envelope writers and the token set here.
/// </remarks>
public sealed partial class LoopbackVRoidHub : IAsyncDisposable, IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<HubModelRow> m_Models;
    private readonly HashSet<string> m_Tokens = new(StringComparer.Ordinal);
    private readonly RequestScript m_Script = new();
    private HubAccountRow m_Account = new();
    private LoopbackServer m_Server = null!;

    private LoopbackVRoidHub(IEnumerable<HubModelRow> models)
    {
        m_Models = models.ToList();
    }

    /// <summary>Starts a hub whose table holds <paramref name="models"/>, or <see cref="HubModelRow.Sample"/> when none are given.</summary>
    public static LoopbackVRoidHub Start(IEnumerable<HubModelRow>? models = null)
    {
        var hub = new LoopbackVRoidHub(models ?? HubModelRow.Sample);
        hub.m_Server = LoopbackServer.Start(hub.Configure);
        return hub;
    }

    /// <summary>The service's base address as the kit takes it: "http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseAddress => m_Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>The signed-in account.</summary>
    public HubAccountRow Account
    {
        get
        {
            lock (m_Lock)
            {
                return m_Account;
            }
        }
        set
        {
            lock (m_Lock)
            {
                m_Account = value;
            }
        }
    }

    /// <summary>The table of models, in the order the lists give them.</summary>
    public IReadOnlyList<HubModelRow> Models
    {
        get
        {
            lock (m_Lock)
            {
                return m_Models.ToArray();
            }
        }
    }

    /// <summary>Whether requests are recorded with their bodies; off for transfers too large to keep.</summary>
    public bool RecordBodies
    {
        get => m_Script.RecordBodies;
        set => m_Script.RecordBodies = value;
    }

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => m_Script.Requests;

    public void AddModel(HubModelRow model)
    {
        lock (m_Lock)
        {
            m_Models.Add(model);
        }
    }

    /// <summary>From now on the REST routes take "Authorization: Bearer <paramref name="token"/>".</summary>
    public void AcceptToken(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        lock (m_Lock)
        {
            m_Tokens.Add(token);
        }
    }

    /// <summary>From now on the REST routes answer <paramref name="token"/> with 401, as for an expired token.</summary>
    public void RevokeToken(string token)
    {
        lock (m_Lock)
        {
            m_Tokens.Remove(token);
        }
    }

    /// <summary>
    /// The next requests to <paramref name="method"/> <paramref name="path"/> (path without query, for example
    /// "/api/account") meet these faults, one each, in order; later requests are answered as usual.
    /// </summary>
    public void Script(string method, string path, params FakeFault[] faults) => m_Script.Script(method, path, faults);

    public ValueTask DisposeAsync() => m_Server.DisposeAsync();

    public void Dispose() => m_Server.Dispose();

    private void Configure(WebApplication app)
    {
        m_Script.Install(app);
        MapRestRoutes(app);
        MapOAuthRoutes(app);
        MapDownloadRoutes(app);
        MapImageRoutes(app);
    }

    /// <summary>The OAuth endpoints, added by their own file of this class.</summary>
    partial void MapOAuthRoutes(WebApplication app);

    /// <summary>The model download, added by its own file of this class.</summary>
    partial void MapDownloadRoutes(WebApplication app);

    /// <summary>Whether the request carries an accepted bearer token.</summary>
    private bool IsAuthorised(HttpRequest request)
    {
        var authorization = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (!authorization.StartsWith(bearer, StringComparison.Ordinal))
        {
            return false;
        }
        lock (m_Lock)
        {
            return m_Tokens.Contains(authorization[bearer.Length..]);
        }
    }

    /// <summary>Runs <paramref name="route"/> when the request carries an accepted token, else answers 401.</summary>
    private Task Authorised(HttpContext ctx, Func<Task> route) =>
        IsAuthorised(ctx.Request) ? route() : WriteErrorAsync(ctx, 401, "UNAUTHORIZED", "The access token is invalid or expired.");

    /// <summary>Answers 200 with <paramref name="data"/> and the paging links (none: no next page).</summary>
    private static Task WriteDataAsync(HttpContext ctx, JsonNode data, string? nextHref = null)
    {
        var links = new JsonObject();
        if (nextHref is not null)
        {
            links["next"] = new JsonObject { ["href"] = nextHref };
        }
        return WriteEnvelopeAsync(ctx, 200, new JsonObject { ["data"] = data, ["error"] = null, ["_links"] = links });
    }

    /// <summary>Answers <paramref name="status"/> with the service's error record.</summary>
    private static Task WriteErrorAsync(HttpContext ctx, int status, string code, string message) =>
        WriteEnvelopeAsync(ctx, status, new JsonObject
        {
            ["data"] = null,
            ["error"] = new JsonObject { ["code"] = code, ["message"] = message, ["details"] = new JsonObject() },
            ["_links"] = new JsonObject(),
        });

    private static async Task WriteEnvelopeAsync(HttpContext ctx, int status, JsonObject envelope)
    {
        envelope["rand"] = Guid.NewGuid().ToString("N");
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(envelope.ToJsonString());
    }
}
