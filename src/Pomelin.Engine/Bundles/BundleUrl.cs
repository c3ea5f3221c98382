using System.Net;

namespace Pomelin.Engine.Bundles;

/// <summary>The rule for bundle addresses from outside: https, or loopback http where the settings allow it for tests.</summary>
public static class BundleUrl
{
    /// <summary>Throws <see cref="BundleException"/> (<see cref="BundleFailure.UnsafeUrl"/>) for any other address.</summary>
    public static Uri Check(string? url, BundleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw Refused(url, "it is not an absolute address");
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && settings.AllowLoopbackHttp && IsLoopback(uri))
        {
            return uri;
        }
        throw Refused(url, settings.AllowLoopbackHttp ? "only https or loopback http is allowed" : "only https is allowed");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private static BundleException Refused(string? url, string problem) =>
        new(BundleFailure.UnsafeUrl, $"The bundle address \"{BundleEntryPath.Printable(url ?? "")}\" is refused: {problem}.");
}
