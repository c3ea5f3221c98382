namespace Pomelin.Sources.HubKit;

/// <summary>A user's icon at each size.</summary>
public sealed class UserIcon
{
    public WebImage sq170 = new();

    public WebImage sq50 = new();
}
