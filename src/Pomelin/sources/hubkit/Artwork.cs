/*
 * Carries one artwork's data in plain fields, with dates kept as text.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>One artwork posted to the service.</summary>
public sealed class Artwork
{
    public string id = "";

    public int medium_count;

    public bool is_archived;

    public bool is_hearted;

    public string created_at = "";

    /// <summary>
    /// Null unless set, so check it before reading.
    /// </summary>
    public ArtworkMediumSimple? primary_medium;

    public User user = new();

    public AgeLimit age_limit = new();
}
