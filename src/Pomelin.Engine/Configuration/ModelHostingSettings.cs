using System.Text;

namespace Pomelin.Engine.Configuration;

/// <summary>
/// One model-hosting service the app signs in to with OAuth. <see cref="ClientSecret"/> comes only from the user's
/// settings file or the environment, and is masked when the record is printed.
/// </summary>
public sealed record ModelHostingSettings
{
    /// <summary>Where the OAuth authorisation and token endpoints live.</summary>
    public string AuthorizationAddress { get; init; } = "";

    /// <summary>The base address of the service's REST API.</summary>
    public string ApiAddress { get; init; } = "";

    public string ClientId { get; init; } = "";

    public string ClientSecret { get; init; } = "";

    /// <summary>The redirect address the service returns the browser to.</summary>
    public string CallbackAddress { get; init; } = "";

    /// <summary>The URL scheme by which the browser hands the callback back to the app.</summary>
    public string UrlScheme { get; init; } = "";

    /// <summary>The OAuth scopes asked for, separated by spaces.</summary>
    public string Scopes { get; init; } = "";

    /// <summary>The time-out in seconds of one API or OAuth exchange; none: the service client's own default.</summary>
    public long? RequestTimeoutSeconds { get; init; }

    /// <summary>The time-out in seconds of one model download; none: the service client's own default.</summary>
    public long? DownloadTimeoutSeconds { get; init; }

    /// <summary>The most bytes one downloaded model may have, unpacked; none: the service client's own default.</summary>
    public long? MaxModelBytes { get; init; }

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"AuthorizationAddress = {AuthorizationAddress}, ApiAddress = {ApiAddress}, ClientId = {ClientId}, ");
        builder.Append($"ClientSecret = {(ClientSecret.Length == 0 ? "" : "***")}, CallbackAddress = {CallbackAddress}, ");
        builder.Append($"UrlScheme = {UrlScheme}, Scopes = {Scopes}, ");
        builder.Append($"RequestTimeoutSeconds = {RequestTimeoutSeconds}, DownloadTimeoutSeconds = {DownloadTimeoutSeconds}, ");
        builder.Append($"MaxModelBytes = {MaxModelBytes}");
        return true;
    }
}
