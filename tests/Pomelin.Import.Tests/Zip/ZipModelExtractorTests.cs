using System.IO.Compression;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Zip;

namespace Pomelin.Import.Tests.Zip;

public sealed class ZipModelExtractorTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-zip-").FullName;

    private string Cache => Path.Combine(m_Folder, "cache");

    public static IEnumerable<object[]> HostileArchives()
    {
        yield return Row("traversal entry", ImportFailureReason.InvalidArchive, ("../evil.vrm", 10));
        yield return Row("nested traversal", ImportFailureReason.InvalidArchive, ("models/../../evil.vrm", 10));
        yield return Row("absolute entry", ImportFailureReason.InvalidArchive, ("/tmp/evil.vrm", 10));
        yield return Row("backslash entry", ImportFailureReason.InvalidArchive, ("..\\evil.vrm", 10));
        yield return Row("drive letter entry", ImportFailureReason.InvalidArchive, ("C:/evil.vrm", 10));
        yield return Row("NUL in entry", ImportFailureReason.InvalidArchive, ("a\0.vrm", 10));
        yield return Row("bomb", ImportFailureReason.InvalidArchive, ("model.vrm", 64 * 1024 * 1024));
        yield return Row("images only", ImportFailureReason.NoModelInArchive, ("face.png", 10), ("body/skin.jpg", 10));
        yield return Row("too many entries", ImportFailureReason.InvalidArchive,
            Enumerable.Range(0, ImportLimits.Default.MaxZipEntries + 1).Select(i => ($"f{i}.txt", 0)).Append(("model.vrm", 10)).ToArray());
    }

    private static object[] Row(string name, ImportFailureReason reason, params (string Name, int Zeros)[] entries) =>
        new object[] { name, reason, entries.Select(e => e.Name).ToArray(), entries.Select(e => e.Zeros).ToArray() };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Hostile_archives_are_refused_before_anything_is_written(string name, ImportFailureReason reason,
        string[] entryNames, int[] sizes)
    {
        var zip = MakeZip(name, entryNames.Zip(sizes, (n, s) => (n, new byte[s])).ToArray());

        var e = Assert.Throws<ModelImportException>(() => ZipModelExtractor.Extract(zip, Cache, ImportLimits.Default));

        Assert.Equal(reason, e.Reason);
        Assert.False(File.Exists(Path.Combine(m_Folder, "evil.vrm")));
        Assert.False(Directory.Exists(Cache) && Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void An_archive_of_images_only_gives_the_no_model_text_the_loader_recognises()
    {
        var zip = MakeZip("images", ("a.png", new byte[4]));

        var e = Assert.Throws<ModelImportException>(() => ZipModelExtractor.Extract(zip, Cache, ImportLimits.Default));

        Assert.Equal(ModelImportException.NoModelInArchiveMessage, e.Message);
    }

    [Fact]
    public void Mac_junk_is_skipped_and_the_model_lands_in_a_fresh_folder_with_its_textures()
    {
        var zip = MakeZip("avatar", ("__MACOSX/._body.vrm", new byte[] { 1 }), ("__MACOSX/body/._body.vrm", new byte[] { 2 }),
            ("body/body.vrm", new byte[] { 3, 4 }), ("body/tex/skin.png", new byte[] { 5 }));

        var first = ZipModelExtractor.Extract(zip, Cache, ImportLimits.Default);
        var second = ZipModelExtractor.Extract(zip, Cache, ImportLimits.Default);

        Assert.EndsWith(Path.Combine("body", "body.vrm"), first);
        Assert.Equal(new byte[] { 3, 4 }, File.ReadAllBytes(first));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(first)!, "tex", "skin.png")));
        Assert.StartsWith(Path.GetFullPath(Cache), first);
        Assert.NotEqual(first, second);
        Assert.DoesNotContain(Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories), f => f.Contains("__MACOSX"));
    }

    [Fact]
    public void An_entry_that_unpacks_past_the_cap_is_stopped()
    {
        var zip = MakeZip("big", ("model.glb", new byte[4096]));
        var limits = ImportLimits.Default with { MaxZipEntryBytes = 1000, MaxZipTotalBytes = 1000 };

        var e = Assert.Throws<ModelImportException>(() => ZipModelExtractor.Extract(zip, Cache, limits));

        Assert.Equal(ImportFailureReason.InvalidArchive, e.Reason);
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_refused()
    {
        var path = Path.Combine(m_Folder, "fake.zip");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 });

        var e = Assert.Throws<ModelImportException>(() => ZipModelExtractor.Extract(path, Cache, ImportLimits.Default));

        Assert.Equal(ImportFailureReason.InvalidArchive, e.Reason);
    }

    [AssetFact]
    public void A_vrm_inside_a_zip_reads_through_the_file_reader()
    {
        var zip = MakeZip("minimal", ("__MACOSX/._in_minimal.vrm", new byte[] { 0 }),
            ("in_minimal.vrm", File.ReadAllBytes(TestAssets.PathOf("vrm/in_minimal.vrm"))));

        var model = ModelFileReader.Read(zip, new ModelImportOptions { TemporaryFolder = Cache });

        Assert.Equal(17, model.Vrm!.HumanBones.Count);
    }

    private string MakeZip(string name, params (string Name, byte[] Data)[] entries)
    {
        var path = Path.Combine(m_Folder, name.Replace(' ', '_') + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, data) in entries)
        {
            using var stream = archive.CreateEntry(entryName, CompressionLevel.SmallestSize).Open();
            stream.Write(data);
        }
        return path;
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
