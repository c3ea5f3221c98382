using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Sources.HubKit.Api;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>
/// The kit's model loader, on an object of its own kept across scene loads, so a scene change does not stop a load.
/// Every load ends with exactly one of its <c>onLoadComplete</c> and <c>onError</c>, on the main thread.
/// </summary>
public sealed class HubModelDeserializer : Behaviour, IRoutineHost
{
    private static HubModelDeserializer? s_Instance;

    static HubModelDeserializer()
    {
        StaticState.Register(() => s_Instance = null);
    }

    public static HubModelDeserializer Instance
    {
        get
        {
            if (s_Instance is { IsDestroyed: false })
            {
                return s_Instance;
            }
            var host = new GameObject(Guid.NewGuid().ToString());
            GameObject.DontDestroyOnLoad(host);
            return s_Instance = host.AddComponent<HubModelDeserializer>();
        }
    }

    public void RunRoutine(Func<Task> routine) => routine().Forget("VRoid Hub model load");

    /// <summary>Loads the model with the default option: a cache of ten models and a 300 s download time-out.</summary>
    public void LoadCharacterAsync(CharacterModel characterModel, Action<GameObject> onLoadComplete, Action<float> onDownloadProgress,
        Action<Exception> onError) =>
        LoadCharacterAsync(characterModel, new HubModelDeserializerOption(), onLoadComplete, onDownloadProgress, onError);

    public void LoadCharacterAsync(CharacterModel characterModel, HubModelDeserializerOption option, Action<GameObject> onLoadComplete,
        Action<float> onDownloadProgress, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        ModelLoaderFactory.Create(characterModel, this, option, loader =>
        {
            loader.OnVrmModelLoaded = onLoadComplete;
            loader.OnProgress = onDownloadProgress;
            loader.OnError = onError;
            loader.Load();
        }, error => onError(new ApiRequestFailException(error)));
    }

    /// <summary>Fetches the model's detail first; a refused detail fails with the error record's message.</summary>
    public void LoadCharacterAsync(string characterModelId, uint maxCacheCount, Action<GameObject> onLoadComplete,
        Action<float> onDownloadProgress, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        HubApi.GetCharacterModel(characterModelId, detail => LoadCharacterAsync(detail.character_model,
                new HubModelDeserializerOption { MaxCacheCount = maxCacheCount, DownloadTimeout = HubModelDeserializerOption.DefaultDownloadTimeout },
                onLoadComplete, onDownloadProgress, onError),
            error => onError(new Exception(error.message)));
    }

    public void LoadCharacterAsync(string characterModelId, Action<GameObject> onLoadComplete, Action<float> onDownloadProgress,
        Action<Exception> onError) =>
        LoadCharacterAsync(characterModelId, HubModelDeserializerOption.DefaultMaxCacheCount, onLoadComplete, onDownloadProgress, onError);
}
