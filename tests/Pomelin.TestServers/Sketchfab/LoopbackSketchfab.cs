using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.Sketchfab;

/// <summary>
/// A loopback fake of Sketchfab: the implicit-grant authorisation page (a 302 to the callback address with the token
/// or the refusal in the fragment), the profile, the model search in cursor pages of <see cref="PageSize"/> with
/// absolute next and previous addresses, the download information, and the files it points to (archives and
/// thumbnails). The profile and the download information take only tokens it issued. Every request is journaled and
/// faults can be scripted per route.
/// </summary>
public sealed class LoopbackSketchfab : IAsyncDisposable, IDisposable
{
    public const int PageSize = 24;
    public const string ClientId = "sketchfab-test-client";

    private readonly object m_Lock = new();
    private readonly List<SketchfabModelRow> m_Models = new();
    private readonly HashSet<string> m_Tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly RequestScript m_Script = new();
    private LoopbackServer m_Server = null!;

    private LoopbackSketchfab()
    {
    }

    public static LoopbackSketchfab Start()
    {
        var fake = new LoopbackSketchfab();
        fake.m_Server = LoopbackServer.Start(fake.Configure);
        return fake;
    }

    /// <summary>"http://127.0.0.1:port", the site and the API base alike.</summary>
    public string BaseAddress => m_Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Where the authorisation page sends the browser back; the test sets it as the app's callback address.</summary>
    public string CallbackAddress { get; set; } = "pomelin://sketchfab/callback";

    /// <summary>When true, the authorisation page answers with "error=access_denied" as a user who declined.</summary>
    public bool RefusesAuthorisation { get; set; }

    /// <summary>The signed-in account's user name.</summary>
    public string UserName { get; set; } = "tester";

    public IReadOnlyList<RecordedRequest> Requests => m_Script.Requests;

    /// <summary>Whether requests are recorded with their bodies; off for transfers too large to keep.</summary>
    public bool RecordBodies
    {
        get => m_Script.RecordBodies;
        set => m_Script.RecordBodies = value;
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToList();

    public void AddModel(SketchfabModelRow model)
    {
        lock (m_Lock)
        {
            m_Models.Add(model);
        }
    }

    /// <summary>Serves <paramref name="bytes"/> at "/files/<paramref name="name"/>"; gives that address.</summary>
    public string AddFile(string name, byte[] bytes)
    {
        m_Files[name] = bytes;
        return FileUrl(name);
    }

    public string FileUrl(string name) => BaseAddress + "/files/" + Uri.EscapeDataString(name);

    /// <summary>The archive a model's download information points to: "/files/{uid}.zip".</summary>
    public void AddArchive(string uid, byte[] zip) => AddFile(uid + ".zip", zip);

    /// <summary>Issues a token as a finished authorisation would, and gives it.</summary>
    public string IssueToken()
    {
        var token = "sf-" + Guid.NewGuid().ToString("N");
        lock (m_Lock)
        {
            m_Tokens.Add(token);
        }
        return token;
    }

    public void RevokeToken(string token)
    {
        lock (m_Lock)
        {
            m_Tokens.Remove(token);
        }
    }

    /// <summary>The next requests to the route meet these faults, one each; later ones are answered as usual.</summary>
    public void Script(string method, string path, params FakeFault[] faults) => m_Script.Script(method, path, faults);

    public ValueTask DisposeAsync() => m_Server.DisposeAsync();

    public void Dispose() => m_Server.Dispose();

    private void Configure(WebApplication app)
    {
        m_Script.Install(app);
        app.MapGet("/oauth2/authorize/", Authorize);
        app.MapGet("/v3/me", ctx => Authorised(ctx, () => WriteJson(ctx, 200,
            new JsonObject { ["username"] = UserName, ["displayName"] = UserName + " Display", ["account"] = "basic" })));
        app.MapGet("/v3/search", Search);
        // The signed-in user's own models: the same table, behind the token.
        app.MapGet("/v3/me/search", ctx => Authorised(ctx, () => Search(ctx)));
        app.MapGet("/v3/models/{uid}/download", (HttpContext ctx, string uid) => Authorised(ctx, () => Download(ctx, uid)));
        app.MapGet("/files/{name}", async (HttpContext ctx, string name) =>
        {
            if (!m_Files.TryGetValue(name, out var bytes))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/zip";
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        });
    }

    private Task Authorize(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        if (query["response_type"] != "token" || query["client_id"] != ClientId)
        {
            ctx.Response.StatusCode = 400;
            return ctx.Response.WriteAsync("unknown client or response type");
        }
        var state = Uri.EscapeDataString(query["state"].ToString());
        var fragment = RefusesAuthorisation
            ? "error=access_denied&state=" + state
            : "access_token=" + IssueToken() + "&token_type=bearer&expires_in=2592000&state=" + state;
        ctx.Response.StatusCode = 302;
        ctx.Response.Headers.Location = CallbackAddress + "#" + fragment;
        return Task.CompletedTask;
    }

    private Task Search(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        if (query["type"] != "models")
        {
            return WriteJson(ctx, 400, new JsonObject { ["detail"] = "type is required" });
        }
        var text = query["q"].ToString();
        var tags = query["tags"].Select(t => t ?? "").ToList();
        var cursor = int.TryParse(query["cursor"], out var at) ? Math.Max(0, at) : 0;
        List<SketchfabModelRow> found;
        lock (m_Lock)
        {
            found = m_Models.Where(m => tags.All(m.Tags.Contains) && m.Name.Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();
        }
        var page = found.Skip(cursor).Take(PageSize).Select(m => (JsonNode)m.ToJson()).ToArray();
        return WriteJson(ctx, 200, new JsonObject
        {
            ["next"] = cursor + PageSize < found.Count ? PageAddress(ctx, cursor + PageSize) : null,
            ["previous"] = cursor > 0 ? PageAddress(ctx, Math.Max(0, cursor - PageSize)) : null,
            ["results"] = new JsonArray(page),
        });
    }

    // The same search at another cursor, as an absolute address.
    private string PageAddress(HttpContext ctx, int cursor)
    {
        var pairs = ctx.Request.Query.Where(p => p.Key != "cursor")
            .SelectMany(p => p.Value.Select(v => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(v ?? "")));
        return BaseAddress + ctx.Request.Path + "?" + string.Join("&", pairs.Append("cursor=" + cursor));
    }

    private Task Download(HttpContext ctx, string uid)
    {
        bool known;
        lock (m_Lock)
        {
            known = m_Models.Any(m => m.Uid == uid);
        }
        return known
            ? WriteJson(ctx, 200, new JsonObject
            {
                ["gltf"] = new JsonObject { ["url"] = FileUrl(uid + ".zip"), ["expires"] = 300 },
                ["usdz"] = null,
            })
            : WriteJson(ctx, 404, new JsonObject { ["detail"] = "Not found." });
    }

    private Task Authorised(HttpContext ctx, Func<Task> route)
    {
        var authorization = ctx.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        bool accepted;
        lock (m_Lock)
        {
            accepted = authorization.StartsWith(bearer, StringComparison.Ordinal) && m_Tokens.Contains(authorization[bearer.Length..]);
        }
        return accepted ? route() : WriteJson(ctx, 401, new JsonObject { ["detail"] = "Invalid token." });
    }

    private static Task WriteJson(HttpContext ctx, int status, JsonObject body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(body.ToJsonString());
    }
}
