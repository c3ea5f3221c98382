using System.IO.Compression;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// Loader for FBX, glTF, GLB and ZIP model files in the persistent-data folder: the skeleton is mapped to the humanoid
/// rig by bone names; every failure shows an "E001" code whose digits tell the step and the mapper, and yields none.
/// </summary>
public sealed class ModelFileLoader : BaseLoader
{
    public const string NoProperExtensionsCode = "E001-10001";
    public const string ImportErrorCode = "E001-10002";
    public const string StartErrorCode = "E001-20099";
    public const string MaterialsErrorCode = "E001-30099";

    // PNG files inside an archive larger than this are not read for the texture fix.
    private const long MaxZipTextureBytes = 64 * ImportLimits.MiB;

    private string tempZipFilePath = "";
    private bool isLoading;
    private Exception? exception;
    private string avatarId = "";

    public override async Task<GameObject?> LoadAsync(IAvatarRecord avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        if (isLoading)
        {
            return RootAvatar;
        }
        isLoading = true;
        exception = null;
        avatarId = avatar.AvatarId ?? "";
        LoadingAvatarId = avatar.AvatarId;
        LoadFromFile(avatar.FilePath ?? "");
        await Wait.Until(() => !isLoading);
        return exception is null ? RootAvatar : null;
    }

    /// <summary>Starts the import of a stored path (relative to the persistent-data folder); the import finishes the load.</summary>
    public void LoadFromFile(string storedPath)
    {
        DestroyRootAvatar();
        try
        {
            var path = storedPath.WithPersistentDataPath();
            var extension = path[(path.LastIndexOf('.') + 1)..].ToLowerInvariant();
            var options = GetImportOptions();
            var size = AvatarModelImport.FileSizeOf(path)!.Value;
            ShowProgress(size);
            if (extension == "zip")
            {
                tempZipFilePath = path;
            }
            RunImportAsync(path, options).Forget(nameof(ModelFileLoader));
        }
        catch (Exception e)
        {
            isLoading = false;
            exception = e;
            ReportFailure(ScriptLocalization.Error.AvatarLoadUnexpected, StartErrorCode, e);
        }
    }

    public ModelImportOptions GetImportOptions() => AvatarModelImport.ImportOptions();

    public void OnImportLoaded(ModelImportContext context) => Log.Info($"model loaded: {context.Root.Name}");

    public void OnImportProgress(float progress) => SetProgress(progress);

    /// <summary>The importer has finished: rigs the avatar and picks its first shader.</summary>
    public async Task OnImportMaterialsLoaded(ModelImportContext context)
    {
        try
        {
            RootAvatar = context.Root;
            var isRealAvatarSan = AddTextureForRealAvatarSan();
            // Taken before the rig, whose selection ring is a renderer of the avatar's own and keeps its look.
            var renderers = AvatarModelImport.ModelRenderers(context.Root);
            await SetAvatarProperty(false);
            var adjuster = context.Root.GetComponent<AvatarAdjuster>()
                ?? throw new InvalidOperationException("The rig added no avatar adjuster.");
            adjuster.SetRenderersForShader(renderers);
            adjuster.ApplyProperShader(avatarId, isRealAvatarSan);
            DismissProgress();
        }
        catch (Exception e)
        {
            exception = e;
            ReportFailure(ScriptLocalization.Error.AvatarLoadUnexpected, MaterialsErrorCode, e);
        }
        finally
        {
            isLoading = false;
        }
    }

    /// <summary>The importer (or the bone mapping) failed: shows the code that tells which step and mapper.</summary>
    public void OnImportError(Exception error)
    {
        isLoading = false;
        Log.Error(error.Message);
        // A failure without an inner exception still fails the load: nothing partly built is handed out.
        exception = error;
        var (message, code) = Describe(error);
        ReportFailure(message, code, error);
    }

    /// <summary>The text and code shown for an import failure (the error-code table).</summary>
    public static (string Message, string Code) Describe(Exception error)
    {
        var mapperError = error as HumanoidMapperException ?? error.InnerException as HumanoidMapperException;
        if (mapperError is not null)
        {
            return DescribeMapperFailure(mapperError.MapperName, mapperError.ErrorKind, mapperError.RelatedBones);
        }
        if (error.Message.Contains(ModelImportException.NoModelInArchiveMessage, StringComparison.Ordinal))
        {
            return (ScriptLocalization.Error.AvatarLoadNoProperExtensions, NoProperExtensionsCode);
        }
        // A retry cannot help a file the FBX importer refused: the text says why instead.
        var importError = error as ModelImportException ?? error.InnerException as ModelImportException;
        if (importError is { Reason: ImportFailureReason.FbxUnreadable, Detail: { } detail })
        {
            return (string.Format(ScriptLocalization.Error.AvatarLoadFbxUnreadable, detail), ImportErrorCode);
        }
        return (ScriptLocalization.Error.AvatarLoadUnexpected, ImportErrorCode);
    }

