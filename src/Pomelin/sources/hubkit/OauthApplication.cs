/*
 * Carries one application's JSON record, matched to members by field name.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>An application registered with the service.</summary>
public sealed class OauthApplication
{
    public string id = "";

    public string name = "";

    public string web_site = "";

    public string description = "";

    /// <summary>
    /// Stays null when the reply omits it or sends null, so check before enumerating.
    /// </summary>
    public List<DescriptionFragment>? description_fragments;

    public ApplicationIcon? icon;

    public AgeLimit age_limit = new();

    public EyecatchImage? primary_eyecatch_image;
}
