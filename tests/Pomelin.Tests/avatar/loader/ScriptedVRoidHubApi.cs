using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Factory;
using Pomelin.Sources.VRoidHub;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>
/// A VRoid Hub facade that plays a script: one frame per progress report, then the failure or the root, as the real
/// facade answers from its per-frame polling; model details from a table, a frame later. Records the model ids asked for.
/// </summary>
public sealed class ScriptedVRoidHubApi : IVRoidHubApi
{
    /// <summary>The progress values reported before the end, as the facade reports them (download fraction × 0.7).</summary>
    public List<float> Reports { get; } = new();

    /// <summary>The failure to end with, or none.</summary>
    public Exception? Failure { get; set; }

    /// <summary>Makes the model's root when the load succeeds.</summary>
    public Func<GameObject>? Root { get; set; }

    /// <summary>Runs after each progress report, while the caller's reaction to it is still visible.</summary>
    public Action<float>? AfterReport { get; set; }

    public List<string> Requests { get; } = new();

    /// <summary>The model records the service knows, by id; any other id fails as an unknown model does.</summary>
    public Dictionary<string, IVRoidHubCharacterModel> Models { get; } = new();

    public async Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId)
    {
        Requests.Add(characterModelId);
        await Frames.Next();
        return Models.TryGetValue(characterModelId, out var model)
            ? model
            : throw new Pomelin.Sources.HubKit.ApiRequestFailException(new Pomelin.Sources.HubKit.ApiErrorFormat { code = "NOT_FOUND", message = "no such model" });
    }

    public async Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress)
    {
        Requests.Add(characterModelId);
        foreach (var progress in Reports)
        {
            await Frames.Next();
            Report(updateProgress, progress);
        }
        await Frames.Next();
        if (Failure is not null)
        {
            throw Failure;
        }
        var root = (Root ?? throw new InvalidOperationException("The script has neither a failure nor a root.")).Invoke();
        Report(updateProgress, 1);
        return root;
    }

    // The script plays loads and model records only; the sign-in and the lists are the real facade's tests.
    public Task<bool> Login() => throw new NotSupportedException();

    public void RegisterCode(string code) => throw new NotSupportedException();

    public Task<bool> CheckLogin() => throw new NotSupportedException();

    public Task Logout() => throw new NotSupportedException();

    public Task<Pomelin.Sources.HubKit.Account> GetAccountInformation() => throw new NotSupportedException();

    public Task<Pomelin.Sources.HubKit.CharacterModelDetail> GetCharacterModelDetail(string characterModelId) =>
        throw new NotSupportedException();

    public Task<(List<Pomelin.Sources.HubKit.CharacterModel> Models, Pomelin.Sources.HubKit.ApiLinksFormat Links)> GetAccountCharacterModels(
        int count, string? maxId) => throw new NotSupportedException();

    public Task<(List<Pomelin.Sources.HubKit.CharacterModel> Models, Pomelin.Sources.HubKit.ApiLinksFormat Links)> GetHearts(int count,
        string? maxId) => throw new NotSupportedException();

    public Task<(List<Pomelin.Sources.HubKit.CharacterModel> Models, Pomelin.Sources.HubKit.ApiLinksFormat Links)> GetStaffPicks(int count,
        string? maxId) => throw new NotSupportedException();

    /// <summary>A model record of the service.</summary>
    public sealed record Model(string Id, string? CharacterName, string? UserName, bool? AllowsModification)
        : IVRoidHubCharacterModel;

    private void Report(Action<float> updateProgress, float progress)
    {
        updateProgress(progress);
        AfterReport?.Invoke(progress);
    }
}
