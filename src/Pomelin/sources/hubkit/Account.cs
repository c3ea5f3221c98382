/*
 * Holds plain mutable fields whose initializers leave a new instance without nulls.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>The signed-in user.</summary>
public sealed class Account
{
    public string locale = "";

    public UserDetail user_detail = new();

    public AgeLimit age_limit = new();
}
