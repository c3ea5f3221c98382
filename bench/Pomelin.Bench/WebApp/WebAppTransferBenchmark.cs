/*
 * Times uploads and downloads against a local service, each direction forming a category with its
 * own bare baseline. Setup starts the service, signs a user in and puts the address and cookie
 * into the static state shared with the client, so it has to finish before a transfer starts. The
 * bare methods take the same address and cookie from fields instead. Downloads land in a temporary
 * folder that cleanup deletes once the service has stopped.
 */
using System.Net.Http;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Bench.WebApp;

/// <summary>
/// A 50 MB file up to and down from the loopback web service: through the web-service client (profile-picture
/// upload, file download) against a bare <see cref="HttpClient"/> sending and copying the same bytes to the same
/// endpoints. The "Throughput/baseline" column is the client's throughput over the bare copy's (goal: 0.8 or more).
/// Without a frame loop the client's continuations run on the thread pool; in the app each adds at most a frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(Columns))]
public class WebAppTransferBenchmark
{
    private const int FileBytes = 50 * 1024 * 1024;
    private const string FileName = "bench.bin";

    private FakeWebService m_Service = null!;
    private HttpClient m_Bare = null!;
    private byte[] m_Bytes = Array.Empty<byte>();
    private string m_Folder = "";
    private string m_Cookie = "";

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new ThroughputRatioColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Bytes = new byte[FileBytes];
        // Seeded random bytes make the payload identical on each run and practically
        // incompressible.
        new Random(7).NextBytes(m_Bytes);
        m_Service = FakeWebService.Start();
        m_Service.RecordBodies = false;
        m_Service.AddFile(FileName, m_Bytes);
        m_Cookie = m_Service.SignIn(m_Service.AddUser("bench@example.com", "bench password"));
        m_Folder = Directory.CreateTempSubdirectory("pomelin-bench-").FullName;

        // The client is constructed without arguments, so the service address is set here rather
        // than handed to it.
        Constants.Settings = new AppSettings { WebServiceBaseAddress = m_Service.BaseAddress };
        LoginCookie.LoadAsync(new InMemoryProtectedStore()).GetAwaiter().GetResult();
        // Stores the session the service issued, through an in-memory store, so the benchmark's
        // login is not kept on disk.
        LoginCookie.SetAsync(m_Cookie).GetAwaiter().GetResult();
        // With the handler's cookie container off, the Cookie header written by hand in the upload
        // is the only one sent, and cookies from responses are not kept.
        m_Bare = new HttpClient(new SocketsHttpHandler { UseCookies = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Bare.Dispose();
        m_Service.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Upload")]
    public async Task BareUpload()
    {
        using var content = new MultipartFormDataContent();
        var file = new ByteArrayContent(m_Bytes);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        content.Add(file, "profilePicture", FileName);
        using var request = new HttpRequestMessage(HttpMethod.Post, m_Service.BaseAddress + "/me/picture") { Content = content };
        request.Headers.Add("Cookie", m_Cookie);
        using var response = await m_Bare.SendAsync(request);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// A new client is made on each call, so its construction is part of the measured time.
    /// </summary>
    [Benchmark, BenchmarkCategory("Upload")]
    public Task ClientUpload() => new WebAppClient().UpdateProfilePicture(m_Bytes, FileName);

    [Benchmark(Baseline = true), BenchmarkCategory("Download")]
    public async Task BareDownload()
    {
        // Returning after the headers lets the body stream to the file; the default would first
        // buffer all 50 MB in memory.
        using var response = await m_Bare.GetAsync(m_Service.FileUrl(FileName), HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        // Create truncates the file left by the previous iteration, so each one writes the whole
        // length again.
        await using var file = new FileStream(Path.Combine(m_Folder, "bare.bin"), FileMode.Create, FileAccess.Write,
            FileShare.None, 81920, useAsync: true);
        await response.Content.CopyToAsync(file);
    }

    [Benchmark, BenchmarkCategory("Download")]
    public async Task ClientDownload()
    {
        // A false result becomes an exception, so a failed download cannot pass as a fast one.
        if (!await new WebAppClient().DownloadFile(m_Service.FileUrl(FileName), Path.Combine(m_Folder, "client.bin")))
        {
            throw new InvalidOperationException("The download through the client failed.");
        }
    }
}
