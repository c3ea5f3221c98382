using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub;

namespace Pomelin.Avatar.Loader;

/// <summary>Loader for models stored on the VRoid Hub service; failures show an "E007" code.</summary>
public sealed class VRoidHubLoader : BaseLoader
{
    public const string RequestFailedErrorCode = "E007-00001";
    public const string NotAuthorizedErrorCode = "E007-00011";
    public const string FacadeErrorCode = "E007-00019";
    public const string UnexpectedErrorCode = "E007-00099";

    // The facade reports up to 1; the last tenth of the bar is left for the rig.
    private const float FacadeShareOfProgress = 0.9f;
    private const int FullBarMilliseconds = 10;

    private readonly IVRoidHubApi? m_Api;

    /// <summary>A loader that asks the app's facade, <see cref="VRoidHubApi.Current"/>, at the time of each load.</summary>
    public VRoidHubLoader()
    {
    }

    /// <summary>A loader that asks <paramref name="api"/>.</summary>
    public VRoidHubLoader(IVRoidHubApi api)
    {
        m_Api = api ?? throw new ArgumentNullException(nameof(api));
    }

    public override Task<GameObject?> LoadAsync(IAvatarRecord avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        LoadingAvatarId = avatar.AvatarId;
        return LoadFromVRoidHub(avatar.CharacterModelId);
    }

    /// <summary>Destroys the previous avatar, fetches, rigs and reports; failures are shown, not passed on.</summary>
    public async Task<GameObject?> LoadFromVRoidHub(string? characterModelId)
    {
        DestroyRootAvatar();
        try
        {
            ShowProgress(fileSize: null);
            if (string.IsNullOrEmpty(characterModelId))
            {
                throw new ArgumentException("The avatar record has no VRoid Hub model id.", nameof(characterModelId));
            }
            var api = m_Api ?? VRoidHubApi.Current;
            var root = await api.LoadAvatar(characterModelId, p => SetProgress(p * FacadeShareOfProgress));
            RootAvatar = root;
            // Unlike the VRM file loader, the outline goes on before the rig.
            ShaderSettingHelper.SetMToonShader(AvatarModelImport.OwnMaterials(root));
            await SetAvatarProperty(true);
            SetProgress(1);
            await Clock.Delay(FullBarMilliseconds);
            DismissProgress();
        }
        catch (Exception e)
        {
            var (message, errorCode) = ErrorFor(e);
            ReportFailure(message, errorCode, e);
        }
        return RootAvatar;
    }

    /// <summary>The text and code shown for a failure; the first matching row wins.</summary>
    public static (string Message, string ErrorCode) ErrorFor(Exception exception) => exception switch
    {
        ApiRequestFailException => (ScriptLocalization.Error.AvatarLoadUnexpected, RequestFailedErrorCode),
        VRoidHubException { ErrorKind: VRoidHubException.Kind.NotAuthorized } =>
            (ScriptLocalization.Error.AvatarLoadNotAuthorized, NotAuthorizedErrorCode),
        VRoidHubException => (ScriptLocalization.Error.AvatarLoadUnexpected, FacadeErrorCode),
        _ => (ScriptLocalization.Error.AvatarLoadUnexpected, UnexpectedErrorCode),
    };
}
