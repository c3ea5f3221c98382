/*
 * Checks ModelFileLoader from a stored file to a rigged avatar or an error dialog. The first tests
 * call its static Describe methods to pin the error codes and texts; the others write a model or
 * zip into the scene's data folder, load it and read the root, the overlay and the dialogs. The
 * files must be closed before the load starts, which is why the archives are written in using
 * blocks. Successful cases use the Orvel model, alone, zipped or with edited materials.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Pomelin.Avatar.Humanoid;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Kind = Pomelin.Avatar.Humanoid.HumanoidMapperException.Kind;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class ModelFileLoaderTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The last four digits are two for the mapper and two for the kind. MixamoMapper is 01 and
    /// MissingMandatoryBones is 01, giving E001-00101; RigifyMapper is 02 and DuplicatedBones is
    /// 02, giving E001-00202. An unexpected mapper or kind gives 98, an unknown one 99, so a new
    /// mapper or kind reads as 99 until it has its own number.
    /// </summary>
    [Theory]
    [InlineData("NoMapper", Kind.NoBone, "E001-00004", "Error/AvatarLoadNoBones")]
    [InlineData("NoMapper", Kind.NoMapping, "E001-00003", "Error/AvatarLoadUnexpected")]
    [InlineData("MixamoMapper", Kind.MissingMandatoryBones, "E001-00101", null)]
    [InlineData("RigifyMapper", Kind.DuplicatedBones, "E001-00202", "Error/AvatarLoadMultipleBones")]
    [InlineData("MixamoMapper", Kind.UnexpectedError, "E001-00198", "Error/AvatarLoadUnexpected")]
    [InlineData("Unexpected", Kind.UnexpectedError, "E001-09898", "Error/AvatarLoadUnexpected")]
    [InlineData("SomeOtherMapper", (Kind)17, "E001-09999", "Error/AvatarLoadUnexpected")]
    public void Mapper_failures_compose_their_code_from_the_mapper_and_the_kind(string mapper, Kind kind, string code, string? term)
    {
        var (message, actual) = ModelFileLoader.DescribeMapperFailure(mapper, kind, [HumanoidBone.LeftHand]);

        Assert.Equal(code, actual);
        // Missing bones have no fixed term: the text is put together from a lead sentence and the
        // count and names of the bones, here 1 and "LeftHand".
        var expected = term is null
            ? ScriptLocalization.Error.AvatarLoadMissingMandatoryBones
                + string.Format(ScriptLocalization.Error.AvatarLoadMissingMandatoryBonesAddInfo, 1, "LeftHand")
            : Engine.Localization.LocalizationService.GetText(term);
        Assert.Equal(expected, message);
    }

    [Fact]
    public void Importer_errors_read_the_mapper_inside_then_the_zip_text_else_are_unexpected()
    {
        // An exception made without a mapper or kind counts as NoMapper with NoMapping, hence
        // 00003. It must give the same code when wrapped in another exception, as the next line
        // checks.
        var mapper = new HumanoidMapperException("failed", []);
        Assert.Equal("E001-00003", ModelFileLoader.Describe(new Exception("import failed", mapper)).Code);
        Assert.Equal("E001-00003", ModelFileLoader.Describe(mapper).Code);
        Assert.Equal((ScriptLocalization.Error.AvatarLoadNoProperExtensions, "E001-10001"), ModelFileLoader.Describe(
            new ModelImportException(ImportFailureReason.NoModelInArchive, ModelImportException.NoModelInArchiveMessage)));
        Assert.Equal((ScriptLocalization.Error.AvatarLoadUnexpected, "E001-10002"),
            ModelFileLoader.Describe(new ModelImportException(ImportFailureReason.InvalidGltf, "bad")));
        // An unreadable FBX shares its code with other import failures; only the text differs, as
        // it carries the Detail and not the exception's message.
        Assert.Equal((string.Format(ScriptLocalization.Error.AvatarLoadFbxUnreadable, "no geometry"), "E001-10002"),
            ModelFileLoader.Describe(new ModelImportException(ImportFailureReason.FbxUnreadable, "x") { Detail = "no geometry" }));
    }

    [Fact]
    public void An_fbx_the_importer_refuses_shows_its_reason_instead_of_the_retry_text()
    {
        File.WriteAllText(Path.Combine(m_Scene.DataFolder, "broken.fbx"), "not an fbx file");

        var (root, _) = m_Scene.Load(new ModelFileLoader(), new TestRecord { AvatarId = "a", FilePath = "broken.fbx" });

        Assert.Null(root);
        var shown = Assert.Single(m_Scene.Errors);
        // Formatting with an empty reason gives the fixed start of the text. This works only while
        // the placeholder stands at the end of the term, in each language the test may run in.
        var prefix = string.Format(ScriptLocalization.Error.AvatarLoadFbxUnreadable, "");
        Assert.StartsWith(prefix, shown);
        Assert.EndsWith("(E001-10002)", shown);
        // The text must be longer than prefix and code together, which proves that a reason stands
        // between them.
        Assert.True(shown.Length > prefix.Length + "(E001-10002)".Length, shown);
    }

    [Fact]
    public void A_zip_with_only_images_shows_E001_10001_and_yields_none()
    {
        using (var archive = ZipFile.Open(Path.Combine(m_Scene.DataFolder, "images.zip"), ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(archive.CreateEntry("skin.png").Open());
            writer.Write("not really a png");
        }

        var (root, shownAtStart) = m_Scene.Load(new ModelFileLoader(), new TestRecord { AvatarId = "a", FilePath = "images.zip" });

        Assert.True(shownAtStart);
        Assert.Null(root);
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([ScriptLocalization.Error.AvatarLoadNoProperExtensions + "(E001-10001)"], m_Scene.Errors);
    }

    [Fact]
    public void A_missing_file_shows_E001_20099_and_a_second_call_while_loading_starts_nothing()
    {
        var (root, _) = m_Scene.Load(new ModelFileLoader(), new TestRecord { AvatarId = "a", FilePath = "gone.glb" });
        Assert.Null(root);
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([ScriptLocalization.Error.AvatarLoadUnexpected + "(E001-20099)"], m_Scene.Errors);

        File.WriteAllText(Path.Combine(m_Scene.DataFolder, "broken.glb"), "not a model");
        var loader = new ModelFileLoader();
        var first = loader.LoadAsync(new TestRecord { AvatarId = "a", FilePath = "broken.glb" });
        // The same loader is called again before the host has run, so the first load is still
        // open. The second call returns a finished task with null and shows no dialog.
        var second = loader.LoadAsync(new TestRecord { AvatarId = "b", FilePath = "broken.glb" });
        Assert.True(second.IsCompleted);
        Assert.Null(LoaderScene.Result(second));
        m_Scene.Rig.Host.RunUntilReal(() => first.IsCompleted);
        Assert.Null(LoaderScene.Result(first));
        Assert.Equal(ScriptLocalization.Error.AvatarLoadUnexpected + "(E001-10002)", m_Scene.Errors[^1]);
        // One error comes from the missing file and one from the broken file; a third would mean
        // that the ignored call had reported something.
        Assert.Equal(2, m_Scene.Errors.Count);
    }

    [Theory]
    [InlineData("Orvel.glb")]
    [InlineData("Orvel.zip")]
    public void A_humanoid_glb_loads_mapped_rigged_and_with_its_first_shader(string stored)
    {
        var source = RepositoryContent.File("Avatars/Orvel/Orvel.glb");
        if (stored.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var archive = ZipFile.Open(Path.Combine(m_Scene.DataFolder, stored), ZipArchiveMode.Create);
            // The model lies in a subfolder, so the loader has to search the archive below its top
            // level.
            archive.CreateEntryFromFile(source, "model/Orvel.glb");
        }
        else
        {
            m_Scene.Store(source, stored);
        }
        var record = new TestRecord { AvatarId = "new", FilePath = stored };

        var (root, shownAtStart) = m_Scene.Load(LoaderFactory.Create(record), record);

        Assert.True(shownAtStart);
        m_Scene.AssertNoErrors();
        Assert.False(m_Scene.OverlayShown);
        Assert.Same(root, BaseLoader.RootAvatar);
        Assert.NotNull(root!.GetComponent<Engine.Animation.Animator>()!.GetBoneTransform(HumanoidBone.Head));
        // Expressions belong to VRM avatars; a plain model file is rigged without them.
        Assert.Null(root.GetComponent<Pomelin.Avatar.Expression.FacialExpression>());
        Assert.NotNull(root.GetComponent<Pomelin.Avatar.Adjust.AvatarAdjuster>());
    }

    [Fact]
    public void A_glb_with_emission_keeps_it_on_its_first_shader_and_after_a_switch()
    {
        var glb = Pomelin.Tests.Avatar.Shaders.GlbFixture.Read(RepositoryContent.File("Avatars/Orvel/Orvel.glb"));
        glb.Array("extensionsUsed").Add("KHR_materials_emissive_strength");
        foreach (var material in glb.Array("materials").Select(m => m!.AsObject()))
        {
            // A JSON node can have only one parent, so each material needs its own new array and
            // object.
            material["emissiveFactor"] = new JsonArray(0.25, 0.25, 0.25);
            // Extensions the material already has are kept; an object is added only where there is
            // none.
            material["extensions"] ??= new JsonObject();
            material["extensions"]!["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = 2 };
        }
        glb.Write(Path.Combine(m_Scene.DataFolder, "glowing.glb"));
        var record = new TestRecord { AvatarId = "new", FilePath = "glowing.glb" };

        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);

        m_Scene.AssertNoErrors();
        var changer = root!.GetComponent<AvatarShaderChanger>()!;
        // The current shader is applied again first, then the other kinds, so the colour must
        // survive repeated switches and not just the first conversion.
        foreach (var kind in new[] { changer.CurrentShader, AvatarShaderChanger.ShaderKind.Unlit, AvatarShaderChanger.ShaderKind.MToon })
        {
            changer.ApplyShader(kind);
            var materials = root.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(r => r.SharedMaterials).OfType<Material>().ToList();
            Assert.NotEmpty(materials);
            // 0.25 times 2 is a linear 0.5, displayed as 0.735.
            Assert.All(materials, m => Assert.Equal(0.735f, m.GetColor("_EmissionColor").R, 2));
        }
    }

    /// <summary>
    /// A null code marks the case that loads. The broken model covers the other way out, where
    /// clearing the cache must not depend on the import succeeding.
    /// </summary>
    [Theory]
    [InlineData("model/Orvel.glb", null)]
    [InlineData("model/broken.glb", "E001-10002")]
    public void A_zip_is_unpacked_in_the_cache_folder_and_nothing_of_it_stays_there(string entry, string? code)
    {
        using (var archive = ZipFile.Open(Path.Combine(m_Scene.DataFolder, "model.zip"), ZipArchiveMode.Create))
        {
            if (code is null)
            {
                archive.CreateEntryFromFile(RepositoryContent.File("Avatars/Orvel/Orvel.glb"), entry);
            }
            else
            {
                using var writer = new StreamWriter(archive.CreateEntry(entry).Open());
                writer.Write("not a model");
            }
        }
        var cache = AppFolders.TemporaryCachePath;
        // The watcher raises its events on other threads, so the queue has to be a concurrent one.
        var created = new ConcurrentQueue<string>();
        // The watcher starts before the load because an empty folder afterwards proves little: it
        // would look the same if the zip had been unpacked elsewhere.
        using var watcher = new FileSystemWatcher(cache) { EnableRaisingEvents = true };
        watcher.Created += (_, e) => created.Enqueue(e.FullPath);

        var (root, _) = m_Scene.Load(new ModelFileLoader(), new TestRecord { AvatarId = "a", FilePath = "model.zip" });

        if (code is null)
        {
            m_Scene.AssertNoErrors();
            Assert.NotNull(root);
        }
        else
        {
            Assert.Null(root);
            Assert.EndsWith("(" + code + ")", Assert.Single(m_Scene.Errors));
        }
        // Events can arrive after the load has ended, so the test waits up to 60 s for the first
        // one before it checks that the folder is empty.
        m_Scene.Rig.Host.RunUntilReal(() => !created.IsEmpty, TimeSpan.FromSeconds(60));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
    }

    [Fact]
    public void A_zip_model_without_its_own_texture_gets_the_archives_first_png_and_starts_unlit()
    {
        // Both PNG entries hold the same bytes, so only the texture's name can tell which of them
        // was used.
        var png = new Engine.Rendering.Texture2D(2, 2).EncodeToPng();
        using (var archive = ZipFile.Open(Path.Combine(m_Scene.DataFolder, "real.zip"), ZipArchiveMode.Create))
        {
            archive.CreateEntryFromFile(RepositoryContent.File("Avatars/Orvel/Orvel.glb"), "Orvel.glb");
            // The macOS entry comes first, so taking simply the first name ending in ".png" would
            // pick it. Its stream needs a block of its own, since an archive in Create mode allows
            // one open entry at a time.
            using (var mac = archive.CreateEntry("__MACOSX/._skin.png").Open())
            {
                mac.Write(png);
            }
            using var entry = archive.CreateEntry("tex/skin.png").Open();
            entry.Write(png);
        }
        var record = new TestRecord { AvatarId = "new", FilePath = "real.zip" };

        var (root, _) = m_Scene.Load(new ModelFileLoader(), record);

        m_Scene.AssertNoErrors();
        var material = root!.GetComponentsInChildren<Engine.Rendering.SkinnedMeshRenderer>()[0].Materials[0]!;
        // The texture is named after the entry's file name, without its "tex/" folder.
        Assert.Equal("skin.png", material.MainTexture!.Name);
        Assert.Equal(Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind.Unlit,
            root.GetComponent<Pomelin.Avatar.Adjust.AvatarAdjuster>()!.currentShader);
    }
}
