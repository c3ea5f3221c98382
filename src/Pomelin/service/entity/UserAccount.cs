using Newtonsoft.Json;

namespace Pomelin.Service.Entity;

/// <summary>
/// The one account of the device: the signed-in user's, or the anonymous account. Stored as one document under
/// "pomelin_user_account" with the members in this order.
/// </summary>
public class UserAccount
{
    public const string ANONYMOUS_ACCOUNT_NAME = "Anonymous";

    public string? AccountName;
    public string? DisplayName;

    /// <summary>Address of the profile picture as the service reports it.</summary>
    public string? Picture;

    /// <summary>Path of the local copy of the profile picture, set by the account screen.</summary>
    public string? LocalPicture;

    public string? Email;
    public int Point;
    public bool IsInitialUploaded;

    [JsonIgnore]
    public bool IsAnonymousUser => string.Equals(AccountName, ANONYMOUS_ACCOUNT_NAME, StringComparison.Ordinal);
}