    /// <summary>
    /// ZIP models whose first skinned mesh has no texture of its own get the archive's first PNG; true selects the
    /// unlit shader for a new avatar. A failure is only logged.
    /// </summary>
    public bool AddTextureForRealAvatarSan()
    {
        if (tempZipFilePath == "")
        {
            return false;
        }
        try
        {
            var root = RootAvatar ?? throw new InvalidOperationException("There is no avatar root.");
            var renderer = AvatarModelImport.SkinnedRenderers(root).FirstOrDefault()
                ?? throw new InvalidOperationException("The model has no skinned mesh.");
            var material = renderer.Materials.OfType<Material>().FirstOrDefault()
                ?? throw new InvalidOperationException("The skinned mesh has no material.");
            if (material.MainTexture is { } texture && texture.Name != ModelBuilder.DefaultWhiteTextureName)
            {
                return true;
            }
            material.MainTexture = LoadTextureFromZip(tempZipFilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("リアルアバターさん用の特殊処理なので、エラーが出ても無視して継続します。{0}", e));
            return false;
        }
        finally
        {
            tempZipFilePath = "";
        }
    }

    /// <summary>The archive's first PNG outside "__MACOSX", read in place (nothing of the archive is written to disk).</summary>
    public static Texture2D LoadTextureFromZip(string zipPath)
    {
        using var archive = ZipFile.OpenRead(zipPath);
        var entry = archive.Entries.FirstOrDefault(e =>
                e.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !e.FullName.Contains("__MACOSX"))
            ?? throw new FileNotFoundException("The archive holds no PNG image.");
        if (entry.Length > MaxZipTextureBytes)
        {
            throw new InvalidDataException($"The image \"{entry.FullName}\" is too large.");
        }
        using var stream = entry.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return Texture2D.Decode(bytes.ToArray(), entry.Name);
    }

    private async Task RunImportAsync(string path, ModelImportOptions options)
    {
        ModelImportContext context;
        try
        {
            context = await AvatarModelImport.ImportAsync(path, options, new ModelImportCallbacks { Progress = OnImportProgress });
            OnImportLoaded(context);
        }
        catch (Exception e)
        {
            OnImportError(e);
            return;
        }
        try
        {
            AvatarModelImport.AddHumanoidAnimator(context);
        }
        catch (Exception e)
        {
            EngineObject.Destroy(context.Root);
            OnImportError(e);
            return;
        }
        await OnImportMaterialsLoaded(context);
    }

    /// <summary>"E001-0" + the mapper's digits + the kind's digits, and the kind's text.</summary>
    public static (string Message, string Code) DescribeMapperFailure(string mapperName, HumanoidMapperException.Kind kind,
        IReadOnlyList<HumanoidBone> relatedBones) =>
        (MapperMessage(kind, relatedBones), "E001-0" + MapperDigits(mapperName) + KindDigits(kind));

    private static string MapperMessage(HumanoidMapperException.Kind kind, IReadOnlyList<HumanoidBone> relatedBones) => kind switch
    {
        HumanoidMapperException.Kind.MissingMandatoryBones =>
            ScriptLocalization.Error.AvatarLoadMissingMandatoryBones
            + string.Format(ScriptLocalization.Error.AvatarLoadMissingMandatoryBonesAddInfo,
                relatedBones.Count, string.Join(", ", relatedBones)),
        HumanoidMapperException.Kind.DuplicatedBones => ScriptLocalization.Error.AvatarLoadMultipleBones,
        HumanoidMapperException.Kind.NoBone => ScriptLocalization.Error.AvatarLoadNoBones,
        _ => ScriptLocalization.Error.AvatarLoadUnexpected,
    };

    private static string MapperDigits(string mapperName) => mapperName switch
    {
        HumanoidMapperException.NoMapperName => "00",
        "MixamoMapper" => "01",
        "RigifyMapper" => "02",
        HumanoidMapperException.UnexpectedName => "98",
        _ => "99",
    };

    private static string KindDigits(HumanoidMapperException.Kind kind) => kind switch
    {
        HumanoidMapperException.Kind.MissingMandatoryBones => "01",
        HumanoidMapperException.Kind.DuplicatedBones => "02",
        HumanoidMapperException.Kind.NoMapping => "03",
        HumanoidMapperException.Kind.NoBone => "04",
        HumanoidMapperException.Kind.UnexpectedError => "98",
        _ => "99",
    };
}
