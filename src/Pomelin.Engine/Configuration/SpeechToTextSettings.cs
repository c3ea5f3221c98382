using System.Text;

namespace Pomelin.Engine.Configuration;

/// <summary>
/// The speech-to-text service the user has set up. <see cref="ApiKey"/> comes only from the user's settings file or the
/// environment, and is masked when the record is printed.
/// </summary>
public sealed record SpeechToTextSettings
{
    /// <summary>The address recognition requests are posted to.</summary>
    public string Endpoint { get; init; } = "";

    public string ApiKey { get; init; } = "";

    /// <summary>Both are set, so recognition may run.</summary>
    public bool IsConfigured => Endpoint.Length > 0 && ApiKey.Length > 0;

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Endpoint = {Endpoint}, ApiKey = {(ApiKey.Length > 0 ? "***" : "")}");
        return true;
    }
}
