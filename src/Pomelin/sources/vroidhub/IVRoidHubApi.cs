using Pomelin.Engine;
using Pomelin.Service.Factory;
using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub;

/// <summary>What the app asks of the VRoid Hub service; every call runs on the main thread.</summary>
public interface IVRoidHubApi
{
    /// <summary>
    /// Signs in if needed: from the stored account, else through the browser, whose sign-in ends by its redirect or
    /// its time-out; without a sign-in it fails with <see cref="VRoidHubException.Kind.NotAuthorized"/> before the
    /// model is asked for. Then fetches the model from the cache or by download and yields the imported VRM's root.
    /// <paramref name="updateProgress"/> gets the download or read fraction × 0.7, then 1 once the model exists. A
    /// refused download licence arrives as <see cref="ApiRequestFailException"/>, other failures as they came.
    /// </summary>
    Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress);

    /// <summary>
    /// The model of a model's detail on the service (its id, names and licence), as the signed-in kit reads it. Every
    /// failure (no sign-in, no connection, an error the service answers) arrives as an exception.
    /// </summary>
    Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId);

    /// <summary>
    /// Signed in, from the stored account or else through the browser; fails at once with
    /// <see cref="VRoidHubException.Kind.BrowserNotOpened"/> when no browser could open the sign-in page.
    /// </summary>
    Task<bool> Login();

    /// <summary>Hands a code typed by hand to the browser sign-in that <see cref="Login"/> waits for; without one it fails.</summary>
    void RegisterCode(string code);

    /// <summary>Whether the stored sign-in is valid (renewed when needed); no browser is opened.</summary>
    Task<bool> CheckLogin();

    /// <summary>Deletes the stored sign-in.</summary>
    Task Logout();

    Task<Account> GetAccountInformation();

    /// <summary>The model's full detail.</summary>
    Task<CharacterModelDetail> GetCharacterModelDetail(string characterModelId);

    /// <summary>A page of the user's own models; the next link is none when no further page has models.</summary>
    Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetAccountCharacterModels(int count, string? maxId);

    /// <summary>A page of the models the user has hearted; the next link is none when no further page has models.</summary>
    Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetHearts(int count, string? maxId);

    /// <summary>A page of the staff picks, paged here over one fetched list; <paramref name="maxId"/> is a page index.</summary>
    Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetStaffPicks(int count, string? maxId);
}
