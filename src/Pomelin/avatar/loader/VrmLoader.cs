using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Shell;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for VRM model files in the persistent-data folder; failures show "E006-00099".</summary>
public sealed class VrmLoader : BaseLoader
{
    public const string ErrorCode = "E006-00099";

    /// <summary>The progress the bar shows when each importer step ends; other step names change nothing.</summary>
    public static readonly IReadOnlyDictionary<string, float> StepProgress = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["LoadTextures"] = 0.2f,
        ["LoadMaterials"] = 0.25f,
        ["BuildMesh"] = 0.5f,
        ["ReadMesh"] = 0.65f,
        ["LoadNodes"] = 0.9f,
        ["BuildHierarchy"] = 0.91f,
        ["AnimationImporter"] = 0.92f,
        ["VRMLoadMeta"] = 0.93f,
        ["VRMLoadHumanoid"] = 0.94f,
        ["VRMLoadBlendShapeMaster"] = 0.95f,
        ["VRMLoadSecondary"] = 0.96f,
        ["VRMLoadFirstPerson"] = 1.0f,
    };

    public override async Task<GameObject?> LoadAsync(IAvatarRecord avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        LoadingAvatarId = avatar.AvatarId;
        string path;
        try
        {
            path = (avatar.FilePath ?? "").WithPersistentDataPath();
        }
        catch (Exception e)
        {
            DestroyRootAvatar();
            ReportFailure(ScriptLocalization.Error.AvatarLoadUnexpected, ErrorCode, e);
            return null;
        }
        await LoadFromFile(path);
        return RootAvatar;
    }

    /// <summary>Destroys the previous avatar, imports, rigs and reports; failures are shown, not passed on.</summary>
    public async Task LoadFromFile(string path)
    {
        DestroyRootAvatar();
        try
        {
            ShowProgress(AvatarModelImport.FileSizeOf(path));
            RootAvatar = await LoadFromVrm(path);
            await SetAvatarProperty(true);
            ShaderSettingHelper.SetMToonShader(AvatarModelImport.OwnMaterials(RootAvatar!));
            DismissProgress();
        }
        catch (Exception e)
        {
            ReportFailure(ScriptLocalization.Error.AvatarLoadUnexpected, ErrorCode, e);
        }
    }

    /// <summary>
    /// The import alone: a VRM's root with its humanoid animator; a file without the VRM extension fails, and so
    /// does an import that outlasts its time-out (see <see cref="AvatarModelImport.ImportAsync"/>).
    /// </summary>
    public async Task<GameObject> LoadFromVrm(string path)
    {
        var context = await AvatarModelImport.ImportAsync(path, AvatarModelImport.ImportOptions(),
            new ModelImportCallbacks { StepStarted = OnVrmProgress });
        try
        {
            if (context.Model.Vrm is null)
            {
                throw new ModelImportException(ImportFailureReason.NotVrm, "The file is not a VRM model.");
            }
            AvatarModelImport.AddHumanoidAnimator(context);
            return context.Root;
        }
        catch
        {
            EngineObject.Destroy(context.Root);
            throw;
        }
    }

    /// <summary>The step-timing callback: disposing the token sets the progress of the step's row.</summary>
    public IDisposable OnVrmProgress(string step) => new StepEnd(step);

    private sealed class StepEnd(string step) : IDisposable
    {
        public void Dispose()
        {
            if (StepProgress.TryGetValue(step, out var progress))
            {
                SetProgress(progress);
            }
        }
    }
}
