namespace Pomelin.Service.Entity;

/// <summary>The rule for the addresses a spot brings from outside: the scanned text and the marker and bundle addresses.</summary>
public static class SpotAddress
{
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
