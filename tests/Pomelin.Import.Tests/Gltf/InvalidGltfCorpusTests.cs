using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>
/// The glTF validator's test corpus: every file is either imported or refused with a <see cref="ModelImportException"/>;
/// none crashes the importer or runs past its time-out.
/// </summary>
public class InvalidGltfCorpusTests
{
    // Only a hang should run out of it, not a slow import on a loaded machine.
    private static readonly TimeSpan s_TimeoutPerFile = TimeSpan.FromSeconds(60);

    public static IEnumerable<object[]> CorpusFiles()
    {
        if (SharedAssets.Root is null)
        {
            yield break;
        }
        var root = SharedAssets.PathOf("invalid-gltf");
        foreach (var file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
                     .Where(f => f.EndsWith(".gltf", StringComparison.Ordinal) || f.EndsWith(".glb", StringComparison.Ordinal))
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            yield return new object[] { Path.GetRelativePath(SharedAssets.Root, file) };
        }
    }

    [AssetTheory]
    [MemberData(nameof(CorpusFiles))]
    public async Task Every_corpus_file_is_imported_or_refused_cleanly(string file)
    {
        var outcome = await ImportOutcome.Of(SharedAssets.PathOf(file), s_TimeoutPerFile);

        Assert.True(outcome.IsClean, outcome.Describe());
    }

    [AssetTheory]
    // Resources that are missing or not local are never fetched: a buffer refuses the model, an image only its texture.
    [InlineData("invalid-gltf/base/data/buffer/non_relative_uri.gltf")]
    [InlineData("invalid-gltf/base/data/buffer/not_found.gltf")]
    [InlineData("invalid-gltf/base/data/buffer/invalid_uri_scheme.gltf")]
    public void Buffers_outside_the_model_folder_refuse_the_model(string file)
    {
        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(SharedAssets.PathOf(file)));

        Assert.Equal(ImportFailureReason.MissingResource, e.Reason);
    }

    [AssetTheory]
    [InlineData("invalid-gltf/base/data/image/not_found.gltf")]
    [InlineData("invalid-gltf/base/data/image/invalid_uri_scheme.gltf")]
    public void Images_that_cannot_be_found_leave_their_texture_empty(string file)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf(file));

        Assert.All(model.Textures, t => Assert.Null(t.Image));
    }
}
