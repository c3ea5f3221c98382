/*
 * Checks the download helper against a test bed that holds a file service, a data folder and a log
 * sink. Files are first put on the service or in the folder, then the call goes through m_Bed.Run
 * for a result or m_Bed.Fails for an expected exception. The service's list of requests shows
 * whether the helper went to the network or answered from disk.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Service.Factory;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Factory;

public sealed class DownloadHelperTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void An_existing_file_is_reused_without_a_request_and_a_forced_download_replaces_it()
    {
        m_Bed.Service.AddFile("model.vrm", [7, 7, 7]);
        var url = m_Bed.Service.FileUrl("model.vrm");
        // The stored byte differs from the three on the service, so the content read back tells
        // which copy was used.
        m_Bed.StoreFile("model.vrm", [1]);

        var path = m_Bed.Run(() => DownloadHelper.DownloadFileIfNotExists(url, "model.vrm"));
        Assert.Equal(Path.Combine(m_Bed.DataFolder, "model.vrm"), path);
        Assert.Equal([1], File.ReadAllBytes(path));
        Assert.Empty(m_Bed.Service.Requests);

        Assert.Equal(path, m_Bed.Run(() => DownloadHelper.DownloadFile(url, "model.vrm")));
        Assert.Equal([7, 7, 7], File.ReadAllBytes(path));
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Information, "Save file at " + path));

        // A missing file is fetched once and then reused.
        File.Delete(path);
        m_Bed.Run(() => DownloadHelper.DownloadFileIfNotExists(url, "model.vrm"));
        m_Bed.Run(() => DownloadHelper.DownloadFileIfNotExists(url, "model.vrm"));
        // One request came from the forced download and one from the first call after the delete;
        // the second call found the file again.
        Assert.Equal(2, m_Bed.Service.Requests.Count);
    }

    [Fact]
    public void A_failed_transfer_raises_the_error_naming_url_and_path_and_leaves_no_file()
    {
        var url = m_Bed.Service.FileUrl("missing.vrm");
        var path = Path.Combine(m_Bed.DataFolder, "missing.vrm");

        var e = m_Bed.Fails<Exception>(() => DownloadHelper.DownloadFileIfNotExists(url, "missing.vrm"));

        Assert.Equal("ファイルのダウンロードに失敗しました。url: " + url + ", path: " + path, e.Message);
        Assert.False(File.Exists(path));
        // The save message belongs to success alone, so a failed transfer must not have logged it.
        Assert.False(m_Bed.LogSink.Contains(LogLevel.Information, "Save file at"));
    }

    [Fact]
    public void Get_texture_gives_the_image_or_raises_the_error_naming_the_url()
    {
        var image = new Texture2D(2, 3);
        m_Bed.Service.AddFile("icon.png", image.EncodeToPng());
        m_Bed.Service.AddFile("not-an-image.png", [1, 2, 3]);

        var texture = m_Bed.Run(() => DownloadHelper.GetTexture(m_Bed.Service.FileUrl("icon.png")));
        Assert.Equal((2, 3), (texture.Width, texture.Height));

        // The service does deliver these three bytes. The failure therefore comes from decoding
        // them, and it must still surface as the error that names the url.
        var url = m_Bed.Service.FileUrl("not-an-image.png");
        var e = m_Bed.Fails<Exception>(() => DownloadHelper.GetTexture(url));
        Assert.Equal("テクスチャの取得に失敗しました。url: " + url, e.Message);
    }

    /// <summary>
    /// The rows cover a missing name, names that mean a folder, an absolute path and steps to the
    /// parent. In "sub/../../outside.vrm" the first step back cancels "sub" and the second leaves
    /// the data folder. The backslash form must be refused on platforms where it is no separator
    /// too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside.vrm")]
    [InlineData("/etc/outside.vrm")]
    [InlineData("sub/../../outside.vrm")]
    [InlineData("..\\outside.vrm")]
    public void Hostile_names_are_refused_before_any_request(string? fileName)
    {
        m_Bed.Service.AddFile("model.vrm", [7]);
        var url = m_Bed.Service.FileUrl("model.vrm");

        m_Bed.Fails<UnsafePathException>(() => DownloadHelper.DownloadFile(url, fileName));
        m_Bed.Fails<UnsafePathException>(() => DownloadHelper.DownloadFileIfNotExists(url, fileName));

        // Both entry points were called, so an empty list shows that each checks the name before
        // it asks the service.
        Assert.Empty(m_Bed.Service.Requests);
        Assert.False(File.Exists(Path.Combine(m_Bed.Folder, "outside.vrm")));
    }
}
