/*
 * Runs whole model loads against the loopback hub and checks how each one ends. A test builds a
 * ModelLoadKit, which starts the app with a signed-in account and the small VRM as the hub's model
 * file, then changes what the hub will answer, and only then calls Load. Load runs the app until
 * an end callback arrives and ten frames more, so late or repeated callbacks show up in the
 * returned ModelLoad. The asserts set that result beside the cache on disk and the requests the
 * hub recorded.
 */
using System.Text;
using Pomelin.Engine.Import;
using Pomelin.TestServers;
using Pomelin.TestServers.VRoidHub;

namespace Pomelin.Tests.Sources.HubKit.Model;

/// <summary>How a downloaded model file is taken: raw or gzip, refused when it is too large, and the service's faults.</summary>
public sealed class ModelDownloadTests
{
    /// <summary>
    /// Raw and OversizedBody have no branch in the test's switch: Raw leaves the kit as built, and
    /// OversizedBody works through the settings alone.
    /// </summary>
    public enum Served
    {
        Raw,
        GzipBody,
        GzipEncoded,
        TwoGzipBytes,
        CorruptGzip,
        GzipBomb,
        OversizedBody,
        HtmlWith200,
        UnauthorizedOnce,
        RedirectToStorage,
    }

    // served, the load succeeds, the failure's type and a part of its message
    public static TheoryData<Served, bool, Type?, string> Cases => new()
    {
        { Served.Raw, true, null, "" },
        { Served.GzipBody, true, null, "" },
        { Served.GzipEncoded, true, null, "" },
        // Exactly two bytes 1F 8B are plain data, which is no GLB.
        { Served.TwoGzipBytes, false, typeof(ModelImportException), "" },
        { Served.CorruptGzip, false, typeof(InvalidDataException), "" },
        { Served.GzipBomb, false, typeof(InvalidDataException), "limit" },
        { Served.OversizedBody, false, typeof(Exception), "NETWORK_ERROR: Response body is larger" },
        { Served.HtmlWith200, false, typeof(ModelImportException), "" },
        { Served.UnauthorizedOnce, true, null, "" },
        { Served.RedirectToStorage, true, null, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_download_ends_once_with_the_model_or_a_clear_failure(Served served, bool succeeds, Type? failure, string message)
    {
        // The limit has to exist before the kit is built, because its constructor starts the app
        // with these settings. The hub still serves the usual VRM; the limit is lowered to 100000
        // bytes instead of the file being made larger.
        var settings = served == Served.OversizedBody
            ? new Dictionary<string, string> { ["ModelHosting:VRoidHub:MaxModelBytes"] = "100000" }
            : null;
        using var kit = new ModelLoadKit(settings);
        // Scripted answers are registered by path before the load runs, so the path is built from
        // the licence id the hub will give out next.
        var download = LoopbackVRoidHub.DownloadPath(kit.Hub.NextLicenseId);
        switch (served)
        {
            case Served.GzipBody:
                kit.Hub.FileEncoding = HubFileEncoding.GzipBody;
                break;
            case Served.GzipEncoded:
                kit.Hub.FileEncoding = HubFileEncoding.GzipEncoded;
                break;
            case Served.TwoGzipBytes:
                kit.Hub.SetModelFile(ModelLoadKit.VersionId, [0x1F, 0x8B]);
                break;
            case Served.CorruptGzip:
                // With more bytes behind the same two, the data counts as gzip, so the expected
                // failure comes from unpacking and not from the import.
                kit.Hub.SetModelFile(ModelLoadKit.VersionId, [0x1F, 0x8B, 8, 0, 1, 2, 3, 4, 5, 6, 7]);
                break;
            case Served.GzipBomb:
                // 60 MB of zeros, more than four times the model's announced 12 MB.
                kit.Hub.SetModelFile(ModelLoadKit.VersionId, LoopbackVRoidHub.Gzip(new byte[60_000_000]));
                break;
            case Served.HtmlWith200:
                // Status 200 makes the page look like a finished download, so it is the importer
                // that has to refuse it.
                kit.Hub.Script("GET", download, FakeFault.Status(200, "<html><body>Maintenance</body></html>", "text/html"));
                break;
            case Served.UnauthorizedOnce:
                kit.Hub.Script("GET", download, FakeFault.Status(401,
                    """{"data":null,"error":{"code":"UNAUTHORIZED","message":"expired","details":{}},"_links":{},"rand":"x"}"""));
                break;
            case Served.RedirectToStorage:
                kit.Hub.RedirectDownloads = true;
                break;
        }

        var load = kit.Load();

        Assert.Equal(1, load.Ends);
        Assert.Equal(succeeds, load.Root is not null);
        if (failure is not null)
        {
            Assert.IsAssignableFrom(failure, load.Error);
            Assert.Contains(message, load.Error!.Message, StringComparison.Ordinal);
            // A refused download may leave neither a licence record nor any file, a partly written
            // one included.
            Assert.Null(ModelLoadKit.Record());
            Assert.Empty(Directory.GetFiles(Pomelin.Sources.HubKit.Model.ModelCacheFile.Folder));
        }
        else
        {
            Assert.Null(load.Error);
            // The comparison is with the plain VRM in the gzip cases too, so the cache must hold
            // the unpacked bytes. The name joins model id 1001 and version id 5001.
            Assert.Equal(ModelLoadKit.Vrm, File.ReadAllBytes(ModelLoadKit.CachePath("1001_5001")));
        }
        // Every file that arrived was announced complete before its import.
        if (served != Served.OversizedBody)
        {
            Assert.Equal(1f, load.Progress[^1]);
        }
        // ProgressBeforeEnd was counted inside the end callback, so a report arriving in the ten
        // later frames would make the two differ.
        Assert.Equal(load.Progress.Count, load.ProgressBeforeEnd);
        if (served == Served.UnauthorizedOnce)
        {
            // The kit stores its account without calling the token path, so this one request is
            // the renewal after the 401. The two downloads are the refused one and its repeat.
            Assert.Single(kit.Kit.Requests("/oauth/token"));
            Assert.Equal(2, kit.Downloads);
        }
        if (served == Served.RedirectToStorage)
        {
            var storage = Assert.Single(kit.Hub.Requests, r => r.Path.StartsWith(LoopbackVRoidHub.StoragePath, StringComparison.Ordinal));
            // The access token is meant for the hub's API and must not travel on to the storage
            // address.
            Assert.Null(storage.Header("Authorization"));
        }
    }

    [Fact]
    public void A_failed_licence_request_ends_the_load_with_the_error_record_and_downloads_nothing()
    {
        using var kit = new ModelLoadKit();
        kit.Hub.Script("POST", "/api/download_licenses", FakeFault.Status(403,
            """{"data":null,"error":{"code":"FORBIDDEN","message":"not downloadable","details":{}},"_links":{},"rand":"x"}"""));

        var load = kit.Load();

        var error = Assert.IsType<Pomelin.Sources.HubKit.ApiRequestFailException>(load.Error);
        Assert.Equal("FORBIDDEN", error.Error.code);
        // Without a licence there is no download path to ask for, so the load must stop before any
        // download request.
        Assert.Equal(0, kit.Downloads);
        Assert.Equal(1, load.Ends);
    }

    [Fact]
    public void Data_imports_from_memory_without_reading_files_beside_it()
    {
        // A glTF JSON naming a buffer file is no GLB: it is refused rather than looked for on the disk.
        var gltf = Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"},"buffers":[{"uri":"../../secret.bin","byteLength":4}]}""");
        using var kit = new ModelLoadKit();
        kit.Hub.SetModelFile(ModelLoadKit.VersionId, gltf);

        var load = kit.Load();

        // IsType accepts only this exact type, so an exception from looking for the buffer file
        // would fail the test.
        Assert.IsType<ModelImportException>(load.Error);
    }
}
