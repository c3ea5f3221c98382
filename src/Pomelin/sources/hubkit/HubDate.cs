using System.Globalization;

namespace Pomelin.Sources.HubKit;

/// <summary>
/// Reads the service's date-time texts the same way on every machine: invariant culture, ISO 8601 with or without an
/// offset (a text without one is UTC), giving local date-times.
/// </summary>
public static class HubDate
{
    private const DateTimeStyles Styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    /// <summary>No date-time for an empty text; any other text must be one, else a <see cref="FormatException"/>.</summary>
    public static DateTime? ParseOptional(string? text) => string.IsNullOrEmpty(text) ? null : Parse(text);

    /// <summary>The local date-time of <paramref name="text"/>; an empty or unreadable text is a <see cref="FormatException"/>.</summary>
    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new FormatException("An empty text is no date-time.");
        }
        return DateTime.Parse(text, CultureInfo.InvariantCulture, Styles).ToLocalTime();
    }
}
