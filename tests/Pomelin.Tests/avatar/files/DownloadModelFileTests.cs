/*
 * Downloads model files with AvatarFileHelper.DownloadModelFile from a loopback web server and
 * checks the saved name, the exception or the log. InitializeAsync comes first: it points the
 * application folders at a temporary root, pins the clock, captures the log and starts the server.
 * The routes that serve a file answer through Reply, which also records the request, so a test can
 * look at what was sent. Folders, clock, log sinks and the helper's settings are static, so each
 * test leaves them to DisposeAsync to reset.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;
using Pomelin.TestServers;

namespace Pomelin.Tests.Avatar.Files;

/// <summary>Model downloads from a loopback server into the persistent-data folder.</summary>
public sealed class DownloadModelFileTests : IAsyncLifetime
{
    /// <summary>
    /// The two samples differ only in the extensionsUsed entry, and the /uc cases expect .glb for
    /// this one and .vrm for the other, so the extension there can only come from the content.
    /// </summary>
    private static readonly byte[] s_Glb = Glb("""{"asset":{"version":"2.0"}}""");
    private static readonly byte[] s_Vrm = Glb("""{"asset":{"version":"2.0"},"extensionsUsed":["VRMC_vrm"]}""");

    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-model-download-").FullName;
    private readonly CapturingLogSink m_Log = new();
    private readonly List<RecordedRequest> m_Requests = new();
    private LoopbackServer m_Server = null!;

    /// <summary>
    /// Read from the static on each use, because the folder is known only once InitializeAsync has
    /// set the layout.
    /// </summary>
    private string Data => AppFolders.PersistentDataPath;

    public Task InitializeAsync()
    {
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        // Given as local time and converted to UTC for the clock, so the stamp 20240302140309 in
        // the expected names holds in whatever time zone the tests run.
        WallClock.Current = new ManualWallClock(new DateTime(2024, 3, 2, 14, 3, 9, DateTimeKind.Local).ToUniversalTime());
        Log.SetSinks(m_Log);
        m_Server = LoopbackServer.Start(app =>
        {
            app.MapGet("/named", (HttpContext ctx) => Reply(ctx, s_Vrm,
                "attachment; filename*=UTF-8''Avatar%20One.vrm; filename=\"Avatar One.vrm\""));
            app.MapGet("/exe", (HttpContext ctx) => Reply(ctx, s_Glb, "attachment; filename=\"tool.exe\""));
            app.MapGet("/models/robot.fbx", (HttpContext ctx) => Reply(ctx, "Kaydara FBX Binary  \0"u8.ToArray()));
            app.MapGet("/uc", (HttpContext ctx) => Reply(ctx, ctx.Request.Query["id"] == "vrm" ? s_Vrm : s_Glb));
            app.MapGet("/page", (HttpContext ctx) => Reply(ctx, "<html>sign in first</html>"u8.ToArray()));
            app.MapGet("/missing", (HttpContext ctx) =>
            {
                ctx.Response.StatusCode = 404;
                return ctx.Response.WriteAsync("no such model");
            });
            app.MapGet("/huge", async (HttpContext ctx) =>
            {
                // One byte more than the cap that the test sets, while only 16 bytes are sent, so
                // the refusal has to come from the announced length and not from counting received
                // data.
                ctx.Response.ContentLength = ModelFileSettings.MaxAvatarFileSize + 2;
                await ctx.Response.Body.WriteAsync(new byte[16]);
                await ctx.Response.Body.FlushAsync();
                // Hold the connection until the client gives up on the announced size; dropping it at once could
                // reach the client before the headers and read as a connection error.
                try
                {
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                // The body is far shorter than announced, so the connection is dropped instead of
                // the response being completed.
                ctx.Abort();
            });
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server's shutdown is awaited first, so the statics are reset and the folder deleted
        // only afterwards.
        await m_Server.DisposeAsync();
        StaticState.ResetAll();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Records the request before writing the body, so the entry is in the list by the time the
    /// client has its answer. The lock is needed because handlers run on server threads. The
    /// /missing and /huge routes do not come through here and leave no record.
    /// </summary>
    private async Task Reply(HttpContext ctx, byte[] body, string? disposition = null)
    {
        lock (m_Requests)
        {
            m_Requests.Add(new RecordedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "",
                ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), Array.Empty<byte>()));
        }
        if (disposition is not null)
        {
            // Has to precede the body, since the headers go out with the first body bytes.
            ctx.Response.Headers.ContentDisposition = disposition;
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>
    /// Builds the smallest GLB: a 12-byte header, an 8-byte chunk header and the JSON, padded with
    /// spaces to a multiple of four. The 27 characters of s_Glb become (27 + 3) / 4 * 4 = 28, which
    /// gives a file of 48 bytes. The padding counts characters, so the JSON must be plain ASCII.
    /// </summary>
    private static byte[] Glb(string json)
    {
        var padded = Encoding.UTF8.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        var glb = new byte[12 + 8 + padded.Length];
        Encoding.ASCII.GetBytes("glTF").CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        // The file length includes both headers (48 for s_Glb), whereas the chunk length below
        // counts only the padded JSON (28).
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded.Length).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        padded.CopyTo(glb, 20);
        return glb;
    }

    [Fact]
    public async Task The_extended_header_name_names_the_saved_file_without_cookie_and_with_the_common_headers()
    {
        AvatarFileHelper.CommonHeaders = () => new Dictionary<string, string> { ["X-POMELIN-PLATFORM"] = "Android" };

        var saved = await AvatarFileHelper.DownloadModelFile(m_Server.Url("/named"));

        Assert.Equal(Path.Combine(Data, "Avatar One_20240302140309.vrm"), saved.FullName);
        Assert.Equal(s_Vrm, File.ReadAllBytes(saved.FullName));
        // A single file in the folder shows that no temporary or partial copy stays beside the
        // saved one.
        Assert.Single(Directory.GetFiles(Data));
        var request = Assert.Single(m_Requests);
        Assert.Null(request.Header("Cookie"));
        Assert.Equal("Android", request.Header("X-POMELIN-PLATFORM"));
        Assert.True(m_Log.Contains(LogLevel.Information, "Success to Save download file(" + saved.FullName + ")."));
    }

    /// <summary>
    /// The last path segment gives the name, and query and fragment add nothing to it. A known
    /// extension such as .fbx is kept; "exe" and "uc" have none, so the content decides.
    /// </summary>
    [Theory]
    // A header name with a refused extension gives way to the address's name, here with content that shows its kind.
    [InlineData("/exe", "exe_20240302140309.glb")]
    [InlineData("/models/robot.fbx?token=secret#x", "robot_20240302140309.fbx")]
    [InlineData("/uc?id=glb&export=download", "uc_20240302140309.glb")]
    [InlineData("/uc?id=vrm&export=download", "uc_20240302140309.vrm")]
    public async Task Without_a_usable_header_the_address_and_the_content_name_the_file(string path, string expected)
    {
        var saved = await AvatarFileHelper.DownloadModelFile(m_Server.Url(path));

        Assert.Equal(expected, saved.Name);
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_download_that_is_no_model_file_is_refused_and_nothing_is_kept()
    {
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => AvatarFileHelper.DownloadModelFile(m_Server.Url("/page?sig=secret")));

        // The message names host and path, enough to find the link, but leaves out the query,
        // which may hold a signature.
        Assert.Contains("127.0.0.1/page", e.Message);
        Assert.DoesNotContain("secret", e.Message);
        Assert.Empty(Directory.GetFiles(Data));
    }

    [Fact]
    public async Task A_failed_request_is_a_web_error_named_by_its_kind_and_logged_without_the_query()
    {
        var e = await Assert.ThrowsAsync<WebRequestException>(() => AvatarFileHelper.DownloadModelFile(m_Server.Url("/missing?sig=secret")));

        Assert.Equal(WebRequestResult.ProtocolError, e.Result);
        Assert.Equal(404, e.ResponseCode);
        Assert.StartsWith("ProtocolError: HTTP/1.1 404", e.Message, StringComparison.Ordinal);
        Assert.True(m_Log.Contains(LogLevel.Warning, "ProtocolError: HTTP/1.1 404"));
        Assert.True(m_Log.Contains(LogLevel.Warning, "127.0.0.1/missing"));
        Assert.DoesNotContain(m_Log.Entries, entry => entry.Message.Contains("secret", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Data));
    }

    [Fact]
    public async Task A_download_above_the_cap_is_refused()
    {
        // The settings refuse a cap equal to MaxAvatarFileSize, so one byte more is the lowest
        // they accept.
        AvatarFileHelper.Settings = new ModelFileSettings { MaxDownloadBytes = ModelFileSettings.MaxAvatarFileSize + 1 };

        var e = await Assert.ThrowsAsync<WebRequestException>(() => AvatarFileHelper.DownloadModelFile(m_Server.Url("/huge")));

        Assert.Equal(WebRequestResult.DataProcessingError, e.Result);
        Assert.Empty(Directory.GetFiles(Data));
    }

    /// <summary>
    /// The pinned clock gives both downloads the same stamp, so only the added _1 keeps the names
    /// apart.
    /// </summary>
    [Fact]
    public async Task The_same_link_twice_within_one_second_never_overwrites_the_first_file()
    {
        var first = await AvatarFileHelper.DownloadModelFile(m_Server.Url("/named"));
        var second = await AvatarFileHelper.DownloadModelFile(m_Server.Url("/named"));

        Assert.Equal("Avatar One_20240302140309_1.vrm", second.Name);
        Assert.True(first.Exists);
    }

    /// <summary>
    /// One relative and one empty link: both fail while the address is parsed, and the empty
    /// request list shows that the server was not reached.
    /// </summary>
    [Theory]
    [InlineData("models/robot.fbx")]
    [InlineData("")]
    public async Task A_link_that_is_not_an_absolute_address_fails_before_anything_is_sent(string link)
    {
        await Assert.ThrowsAsync<UriFormatException>(() => AvatarFileHelper.DownloadModelFile(link));

        Assert.Empty(m_Requests);
    }
}
