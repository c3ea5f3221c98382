using Pomelin.Engine;
using Pomelin.Service.Factory;

namespace Pomelin.Sources.VRoidHub;

/// <summary>What the app asks of the VRoid Hub service; every call runs on the main thread.</summary>
public interface IVRoidHubApi
{
    /// <summary>
    /// Signs in if needed (from the stored account, else fails with <see cref="VRoidHubException.Kind.NotAuthorized"/>),
    /// fetches the model from the cache or by download and yields the imported VRM's root. <paramref name="updateProgress"/>
    /// gets the download fraction × 0.7 and then 1 once the model exists. Request failures arrive as
    /// <see cref="HubKit.ApiRequestFailException"/>, other failures as they came.
    /// </summary>
    Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress);

    /// <summary>
    /// The details of a model on the service (its id, names and licence) as the signed-in kit reads them. Every failure
    /// (no sign-in, no connection, an error the service answers) arrives as an exception.
    /// </summary>
    Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId);
}
