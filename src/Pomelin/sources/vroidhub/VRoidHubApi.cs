using Pomelin.Engine;
using Pomelin.Service.Factory;

namespace Pomelin.Sources.VRoidHub;

/// <summary>
/// The app's one entry to the VRoid Hub service, for the VRoid Hub loader, the migration's licence lookup and the
/// VRoid Hub browser. <see cref="Current"/> is chosen at start-up (<c>PomelinApp.Start</c>): the client kit's
/// <see cref="HubKitVRoidHubApi"/>.
/// </summary>
public static class VRoidHubApi
{
    private static IVRoidHubApi? s_Current;

    static VRoidHubApi()
    {
        StaticState.Register(() => s_Current = null);
    }

    public static IVRoidHubApi Current
    {
        get => s_Current ?? throw new InvalidOperationException("The VRoid Hub facade is set when the app starts.");
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <inheritdoc cref="IVRoidHubApi.LoadAvatar"/>
    public static Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress) =>
        Current.LoadAvatar(characterModelId, updateProgress);

    /// <inheritdoc cref="IVRoidHubApi.GetCharacterModel"/>
    public static Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId) =>
        Current.GetCharacterModel(characterModelId);
}
