using System.Text.Json.Nodes;

namespace Pomelin.TestServers.WebApp;

/// <summary>An account of the fake web service.</summary>
public sealed class FakeUser
{
    public string AccountName { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
    public string? Picture { get; set; }
    public bool IsEmailConfirmed { get; set; }
    public int Point { get; set; }
    public bool IsInitialUploaded { get; set; }

    /// <summary>The code the confirmation mail would carry.</summary>
    public int VerificationCode { get; set; } = 123456;

    public List<FakeAvatar> Avatars { get; } = new();

    /// <summary>The motion packages the user owns, as the service lists them.</summary>
    public List<JsonObject> OwnedMotionPackages { get; } = new();

    internal JsonObject ToJson() => new()
    {
        ["accountName"] = AccountName,
        ["displayName"] = DisplayName,
        ["password"] = Password,
        ["email"] = Email,
        ["picture"] = Picture,
        ["isEmailConfirmed"] = IsEmailConfirmed,
        ["point"] = Point,
        ["isInitialUploaded"] = IsInitialUploaded,
    };
}
