namespace Pomelin.Sources.HubKit;

/// <summary>The service's user record, not the web service's.</summary>
public sealed class User
{
    public string id = "";

    /// <summary>The user's key on the service's parent site.</summary>
    public string pixiv_user_id = "";

    /// <summary>Display name.</summary>
    public string name = "";

    public UserIcon icon = new();
}
