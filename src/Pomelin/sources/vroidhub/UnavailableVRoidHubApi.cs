using Pomelin.Engine;
using Pomelin.Service.Factory;

namespace Pomelin.Sources.VRoidHub;

/// <summary>
/// Stands in for the VRoid Hub service while this edition carries no client kit for it: every call fails with
/// <see cref="VRoidHubException.Kind.UnexpectedError"/>, so a stored VRoid Hub avatar gets an error dialog, not a crash,
/// and the migration's licence lookup leaves the avatar's rename permission undecided.
/// </summary>
public sealed class UnavailableVRoidHubApi : IVRoidHubApi
{
    public const string NotAvailableMessage = "VRoid Hub is not available in this edition.";

    public Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress) =>
        Task.FromException<GameObject>(NotAvailable());

    public Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId) =>
        Task.FromException<IVRoidHubCharacterModel>(NotAvailable());

    private static VRoidHubException NotAvailable() => new(NotAvailableMessage, VRoidHubException.Kind.UnexpectedError);
}
