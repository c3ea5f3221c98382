/*
 * Checks that DownloadFileAsync puts a file in place only when the whole body has arrived, and
 * otherwise leaves the folder as it was. A loopback server offers routes that answer fully, break
 * off, stall or return 404, and the tests compare the folder's content before and after. Progress
 * reports do more than get recorded: the first one tells the dropping route to break the
 * connection, and in the cancel test it triggers the cancellation. The folder, client, server and
 * first-report signal are fields, and xUnit builds a new instance for each test case, so cases do
 * not share them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

public sealed class DownloadFileTests : IAsyncLifetime
{
    private const int ModelBytes = 200_000;
    /// <summary>
    /// The cast keeps the low byte, so the values run 0, 7, 14 and on, and i = 37 gives 259 - 256 =
    /// 3. Varied content lets the comparison notice lost or shifted pieces that a block of equal
    /// bytes would hide.
    /// </summary>
    private static readonly byte[] s_Model = Enumerable.Range(0, ModelBytes).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] s_Previous = "the model downloaded last week"u8.ToArray();

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-download-").FullName;
    private readonly SystemHttpClient m_Client = new();
    /// <summary>
    /// Joins client and server: the client's progress completes it, and the drop route waits for
    /// it.
    /// </summary>
    private readonly FirstProgressReport m_BodyStarted = new();
    private LoopbackServer m_Server = null!;

    private string Target => Path.Combine(m_Folder, "model.vrm");

    public Task InitializeAsync()
    {
        m_Server = LoopbackServer.Start(app =>
        {
            app.MapGet("/model", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = s_Model.Length;
                await ctx.Response.Body.WriteAsync(s_Model);
            });
            app.MapGet("/model-without-length", async (HttpContext ctx) =>
            {
                // Written in pieces with no Content-Length, so the size is only known by counting.
                for (var offset = 0; offset < s_Model.Length; offset += 50_000)
                {
                    // ModelBytes must stay a multiple of 50,000, here four pieces, because a
                    // shorter last piece would make AsMemory throw.
                    await ctx.Response.Body.WriteAsync(s_Model.AsMemory(offset, 50_000));
                    await ctx.Response.Body.FlushAsync();
                }
            });
            app.MapGet("/drop-mid-body", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = s_Model.Length;
                // Sends 100,000 of the 200,000 bytes promised in Content-Length, so the client can
                // tell that the body is incomplete.
                await ctx.Response.Body.WriteAsync(s_Model.AsMemory(0, ModelBytes / 2));
                await ctx.Response.Body.FlushAsync();
                // Without this wait the connection could end before the client has read the
                // headers, which would test a different failure. RequestAborted frees the route if
                // the client leaves first.
                await m_BodyStarted.Reported.WaitAsync(ctx.RequestAborted);
                ConnectionDrop.EndResponseHere(ctx);
            });
            app.MapGet("/stall-mid-body", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = s_Model.Length;
                await ctx.Response.Body.WriteAsync(s_Model.AsMemory(0, 1000));
                // The flush pushes the headers and the first 1000 bytes out, so the client is
                // already reading the body when the stall begins.
                await ctx.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client timed out.
                }
            });
            app.MapGet("/missing", async (HttpContext ctx) =>
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("gone");
            });
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, which closes its connections before the server shuts down. The
        // folder is deleted last, when no download can still be writing to it.
        m_Client.Dispose();
        await m_Server.DisposeAsync();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [InlineData("/model", false)]
    [InlineData("/model", true)]
    [InlineData("/model-without-length", true)]
    public async Task Complete_download_replaces_the_file_and_leaves_nothing_else(string path, bool withPrevious)
    {
        if (withPrevious)
        {
            await File.WriteAllBytesAsync(Target, s_Previous);
        }
        var progress = new RecordingProgress();

        var result = await m_Client.DownloadFileAsync(HttpRequest.Get(m_Server.Url(path)) with { DownloadProgress = progress },
            Target);

        Assert.Equal(200, result.ResponseCode);
        Assert.Equal(ModelBytes, result.Length);
        Assert.Equal(s_Model, await File.ReadAllBytesAsync(Target));
        // The target must be the only file in the folder, so a temporary file left behind by the
        // download fails the test as well.
        Assert.Equal(new[] { Target }, Directory.GetFiles(m_Folder));
        // This holds for the route without a length too: even when the size is unknown until the
        // end, the last report must be exactly 1.
        progress.AssertReachedOne();
    }

    /// <summary>
    /// Builds ten cases: five ways to fail, each with and without an earlier file at the target.
    /// </summary>
    public static TheoryData<string, long, WebRequestResult, string, bool> Failures()
    {
        var data = new TheoryData<string, long, WebRequestResult, string, bool>();
        foreach (var withPrevious in new[] { false, true })
        {
            data.Add("/drop-mid-body", HttpRequest.DefaultMaxResponseBytes, WebRequestResult.ConnectionError,
                WebRequestErrors.ConnectionClosed, withPrevious);
            data.Add("/stall-mid-body", HttpRequest.DefaultMaxResponseBytes, WebRequestResult.ConnectionError,
                WebRequestErrors.Timeout, withPrevious);
            // The limit is one byte below the size, 199,999 against 200,000, to test the exact
            // edge. This route announces its size in the headers, while the next one passes the
            // limit only as the pieces are counted.
            data.Add("/model", ModelBytes - 1, WebRequestResult.DataProcessingError, WebRequestErrors.ResponseTooLarge, withPrevious);
            data.Add("/model-without-length", ModelBytes - 1, WebRequestResult.DataProcessingError,
                WebRequestErrors.ResponseTooLarge, withPrevious);
            data.Add("/missing", HttpRequest.DefaultMaxResponseBytes, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found",
                withPrevious);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_download_leaves_no_file_and_the_previous_one_untouched(
        string path, long maxBytes, WebRequestResult result, string error, bool withPrevious)
    {
        if (withPrevious)
        {
            await File.WriteAllBytesAsync(Target, s_Previous);
        }
        var progress = new RecordingProgress();
        var request = HttpRequest.Get(m_Server.Url(path)) with
        {
            MaxResponseBytes = maxBytes,
            // Short for the stalled route, long enough for the other answers to arrive on a loaded machine.
            TimeoutSeconds = 3,
            DownloadProgress = new BothProgress(progress, m_BodyStarted),
        };

        var failure = await Assert.ThrowsAsync<WebRequestException>(() => m_Client.DownloadFileAsync(request, Target));

        Assert.Equal(result, failure.Result);
        Assert.Equal(error, failure.Error);
        // A failed download carries no body text, not even for the 404 route, which does send
        // "gone".
        Assert.Null(failure.Text);
        if (withPrevious)
        {
            Assert.Equal(new[] { Target }, Directory.GetFiles(m_Folder));
            Assert.Equal(s_Previous, await File.ReadAllBytesAsync(Target));
        }
        else
        {
            Assert.Empty(Directory.GetFiles(m_Folder));
        }
        // A fraction of 1 stands for a finished download, so a failure must not have reported it,
        // not even when the limit is passed only by the last byte.
        Assert.DoesNotContain(1.0, progress.Values);
    }

    [Fact]
    public async Task Cancelled_download_leaves_no_file()
    {
        using var cancel = new CancellationTokenSource();
        // The route sends 1000 bytes and then stalls, so the first report, and with it the cancel,
        // comes while the body is still incomplete.
        var request = HttpRequest.Get(m_Server.Url("/stall-mid-body")) with
        {
            DownloadProgress = new CancelOnFirstReport(cancel),
        };

        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which .NET
        // often throws for a cancelled wait.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => m_Client.DownloadFileAsync(request, Target, cancel.Token));

        Assert.Empty(Directory.GetFiles(m_Folder));
    }

    /// <summary>
    /// A bare file name would depend on the current directory, so it is refused just like an empty
    /// path.
    /// </summary>
    [Theory]
    [InlineData("model.vrm")]
    [InlineData("")]
    public async Task Path_must_be_an_absolute_file_path(string path)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => m_Client.DownloadFileAsync(HttpRequest.Get(m_Server.Url("/model")), path));
    }

    [Fact]
    public async Task Folder_must_exist()
    {
        // The download does not create missing folders. It reports them as a bad argument, not as
        // a failed request.
        var path = Path.Combine(m_Folder, "no-such-folder", "model.vrm");

        await Assert.ThrowsAsync<ArgumentException>(() => m_Client.DownloadFileAsync(HttpRequest.Get(m_Server.Url("/model")), path));
    }

    /// <summary>
    /// A request has room for one progress receiver, so this passes each value on to two, in order.
    /// The value is therefore recorded before the second receiver can release the drop route.
    /// </summary>
    private sealed class BothProgress(IProgress<double> first, IProgress<double> second) : IProgress<double>
    {
        public void Report(double value)
        {
            first.Report(value);
            second.Report(value);
        }
    }

    /// <summary>
    /// Cancels from inside the client's own report. Later reports do no harm, since cancelling an
    /// already cancelled source does nothing.
    /// </summary>
    private sealed class CancelOnFirstReport(CancellationTokenSource cancel) : IProgress<double>
    {
        public void Report(double value) => cancel.Cancel();
    }
}
