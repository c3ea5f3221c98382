/*
 * Answers the app's account, avatar, motion-package, catalogue and news calls from memory over a
 * loopback server. Each request passes the in-flight counter, the raised body limits and the fault
 * script; API routes then go to Handle, which runs one endpoint method and writes the Answer it
 * returns. Endpoint methods get their input through WithJson or WithUser, and the latter finds the
 * account by looking up the session cookie in m_Sessions. Uploaded bytes go to m_Files and come
 * back through the files route. m_Lock guards the sessions, the files and this class's own use of
 * the lists, but the public lists are handed out bare, so a test that changes them while requests
 * run does so outside the lock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Pomelin.TestServers.WebApp;

/// <summary>
/// A loopback fake of the product's web service: every endpoint the app's client calls, below "/api", with
/// in-memory users, stored avatars (multipart upload of model and icon), motion packages, catalogue pages and
/// news; stored files are served below "/files/". It records every request with its headers and body, and a test
/// can script faults per endpoint (<see cref="Script"/>). Sign-in sets the session cookie; the "/me" endpoints
/// and the password change need it.
/// </summary>
public sealed class FakeWebService : IAsyncDisposable, IDisposable
{
    public const string SessionCookieName = "pomelin_session";

    /// <summary>A second cookie set with the session, so the client has two pairs to keep.</summary>
    public const string RouteCookie = "route=node1";

    /// <summary>
    /// Held for short synchronous steps only: handlers await the body or the form first and lock
    /// afterwards, because C# allows no await inside a lock.
    /// </summary>
    private readonly object m_Lock = new();
    /// <summary>
    /// Session token to account. Several tokens may lead to one user, since each sign-in adds one;
    /// only DeleteMe takes tokens out.
    /// </summary>
    private readonly Dictionary<string, FakeUser> m_Sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the path below "/files/", for example "icons/r2/face.png". The arrays are kept by
    /// reference, so a caller must not change one after storing it.
    /// </summary>
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly RequestScript m_Script = new();
    /// <summary>
    /// Null until Start has assigned it; the private constructor makes Start the only way to get an
    /// instance.
    /// </summary>
    private LoopbackServer m_Server = null!;
    /// <summary>
    /// One counter for session tokens ("s1") and avatar ids ("r2"), raised with Interlocked so that
    /// it needs no lock.
    /// </summary>
    private int m_NextId;
    private int m_InFlight;
    /// <summary>
    /// A high-water mark: it only rises, so a test reads the peak after the requests have ended.
    /// </summary>
    private int m_MaxInFlight;

    private FakeWebService()
    {
    }

    public static FakeWebService Start()
    {
        var service = new FakeWebService();
        // m_Server is assigned only when this call returns, so Configure itself must not use
        // FileUrl or BaseAddress. The handlers may, as they run later, per request.
        service.m_Server = LoopbackServer.Start(service.Configure);
        return service;
    }

    /// <summary>The base address the client is configured with: "http://127.0.0.1:port/api".</summary>
    public string BaseAddress => m_Server.Url("/api");

    public List<FakeUser> Users { get; } = new();

    /// <summary>The motion-package catalogue, as the service lists it.</summary>
    public List<JsonObject> CatalogueMotionPackages { get; } = new();

    /// <summary>The official-avatar catalogue, in display order.</summary>
    public List<JsonObject> PaidAvatars { get; } = new();

    public int PaidAvatarPageSize { get; set; } = 2;

    public List<JsonObject> News { get; } = new();

    /// <summary>Whether requests are recorded with their bodies; off for transfers too large to keep.</summary>
    public bool RecordBodies
    {
        get => m_Script.RecordBodies;
        set => m_Script.RecordBodies = value;
    }

    /// <summary>The most requests that were being answered at one time, each on its own connection.</summary>
    public int MaxRequestsInFlight => Volatile.Read(ref m_MaxInFlight);

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => m_Script.Requests;

    /// <summary>The address of a stored file.</summary>
    public string FileUrl(string name) => m_Server.Url("/files/" + name);

    /// <summary>Stores a file that "/files/{name}" serves.</summary>
    public void AddFile(string name, byte[] bytes)
    {
        lock (m_Lock)
        {
            // A second file under the same name replaces the first.
            m_Files[name] = bytes;
        }
    }

    /// <summary>
    /// Gives the stored array itself, not a copy, or null for an unknown name, which the files
    /// route turns into a 404.
    /// </summary>
    public byte[]? File(string name)
    {
        lock (m_Lock)
        {
            return m_Files.GetValueOrDefault(name);
        }
    }

    /// <summary>Adds a confirmed account.</summary>
    public FakeUser AddUser(string email, string password, string accountName = "user1", string displayName = "User One")
    {
        var user = new FakeUser
        {
            Email = email,
            Password = password,
            AccountName = accountName,
            DisplayName = displayName,
            IsEmailConfirmed = true,
        };
        lock (m_Lock)
        {
            // Does not look for an account with the same e-mail, as RegisterUser does. Lookups by
            // e-mail take the first match, so a test should keep the addresses distinct.
            Users.Add(user);
        }
        return user;
    }

    /// <summary>The avatars the service holds for <paramref name="user"/> now, safe to read while requests are answered.</summary>
    public List<FakeAvatar> AvatarsOf(FakeUser user)
    {
        lock (m_Lock)
        {
            // Only the list is copied. Its elements are the live avatars, which a later
            // UpdateAvatar still changes.
            return user.Avatars.ToList();
        }
    }

    /// <summary>A session for <paramref name="user"/>, as a "Cookie" header value the client could hold.</summary>
    public string SignIn(FakeUser user)
    {
        // Adds a session and leaves the user's older ones valid. The result is the bare
        // "name=value" pair; SessionCookies appends the attributes for a reply.
        var token = "s" + Interlocked.Increment(ref m_NextId).ToString(CultureInfo.InvariantCulture);
        lock (m_Lock)
        {
            m_Sessions[token] = user;
        }
        return SessionCookieName + "=" + token;
    }

    /// <summary>
    /// The next requests to <paramref name="method"/> <paramref name="path"/> (path without query, for example
    /// "/api/me") meet these faults, one each, in order; later requests are answered as usual.
    /// </summary>
    public void Script(string method, string path, params FakeFault[] faults) => m_Script.Script(method, path, faults);

    public ValueTask DisposeAsync() => m_Server.DisposeAsync();

    public void Dispose() => m_Server.Dispose();

    private void Configure(WebApplication app)
    {
        // Registered first so that it wraps every later step: a request counts from here until the
        // inner pipeline has finished with it.
        app.Use(async (ctx, next) =>
        {
            var inFlight = Interlocked.Increment(ref m_InFlight);
            try
            {
                // Uses the number its own increment returned. Reading m_InFlight again could miss
                // a peak, as another request may have left in between.
                RaiseMaxInFlight(inFlight);
                await next(ctx);
            }
            finally
            {
                // In a finally block, so that a request that throws does not stay counted.
                Interlocked.Decrement(ref m_InFlight);
            }
        });
        app.Use(async (ctx, next) =>
        {
            // Avatar files may be up to 200 MB; Kestrel's and the form reader's defaults are far lower.
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                // Null means no limit. It has to be set before the body is read, as the feature
                // turns read-only once reading has begun.
                limit.MaxRequestBodySize = null;
            }
            // ReadFormAsync in the upload handlers works through this feature, so replacing it
            // here is what puts the raised limits into effect for them.
            ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions
            {
                MultipartBodyLengthLimit = long.MaxValue,
                ValueLengthLimit = int.MaxValue,
            }));
            await next(ctx);
        });
        // Comes after the limits, so that a large body is already allowed when it is recorded, and
        // ahead of the endpoints, so that a scripted fault can take the place of the usual answer.
        m_Script.Install(app);

        // All API routes go through Handle, so an endpoint method only builds an Answer and leaves
        // the response alone. The files route below writes raw bytes instead.
        app.MapPost("/api/users", (HttpContext ctx) => Handle(ctx, RegisterUser));
        app.MapPut("/api/users/confirmation", (HttpContext ctx) => Handle(ctx, ConfirmEmail));
        app.MapPost("/api/users/confirmation", (HttpContext ctx) => Handle(ctx, ResendCode));
        app.MapPost("/api/users/login", (HttpContext ctx) => Handle(ctx, LogIn));
        app.MapPut("/api/users/password", (HttpContext ctx) => Handle(ctx, ChangePassword));
        app.MapPost("/api/users/password/reset", (HttpContext ctx) => Handle(ctx, ResetPassword));
        app.MapGet("/api/me", (HttpContext ctx) => Handle(ctx, GetProfile));
        app.MapPut("/api/me", (HttpContext ctx) => Handle(ctx, UpdateMe));
        app.MapDelete("/api/me", (HttpContext ctx) => Handle(ctx, DeleteMe));
        app.MapPost("/api/me/picture", (HttpContext ctx) => Handle(ctx, UpdatePicture));
        app.MapGet("/api/me/avatars", (HttpContext ctx) => Handle(ctx, GetAvatars));
        app.MapPost("/api/me/avatars", (HttpContext ctx) => Handle(ctx, SaveAvatar));
        app.MapPut("/api/me/avatars", (HttpContext ctx) => Handle(ctx, UpdateAvatar));
        app.MapDelete("/api/me/avatars", (HttpContext ctx) => Handle(ctx, DeleteAvatar));
        app.MapGet("/api/me/motionPackages", (HttpContext ctx) => Handle(ctx, GetOwnedPackages));
        app.MapGet("/api/motionPackages", (HttpContext ctx) => Handle(ctx, GetCataloguePackages));
        app.MapGet("/api/avatars", (HttpContext ctx) => Handle(ctx, GetPaidAvatars));
        app.MapGet("/api/latestNews", (HttpContext ctx) => Handle(ctx, GetNews));
        // The catch-all parameter keeps the slashes, so "avatars/r2/model.vrm" arrives as one
        // name, the same key AddFile stored. No session is needed.
        app.MapGet("/files/{**name}", async (HttpContext ctx, string name) =>
        {
            var bytes = File(name);
            if (bytes is null)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        });
    }

    /// <summary>
    /// Raises the maximum without a lock. Say 3 is stored and this request saw 5: the exchange
    /// writes 5 if the field still holds 3. If another thread has written 4 meanwhile, the exchange
    /// changes nothing and returns 4, and the loop tries again against 4; had it written 6, the
    /// loop would end, as 5 is no longer a new peak.
    /// </summary>
    private void RaiseMaxInFlight(int inFlight)
    {
        var seen = Volatile.Read(ref m_MaxInFlight);
        while (inFlight > seen)
        {
            var before = Interlocked.CompareExchange(ref m_MaxInFlight, inFlight, seen);
            if (before == seen)
            {
                return;
            }
            seen = before;
        }
    }

    /// <summary>
    /// The Answer is complete before the response is touched, so a handler that throws has sent
    /// nothing. Only JsonException becomes a 400 here; other exceptions pass on to the server.
    /// </summary>
    private async Task Handle(HttpContext ctx, Func<HttpContext, Task<Answer>> handler)
    {
        Answer answer;
        try
        {
            answer = await handler(ctx);
        }
        catch (JsonException)
        {
            answer = Error(400, 1008, "the body is not the expected JSON");
        }
        ctx.Response.StatusCode = answer.Status;
        // Appended one at a time because each cookie needs a Set-Cookie header of its own.
        foreach (var cookie in answer.SetCookies)
        {
            ctx.Response.Headers.Append("Set-Cookie", cookie);
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(answer.Body.ToJsonString());
    }

    private Task<Answer> RegisterUser(HttpContext ctx) => WithJson(ctx, body =>
    {
        var email = Text(body, "email");
        var password = Text(body, "password");
        // Seven characters are refused and eight pass. A missing password reads as "" and is
        // refused here too.
        if (password.Length < 8)
        {
            return Error(400, 1000, "password too short");
        }
        // The duplicate check and the add share one lock, so two registrations of one e-mail at
        // the same moment cannot both succeed.
        lock (m_Lock)
        {
            if (Users.Any(u => u.Email == email))
            {
                return Error(400, 1001, "failed to create user");
            }
            // The account starts unconfirmed, so LogIn refuses it until ConfirmEmail has received
            // its VerificationCode.
            Users.Add(new FakeUser
            {
                AccountName = Text(body, "accountName"),
                DisplayName = Text(body, "displayName"),
                Email = email,
                Password = password,
            });
        }
        return Ok(new JsonObject());
    });

    private Task<Answer> ConfirmEmail(HttpContext ctx) => WithJson(ctx, body =>
    {
        lock (m_Lock)
        {
            var user = Users.FirstOrDefault(u => u.Email == Text(body, "email"));
            if (user is null)
            {
                return Error(400, 1003, "user not found");
            }
            // A missing token gives null, which equals no code, so it counts as wrong. The code is
            // not used up: confirming again succeeds.
            if (body["token"]?.GetValue<int>() != user.VerificationCode)
            {
                return Error(400, 1006, "wrong code");
            }
            user.IsEmailConfirmed = true;
        }
        return Ok(new JsonObject());
    });

    /// <summary>
    /// Sends nothing and keeps the same code; the answer depends only on whether the account
    /// exists.
    /// </summary>
    private Task<Answer> ResendCode(HttpContext ctx) => WithJson(ctx, body =>
    {
        lock (m_Lock)
        {
            return Users.Any(u => u.Email == Text(body, "email")) ? Ok(new JsonObject()) : Error(400, 1003, "user not found");
        }
    });

    /// <summary>
    /// The order of the checks decides the error: an unconfirmed account with a wrong password gets
    /// 1010, not 1009. A session is made only after all three have passed.
    /// </summary>
    private Task<Answer> LogIn(HttpContext ctx) => WithJson(ctx, body =>
    {
        FakeUser? user;
        lock (m_Lock)
        {
            user = Users.FirstOrDefault(u => u.Email == Text(body, "email"));
        }
        if (user is null)
        {
            return Error(400, 1003, "user not found");
        }
        if (user.Password != Text(body, "password"))
        {
            return Error(401, 1010, "wrong password");
        }
        if (!user.IsEmailConfirmed)
        {
            return Error(400, 1009, "e-mail unconfirmed");
        }
        return Ok(new JsonObject { ["user"] = user.ToJson(), ["message"] = "ok" }, SessionCookies(SignIn(user)));
    });

    /// <summary>
    /// A wrong old password is a 400 here, while LogIn gives 401 with the same code. The 401 of
    /// this endpoint comes from WithUser and means there is no session. Open sessions stay valid
    /// after the change.
    /// </summary>
    private Task<Answer> ChangePassword(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var body = await JsonBody(ctx);
        if (user.Password != Text(body, "oldPassword"))
        {
            return Error(400, 1010, "wrong password");
        }
        if (Text(body, "newPassword").Length < 8)
        {
            return Error(400, 1011, "new password too short");
        }
        user.Password = Text(body, "newPassword");
        return Ok(new JsonObject());
    });

    /// <summary>
    /// Leaves the stored password as it is and only reports whether the account exists.
    /// </summary>
    private Task<Answer> ResetPassword(HttpContext ctx) => WithJson(ctx, body =>
    {
        lock (m_Lock)
        {
            return Users.Any(u => u.Email == Text(body, "email")) ? Ok(new JsonObject()) : Error(400, 1003, "user not found");
        }
    });

    /// <summary>
    /// Sends the session cookie of the request back with its attributes, so reading the profile
    /// keeps the same session rather than opening another.
    /// </summary>
    private Task<Answer> GetProfile(HttpContext ctx) => WithUser(ctx, user =>
        Task.FromResult(Ok(user.ToJson(), SessionCookies(ctx.Request.Cookies[SessionCookieName] is { } token
            ? SessionCookieName + "=" + token
            : SignIn(user)))));

    /// <summary>
    /// A partial update: a key that is absent or null leaves its value unchanged, and keys other
    /// than these two are ignored.
    /// </summary>
    private Task<Answer> UpdateMe(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var body = await JsonBody(ctx);
        if (body["displayName"] is { } name)
        {
            user.DisplayName = name.GetValue<string>();
        }
        if (body["isInitialUploaded"] is { } uploaded)
        {
            user.IsInitialUploaded = uploaded.GetValue<bool>();
        }
        return Ok(new JsonObject
        {
            ["accountName"] = user.AccountName,
            ["displayName"] = user.DisplayName,
            ["picture"] = user.Picture,
        });
    });

    private Task<Answer> DeleteMe(HttpContext ctx) => WithUser(ctx, user =>
    {
        lock (m_Lock)
        {
            Users.Remove(user);
            // Ends all of the account's sessions, so its other cookies get 401 as well. The keys
            // are copied to a list first, so that the dictionary is not changed while it is being
            // enumerated.
            foreach (var token in m_Sessions.Where(s => s.Value == user).Select(s => s.Key).ToList())
            {
                m_Sessions.Remove(token);
            }
        }
        return Task.FromResult(Ok(new JsonObject()));
    });

    private Task<Answer> UpdatePicture(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var form = await ctx.Request.ReadFormAsync();
        var file = form.Files["profilePicture"];
        if (file is null)
        {
            return Error(400, 1008, "no picture");
        }
        // One picture per account: a new one replaces the old.
        var name = "pictures/" + user.AccountName + "/" + LastSegment(file.FileName);
        // Stored before Picture is set, so the profile does not name a file that is not there yet.
        // For "user1", an upload called "C:\pics\me.png" is kept as "pictures/user1/me.png".
        AddFile(name, await ReadAll(file));
        user.Picture = FileUrl(name);
        return Ok(new JsonObject { ["picture"] = user.Picture });
    });

    private Task<Answer> GetAvatars(HttpContext ctx) => WithUser(ctx, user =>
    {
        lock (m_Lock)
        {
            // Built under the lock, with the metadata cloned by ToJson, so the reply cannot mix
            // the old and new state of an avatar being updated.
            return Task.FromResult(Ok(new JsonObject { ["avatars"] = new JsonArray(user.Avatars.Select(a => (JsonNode)a.ToJson()).ToArray()) }));
        }
    });

    /// <summary>
    /// Model and icon may each come as an uploaded file or as an address in a form field. Each call
    /// adds an entry, even for an avatarId the user already has. Metadata that is not JSON throws
    /// JsonException, which Handle answers with 400.
    /// </summary>
    private Task<Answer> SaveAvatar(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var form = await ctx.Request.ReadFormAsync();
        // The service's own id, apart from the client's avatarId. It is part of the file paths
        // below, so two avatars with equal file names do not overwrite each other.
        var id = NextId();
        var avatar = new FakeAvatar
        {
            Id = id,
            UserId = user.AccountName,
            AvatarId = form["avatarId"].ToString(),
            LoaderType = int.Parse(form["loaderType"].ToString(), CultureInfo.InvariantCulture),
            MetaData = JsonNode.Parse(form["metaData"].ToString()),
            UpdatedAt = 1700000000,
        };
        if (form.Files["avatarFile"] is { } model)
        {
            var name = "avatars/" + id + "/" + LastSegment(model.FileName);
            AddFile(name, await ReadAll(model));
            // The query makes this differ from the plain file address, yet the download still
            // works, as a route value does not include the query.
            avatar.AvatarUrl = FileUrl(name) + "?sig=1";
        }
        else
        {
            avatar.AvatarUrl = form["filePath"].ToString();
        }
        if (form.Files["icon"] is { } icon)
        {
            var name = "icons/" + id + "/" + LastSegment(icon.FileName);
            AddFile(name, await ReadAll(icon));
            avatar.Icon = FileUrl(name);
        }
        else
        {
            avatar.Icon = form["iconPath"].ToString();
        }
        // The avatar joins the list only once its files are stored, so a listing never shows a
        // half-saved one.
        lock (m_Lock)
        {
            user.Avatars.Add(avatar);
        }
        return Ok(new JsonObject { ["avatar"] = avatar.ToJson() });
    });

    private Task<Answer> UpdateAvatar(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var body = await JsonBody(ctx);
        lock (m_Lock)
        {
            // Looks for the client's avatarId, not the service's Id, and changes only the first
            // match.
            var avatar = user.Avatars.FirstOrDefault(a => a.AvatarId == Text(body, "avatarId"));
            if (avatar is null)
            {
                return Error(404, 1003, "no such avatar");
            }
            // Replaces the metadata as a whole; a body without it clears it. The clone is needed
            // because a JsonNode can have only one parent, and this one belongs to the request
            // body.
            avatar.MetaData = body["metaData"]?.DeepClone();
            avatar.UpdatedAt = body["updatedAt"]?.GetValue<long>() ?? 0;
            return Ok(new JsonObject { ["avatar"] = avatar.ToJson() });
        }
    });

    private Task<Answer> DeleteAvatar(HttpContext ctx) => WithUser(ctx, async user =>
    {
        var body = await JsonBody(ctx);
        lock (m_Lock)
        {
            // Removes every entry with this avatarId, while UpdateAvatar touches just the first.
            // The stored files remain and can still be fetched.
            var removed = user.Avatars.RemoveAll(a => a.AvatarId == Text(body, "avatarId"));
            return removed == 0 ? Error(404, 1003, "no such avatar") : Ok(new JsonObject());
        }
    });

    private Task<Answer> GetOwnedPackages(HttpContext ctx) => WithUser(ctx, user =>
    {
        // The platform must be given, but its value does not filter the list.
        if (string.IsNullOrEmpty(ctx.Request.Query["platform"]))
        {
            return Task.FromResult(Error(400, 1008, "no platform"));
        }
        lock (m_Lock)
        {
            return Task.FromResult(Ok(new JsonObject { ["packages"] = Array(user.OwnedMotionPackages) }));
        }
    });

    /// <summary>
    /// Needs no session, unlike the owned packages. Here too the platform is required but does not
    /// filter.
    /// </summary>
    private Task<Answer> GetCataloguePackages(HttpContext ctx)
    {
        if (string.IsNullOrEmpty(ctx.Request.Query["platform"]))
        {
            return Task.FromResult(Error(400, 1008, "no platform"));
        }
        lock (m_Lock)
        {
            return Task.FromResult(Ok(new JsonObject { ["packages"] = Array(CatalogueMotionPackages) }));
        }
    }

    /// <summary>
    /// The catalogue filtered by the flags ("official" keeps category 0, "collaboration" the others, neither keeps
    /// all) and the search text in either language, one page (from 1) of <see cref="PaidAvatarPageSize"/>.
    /// </summary>
    private Task<Answer> GetPaidAvatars(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        // Only the exact text "true" sets a flag; "True" or "1" counts as not set.
        var official = query["official"] == "true";
        var collaboration = query["collaboration"] == "true";
        var search = query["searchText"].ToString();
        // A missing page, "0" and "-1" all end here, so the Skip below never gets a negative
        // count.
        if (!int.TryParse(query["page"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var page) || page < 1)
        {
            return Task.FromResult(Error(400, 1008, "no page"));
        }
        lock (m_Lock)
        {
            var matching = PaidAvatars.Where(a =>
            {
                // An item without a category compares as not 0 and so falls in with the
                // collaborations. With both flags set, everything is kept.
                var isOfficial = a["category"]?.GetValue<int>() == 0;
                var kept = (!official && !collaboration) || (official && isOfficial) || (collaboration && !isOfficial);
                // An item without a name becomes "", so any search text leaves it out.
                var name = a["name"]?.ToJsonString() ?? "";
                return kept && (search.Length == 0 || name.Contains(search, StringComparison.OrdinalIgnoreCase));
            }).ToList();
            // With five matches and a page size of 2, page 2 skips two and gives the third and
            // fourth, page 3 gives the fifth, and page 4 is an empty list with status 200. The
            // count sent along is the five matches, not the page's length, so a client can work
            // out the number of pages.
            var pageItems = matching.Skip((page - 1) * PaidAvatarPageSize).Take(PaidAvatarPageSize).ToList();
            return Task.FromResult(Ok(new JsonObject { ["avatars"] = Array(pageItems), ["avatarsCount"] = matching.Count }));
        }
    }

    private Task<Answer> GetNews(HttpContext ctx)
    {
        lock (m_Lock)
        {
            return Task.FromResult(Ok(new JsonObject { ["latestNews"] = Array(News) }));
        }
    }

    /// <summary>
    /// The body is read before the handler runs, which lets the handler be synchronous and hold the
    /// lock for its whole lookup and change.
    /// </summary>
    private async Task<Answer> WithJson(HttpContext ctx, Func<JsonObject, Answer> handler) =>
        handler(await JsonBody(ctx));

    /// <summary>
    /// Without a cookie, or with a token not in m_Sessions, it answers 401 before the body is read.
    /// The handler runs outside the lock, so it can await and then take the lock itself.
    /// </summary>
    private Task<Answer> WithUser(HttpContext ctx, Func<FakeUser, Task<Answer>> handler)
    {
        FakeUser? user = null;
        if (ctx.Request.Cookies[SessionCookieName] is { } token)
        {
            lock (m_Lock)
            {
                user = m_Sessions.GetValueOrDefault(token);
            }
        }
        return user is null ? Task.FromResult(Error(401, 1007, "not signed in")) : handler(user);
    }

    private static async Task<JsonObject> JsonBody(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Empty or broken text makes Parse throw JsonException, while "[]" or "null" parses but is
        // no object and throws here. Either way Handle answers 400 with code 1008.
        return JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
    }

    /// <summary>
    /// A key that is absent or null reads as "", so callers treat missing text and empty text
    /// alike.
    /// </summary>
    private static string Text(JsonObject body, string key) => body[key]?.GetValue<string>() ?? "";

    /// <summary>
    /// Clones each item because a node can have only one parent: putting the listed objects
    /// themselves in the reply would make the next request for them throw.
    /// </summary>
    private static JsonArray Array(IEnumerable<JsonObject> items) =>
        new(items.Select(i => (JsonNode)i.DeepClone()).ToArray());

    private static async Task<byte[]> ReadAll(IFormFile file)
    {
        using var bytes = new MemoryStream();
        await file.CopyToAsync(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// Cuts at both kinds of slash, as a client may send a whole path as the file name:
    /// "C:\models/a.vrm" gives "a.vrm".
    /// </summary>
    private static string LastSegment(string name) => name.Split('/', '\\')[^1];

    /// <summary>
    /// Takes a bare "name=value" pair. The Expires date contains a comma, so a client that joins
    /// the two headers cannot split them at every comma.
    /// </summary>
    private static string[] SessionCookies(string session) =>
        new[]
        {
            session + "; Path=/; Expires=Wed, 21 Oct 2037 07:28:00 GMT; HttpOnly; SameSite=Lax",
            RouteCookie + "; Path=/",
        };

    /// <summary>
    /// Shares its counter with SignIn: after a first session "s1", the first avatar is "r2".
    /// </summary>
    private string NextId() => "r" + Interlocked.Increment(ref m_NextId).ToString(CultureInfo.InvariantCulture);

    private static Answer Ok(JsonNode body, string[]? setCookies = null) => new(200, body, setCookies ?? System.Array.Empty<string>());

    /// <summary>
    /// The code in the body is separate from the HTTP status: 1003, for example, goes out with 400
    /// for an unknown user and with 404 for an unknown avatar.
    /// </summary>
    private static Answer Error(int status, int code, string message) =>
        new(status, new JsonObject { ["code"] = code, ["message"] = message }, System.Array.Empty<string>());

    /// <summary>
    /// A finished reply as a plain value, which lets endpoint methods build it inside a lock while
    /// Handle does the asynchronous writing afterwards.
    /// </summary>
    private sealed record Answer(int Status, JsonNode Body, string[] SetCookies);
}
