/*
 * Tests importing a model from a ZIP archive: which archives are refused and with what reason, and
 * that the unpacked files are gone afterwards. MakeZip or OverlappingZip writes an archive into
 * the test's own folder, and most tests pass it to ModelFileReader.Read with Cache as the
 * temporary folder. They then compare the exception or the model, and several finish with
 * AssertNothingLeftIn to see that Cache is missing or empty. One test calls ZipModelExtractor
 * directly, to look at the unpacked files before they are deleted.
 */
using System.IO.Compression;
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Zip;
using Pomelin.Import.Tests.Gltf;

namespace Pomelin.Import.Tests.Zip;

/// <summary>
/// The attribute informs the platform analyzer, since File.GetUnixFileMode does not work on
/// Windows; by itself it does not skip the tests elsewhere.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class ZipModelExtractorTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-zip-").FullName;

    /// <summary>
    /// The tests do not create this folder themselves. Archives and source files lie beside it, so
    /// whatever is found inside it came from an import.
    /// </summary>
    private string Cache => Path.Combine(m_Folder, "cache");

    /// <summary>
    /// Each row holds a name, the expected reason, and the entries with their sizes in zero bytes.
    /// </summary>
    public static IEnumerable<object[]> HostileArchives()
    {
        yield return Row("traversal entry", ImportFailureReason.InvalidArchive, ("../evil.vrm", 10));
        yield return Row("nested traversal", ImportFailureReason.InvalidArchive, ("models/../../evil.vrm", 10));
        yield return Row("absolute entry", ImportFailureReason.InvalidArchive, ("/tmp/evil.vrm", 10));
        yield return Row("backslash entry", ImportFailureReason.InvalidArchive, ("..\\evil.vrm", 10));
        yield return Row("drive letter entry", ImportFailureReason.InvalidArchive, ("C:/evil.vrm", 10));
        yield return Row("NUL in entry", ImportFailureReason.InvalidArchive, ("a\0.vrm", 10));
        // The rows with a dot or root entry also hold a model.vrm, so the refusal must come from
        // the bad name and not from a missing model.
        yield return Row("dot entry", ImportFailureReason.InvalidArchive, (".", 10), ("model.vrm", 10));
        yield return Row("dot slash dot entry", ImportFailureReason.InvalidArchive, ("./.", 10), ("model.vrm", 10));
        yield return Row("dot in a folder", ImportFailureReason.InvalidArchive, ("models/.", 10), ("model.vrm", 10));
        yield return Row("root entry", ImportFailureReason.InvalidArchive, ("/", 0), ("model.vrm", 10));
        // 64 MiB of zeros pack to a tiny fraction of that size, so the archive on disk stays
        // small.
        yield return Row("bomb", ImportFailureReason.InvalidArchive, ("model.vrm", 64 * 1024 * 1024));
        yield return Row("images only", ImportFailureReason.NoModelInArchive, ("face.png", 10), ("body/skin.jpg", 10));
        // The text files alone are one over the limit, and the model makes it two; the files are
        // empty, so the count and not the size is tested.
        yield return Row("too many entries", ImportFailureReason.InvalidArchive,
            Enumerable.Range(0, ImportLimits.Default.MaxZipEntries + 1).Select(i => ($"f{i}.txt", 0)).Append(("model.vrm", 10)).ToArray());
    }

    /// <summary>
    /// Splits the pairs into two arrays of the same order, matching the theory's parameters; the
    /// test pairs them again by index.
    /// </summary>
    private static object[] Row(string name, ImportFailureReason reason, params (string Name, int Zeros)[] entries) =>
        new object[] { name, reason, entries.Select(e => e.Name).ToArray(), entries.Select(e => e.Zeros).ToArray() };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Hostile_archives_are_refused_with_a_reason_and_leave_nothing_behind(string name, ImportFailureReason reason,
        string[] entryNames, int[] sizes)
    {
        var zip = MakeZip(name, entryNames.Zip(sizes, (n, s) => (n, new byte[s])).ToArray());

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache }));

        Assert.Equal(reason, e.Reason);
        // The work folder lies directly in Cache, so "../evil.vrm" would land in Cache, where the
        // next check finds it. This one looks a level higher.
        Assert.False(File.Exists(Path.Combine(m_Folder, "evil.vrm")));
        AssertNothingLeftIn(Cache);
    }

    [Fact]
    public void Entries_that_share_their_packed_data_count_against_the_archive_size_and_are_refused_before_writing()
    {
        // 1,000 directory records of one packed MiB of zeros: about 60 KB that would unpack to 1,000 MiB.
        var zip = Path.Combine(m_Folder, "overlap.zip");
        OverlappingZip.Write(zip, entries: 1000, entryBytes: 1024 * 1024);
        // Proves the premise: at most 102,400 bytes on disk stand for 1,048,576,000 unpacked, over
        // 10,000 times as much.
        Assert.InRange(new FileInfo(zip).Length, 1, 100 * 1024);

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache }));

        Assert.Equal(ImportFailureReason.InvalidArchive, e.Reason);
        // Other refusals share the InvalidArchive reason, so the message shows that the size ratio
        // was what stopped this one.
        Assert.Contains("times its size", e.Message);
        AssertNothingLeftIn(Cache);
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("broken model")]
    [InlineData("entry over the cap")]
    [InlineData("cancelled")]
    public void The_extracted_files_are_deleted_when_the_import_ends_however_it_ends(string ending)
    {
        var options = new ModelImportOptions { TemporaryFolder = Cache };
        using var cancel = new CancellationTokenSource();
        string zip;
        switch (ending)
        {
            case "broken model":
                zip = MakeZip("broken", ("model.glb", new byte[] { 1, 2, 3 }));
                break;
            case "entry over the cap":
                // The ten-byte model is under the cap of 1,000 and big.bin is over it, so a file
                // beside the model is enough to end the import.
                zip = MakeZip("big", ("model.gltf", new byte[10]), ("big.bin", new byte[4096]));
                options = options with { Limits = ImportLimits.Default with { MaxZipEntryBytes = 1000 } };
                break;
            default:
                zip = ModelWithTexture();
                if (ending == "cancelled")
                {
                    // Cancelled before the read starts, so the outcome does not depend on timing.
                    cancel.Cancel();
                }
                break;
        }

        // Record.Exception returns null when nothing is thrown. A failed assertion in here is
        // recorded too, and its type then fails the comparison below.
        var read = Record.Exception(() =>
        {
            var model = ModelFileReader.Read(zip, options, cancel.Token);
            // The texture beside the model was read before its folder went.
            Assert.NotNull(Assert.Single(model.Textures).Image);
        });

        // Compares exact types, so an exception derived from the expected one does not pass.
        Assert.Equal(ending switch
        {
            "loaded" => null,
            "cancelled" => typeof(OperationCanceledException),
            _ => typeof(ModelImportException),
        }, read?.GetType());
        AssertNothingLeftIn(Cache);
    }

    [Fact]
    public void The_archive_goes_into_a_private_folder_of_the_import_with_mac_junk_skipped()
    {
        // The "._body.vrm" entries come first and also end in .vrm, so an extractor that took the
        // first match would return the wrong file.
        var zip = MakeZip("avatar", ("__MACOSX/._body.vrm", new byte[] { 1 }), ("__MACOSX/body/._body.vrm", new byte[] { 2 }),
            ("body/body.vrm", new byte[] { 3, 4 }), ("body/tex/skin.png", new byte[] { 5 }));
        var work = ImportWorkFolder.Create(Cache);

        var model = ZipModelExtractor.Extract(zip, work.Path, ImportLimits.Default);

        Assert.Equal(Path.GetFullPath(Cache), Path.GetDirectoryName(work.Path));
        // Read, write and enter for the owner and nothing for others, which is mode 0700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(work.Path));
        Assert.Equal(Path.Combine(work.Path, "body", "body.vrm"), model);
        Assert.Equal(new byte[] { 3, 4 }, File.ReadAllBytes(model));
        Assert.True(File.Exists(Path.Combine(work.Path, "body", "tex", "skin.png")));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(work.Path, "*", SearchOption.AllDirectories), f => f.Contains("__MACOSX"));
        // Extract leaves the files in place; disposing the work folder is what deletes them, so it
        // has to come after the checks above and before the next one.
        work.Dispose();
        AssertNothingLeftIn(Cache);
    }

    [Fact]
    public void An_archive_of_images_only_gives_the_no_model_text_the_loader_recognises()
    {
        var zip = MakeZip("images", ("a.png", new byte[4]));

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache }));

        // Compares the text and not the reason, because the loader recognises this case by its
        // message.
        Assert.Equal(ModelImportException.NoModelInArchiveMessage, e.Message);
    }

    [Fact]
    public void An_entry_that_unpacks_past_the_cap_is_stopped()
    {
        // 4,096 equal bytes pack to far fewer than 1,000, so the cap has to apply to the unpacked
        // size.
        var zip = MakeZip("big", ("model.glb", new byte[4096]));
        var limits = ImportLimits.Default with { MaxZipEntryBytes = 1000, MaxZipTotalBytes = 1000 };

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache, Limits = limits }));

        Assert.Equal(ImportFailureReason.InvalidArchive, e.Reason);
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_refused()
    {
        var path = Path.Combine(m_Folder, "fake.zip");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 });

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path, new ModelImportOptions { TemporaryFolder = Cache }));

        Assert.Equal(ImportFailureReason.InvalidArchive, e.Reason);
    }

    [AssetFact]
    public void A_vrm_inside_a_zip_reads_through_the_file_reader()
    {
        var zip = MakeZip("minimal", ("__MACOSX/._in_minimal.vrm", new byte[] { 0 }),
            ("in_minimal.vrm", File.ReadAllBytes(SharedAssets.PathOf("vrm/in_minimal.vrm"))));

        var model = ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache });

        Assert.Equal(17, model.Vrm!.HumanBones.Count);
    }

    /// <summary>
    /// ZipArchive stores entry names as given, which lets the tests write names such as
    /// "../evil.vrm". Create mode fails if the file exists, so names must differ within one test.
    /// </summary>
    private string MakeZip(string name, params (string Name, byte[] Data)[] entries)
    {
        var path = Path.Combine(m_Folder, name.Replace(' ', '_') + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, data) in entries)
        {
            // Create mode allows one open entry at a time; the stream closes at the end of each
            // pass, before the next entry is created.
            using var stream = archive.CreateEntry(entryName, CompressionLevel.SmallestSize).Open();
            stream.Write(data);
        }
        return path;
    }

    /// <summary>A glTF model in a ZIP archive whose one texture is a PNG file beside it.</summary>
    private string ModelWithTexture()
    {
        var gltf = new GltfFixture();
        gltf.Array("images").Add(new JsonObject { ["uri"] = "tex/skin.png" });
        // The material points to texture 0 and that to image 0, so these indices hold while the
        // fixture adds no images or textures of its own.
        gltf.Array("textures").Add(new JsonObject { ["source"] = 0 });
        // Only images that a material uses are decoded.
        gltf.Array("materials").Add(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        var source = Directory.CreateDirectory(Path.Combine(m_Folder, "source")).FullName;
        return MakeZip("textured", ("model.gltf", File.ReadAllBytes(gltf.Write(source))),
            ("tex/skin.png", new Engine.Rendering.Texture2D(2, 2).EncodeToPng()));
    }

    /// <summary>
    /// A missing folder passes like an empty one. The message is built even when the check
    /// succeeds, so it tests for the folder again before listing it.
    /// </summary>
    private static void AssertNothingLeftIn(string folder) =>
        Assert.True(!Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any(),
            "left behind: " + (Directory.Exists(folder) ? string.Join(", ", Directory.EnumerateFileSystemEntries(folder)) : ""));

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
