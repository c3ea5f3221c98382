using Pomelin.Engine;

namespace Pomelin.Sources.VRoidHub;

/// <summary>
/// Stands in for the VRoid Hub service while this edition carries no client kit for it: every load fails with
/// <see cref="VRoidHubException.Kind.UnexpectedError"/>, so a stored VRoid Hub avatar gets an error dialog, not a crash.
/// </summary>
public sealed class UnavailableVRoidHubApi : IVRoidHubApi
{
    public const string NotAvailableMessage = "VRoid Hub is not available in this edition.";

    public Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress) =>
        Task.FromException<GameObject>(new VRoidHubException(NotAvailableMessage, VRoidHubException.Kind.UnexpectedError));
}
