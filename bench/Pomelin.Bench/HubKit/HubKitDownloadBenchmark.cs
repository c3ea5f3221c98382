/*
 * Compares two downloads of the same bytes from a server in this process. Setup fills the payload,
 * starts the server and creates both clients once, so start-up cost stays out of the timings.
 * BareDownload awaits its response off the frame loop, while KitDownload has to step the host
 * until a callback reports the outcome. Both return the byte count.
 */
using System.Net.Http;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Bench.WebApp;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Net;
using Pomelin.Shell;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.TestServers;

namespace Pomelin.Bench.HubKit;

/// <summary>
/// A 50 MB model file down from a loopback server: through a VRoid Hub kit connection polled once per frame with a
/// progress callback, against a bare <see cref="HttpClient"/> reading the same bytes whole. The
/// "Throughput/baseline" column is the kit's throughput over the bare read's (goal: 0.8 or more).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[Config(typeof(Columns))]
public class HubKitDownloadBenchmark
{
    /// <summary>
    /// 52,428,800 bytes; KitDownload compares the received length with this.
    /// </summary>
    private const int FileBytes = 50 * 1024 * 1024;
    private const string DownloadPath = "/api/download_licenses/1/download";
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    private LoopbackServer m_Server = null!;
    private HeadlessHost m_Host = null!;
    private HttpClient m_Bare = null!;
    private byte[] m_Bytes = Array.Empty<byte>();
    private string m_BaseAddress = "";

    private sealed class Columns : ManualConfig
    {
        /// <summary>
        /// Adds the throughput column to the results table.
        /// </summary>
        public Columns() => AddColumn(new ThroughputRatioColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Bytes = new byte[FileBytes];
        // Random bytes hardly compress, so the transfer stays at full size, and the fixed seed
        // repeats them on each run.
        new Random(7).NextBytes(m_Bytes);
        m_Server = LoopbackServer.Start(app => app.MapGet(DownloadPath, async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/octet-stream";
            // Declaring the length tells the client the full size before the body arrives.
            ctx.Response.ContentLength = m_Bytes.Length;
            await ctx.Response.Body.WriteAsync(m_Bytes);
        }));
        // The path starts with a slash, so the address drops its own; otherwise the joined URL
        // would hold two.
        m_BaseAddress = m_Server.BaseAddress.ToString().TrimEnd('/');
        m_Host = new HeadlessHost();
        AppHttpClient.Shared = new SystemHttpClient(new HttpClientOptions());
        m_Bare = new HttpClient(new SocketsHttpHandler { UseCookies = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients go before the server, so nothing is still using it when it stops.
        m_Bare.Dispose();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> BareDownload()
    {
        // The engine host owns this thread's synchronisation context and runs only inside its frames.
        using var response = await m_Bare.GetAsync(m_BaseAddress + DownloadPath, HttpCompletionOption.ResponseHeadersRead)
            .ConfigureAwait(false);
        // An error answer throws here and is not timed as a quick download.
        response.EnsureSuccessStatusCode();
        // The call above returned once the headers were in, so the body is read here, whole and
        // into memory.
        return (await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false)).Length;
    }

    [Benchmark]
    public int KitDownload()
    {
        IWebResponse? done = null;
        HttpRequestFailException? failed = null;
        var progress = 0f;
        var connection = ConnectionFactory.CreateHttpConnection(new ApiUrl(m_BaseAddress, DownloadPath), HTTPMethods.Get, null,
            ApiHeader.GenerateHeader(new Dictionary<string, string> { ["Accept-Encoding"] = "gzip" }, "bench-token"))!;
        // The handlers are attached before the request starts, so no report can come before there
        // is something to receive it.
        connection.OnDownloadProgress = p => progress = p;
        connection.OnSuccess = r => done = r;
        connection.OnError = e => failed = e;
        connection.RequestAsync(300);
        m_Host.RunUntilReal(() => done is not null || failed is not null, s_Deadline);
        // Success needs all three: no error, the full length, and progress that reached 1. A short
        // body or a missing last progress report thus fails the run instead of giving a flattering
        // time.
        if (failed is not null || done!.Data.Length != FileBytes || progress < 1f)
        {
            throw new InvalidOperationException("The download through the kit failed: " + failed?.Message);
        }
        return done.Data.Length;
    }
}
