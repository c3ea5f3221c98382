using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Pomelin.Engine;

namespace Pomelin.Sources.HubKit;

/// <summary>The service's permission to download one model version for a limited time.</summary>
public sealed partial class DownloadLicense
{
    /// <summary>The license's identifier, used in the download path.</summary>
    public string id = "";

    public string character_model_id = "";

    public string character_model_version_id = "";

    /// <summary>The end of the license's validity.</summary>
    public string expires_at = "";

    /// <summary>
    /// The cached model file's name, "{model id}_{version id}". The ids come from the service, so each must be a plain
    /// name; any other id refuses the license rather than reaching the disk.
    /// </summary>
    [JsonIgnore]
    public string FileName
    {
        get
        {
            RequireFileNamePart(character_model_id, nameof(character_model_id));
            RequireFileNamePart(character_model_version_id, nameof(character_model_version_id));
            return string.Format(CultureInfo.InvariantCulture, "{0}_{1}", character_model_id, character_model_version_id);
        }
    }

    /// <summary>The end of validity as a local date-time; an empty or unreadable text is a <see cref="FormatException"/>.</summary>
    [JsonIgnore]
    public DateTime ExpiresAtDateTime => HubDate.Parse(expires_at);

    /// <summary>Whether now is strictly later than the end of validity; both are compared as UTC instants.</summary>
    public bool IsExpired() => WallClock.UtcNow > ExpiresAtDateTime.ToUniversalTime();

    /// <summary>Whether <paramref name="id"/> may become part of a file name.</summary>
    public static bool IsFileNamePart(string? id) => id is not null && FileNamePart().IsMatch(id);

    private static void RequireFileNamePart(string id, string member)
    {
        if (!IsFileNamePart(id))
        {
            throw new InvalidDataException($"The download license's {member} is not a plain identifier.");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex FileNamePart();
}
