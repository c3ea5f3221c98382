namespace Pomelin.TestServers.VRoidHub;

/// <summary>The signed-in account the loopback VRoid Hub answers "/api/account" with.</summary>
public sealed record HubAccountRow
{
    public string UserId { get; init; } = "u1";

    public string PixivUserId { get; init; } = "p1";

    public string Name { get; init; } = "Hub User";

    public string Locale { get; init; } = "ja";

    public string Description { get; init; } = "";

    public bool IsAdult { get; init; } = true;
}
