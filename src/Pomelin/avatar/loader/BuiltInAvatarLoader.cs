using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Factory;
using Pomelin.Shell;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for the pre-installed official avatars of the app's resources; failures show "E002-00099".</summary>
public sealed class BuiltInAvatarLoader : BaseLoader
{
    public const string ErrorCode = "E002-00099";

    // The model files that stand for an official avatar's template under the content folder.
    private static readonly string[] s_TemplateExtensions = { ".vrm", ".glb" };

    /// <summary>The two official avatars whose templates are VRM models (<see cref="DefaultOfficialAvatars.IsVrm"/> for any record).</summary>
    public static bool IsVrm(IAvatarRecord avatar) =>
        avatar.AvatarId is DefaultOfficialAvatars.QUILL_ID or DefaultOfficialAvatars.LUMAHARE_ID;

    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar) => LoadFromFile(avatar);

    public Task<GameObject?> LoadFromFile(IAvatarRecord avatar) => LoadFromFile(avatar, keepEarlierAvatars: false);

    /// <summary>
    /// With <paramref name="keepEarlierAvatars"/> the live avatar is let go rather than destroyed, so several stand
    /// side by side (the motion debug scene); a failure then destroys only the new one.
    /// </summary>
    internal async Task<GameObject?> LoadFromFile(IAvatarRecord avatar, bool keepEarlierAvatars)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        LoadingAvatarId = avatar.AvatarId;
        if (keepEarlierAvatars)
        {
            RootAvatar = null;
        }
        else
        {
            DestroyRootAvatar();
        }
        try
        {
            ShowProgress(fileSize: null);
            RootAvatar = await InstantiateTemplate(avatar.FilePath ?? "");
            var isVrm = IsVrm(avatar);
            await SetAvatarProperty(isVrm);
            if (isVrm)
            {
                ShaderSettingHelper.SetMToonShader(AvatarModelImport.OwnMaterials(RootAvatar!));
            }
            DismissProgress();
        }
        catch (Exception e)
        {
            ReportFailure(ScriptLocalization.Error.AvatarLoadUnexpected, ErrorCode, e);
        }
        return RootAvatar;
    }

    // A registered object template first; else the official avatar's model file under the content folder.
    private static async Task<GameObject> InstantiateTemplate(string resourcePath)
    {
        if (ResourceStore.Load<GameObject>(resourcePath) is { } template)
        {
            return EngineObject.Instantiate(template);
        }
        var file = s_TemplateExtensions
            .Select(extension => SafePath.Resolve(ResourceStore.ContentRoot, resourcePath + extension))
            .FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"No official avatar template at \"{resourcePath}\".");
        var context = await ModelImporter.ImportAsync(file);
        try
        {
            AvatarModelImport.AddHumanoidAnimator(context);
            return context.Root;
        }
        catch
        {
            EngineObject.Destroy(context.Root);
            throw;
        }
    }
}
