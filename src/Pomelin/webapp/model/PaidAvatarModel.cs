/*
 * Holds one catalogue entry, filled by JSON key, with separate start and end dates for publication
 * and for purchase. Absent keys leave texts and lists null and numbers 0, so an entry without
 * "category" reads as official.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>An avatar of the official-avatar catalogue.</summary>
public class PaidAvatarModel
{
    [JsonProperty("id")]
    public string? Id;

    [JsonProperty("name")]
    public Name? Name;

    [JsonProperty("consumptionPoint")]
    public int ConsumptionPoint;

    [JsonProperty("avatarPath")]
    public string? AvatarPath;

    [JsonProperty("icon")]
    public string? Icon;

    [JsonProperty("avatarImage")]
    public string? AvatarImage;

    /// <summary>0 official, any other value other.</summary>
    [JsonProperty("category")]
    public int Category;

    [JsonProperty("displayOrder")]
    public int DisplayOrder;

    [JsonProperty("isPaid")]
    public bool IsPaid;

    /// <summary>
    /// This and the next three dates stay text, unlike the Unix seconds of NewsModel, so they must
    /// be parsed before they are compared as times.
    /// </summary>
    [JsonProperty("publicationStartDate")]
    public string? PublicationStartDate;

    [JsonProperty("publicationEndDate")]
    public string? PublicationEndDate;

    [JsonProperty("purchaseStartDate")]
    public string? PurchaseStartDate;

    [JsonProperty("purchaseEndDate")]
    public string? PurchaseEndDate;

    /// <summary>
    /// Each entry is an object holding a package id, not a bare string as in the MetaData list of
    /// the same name.
    /// </summary>
    [JsonProperty("notSupportedMotions")]
    public List<NotSupportedMotions>? NotSupportedMotions;

    [JsonProperty("creator")]
    public Creator? Creator;

    /// <summary>The avatar room's colour, a <c>BasicColor.Kind</c> number.</summary>
    [JsonProperty("wallColor")]
    public int WallColor;

    [JsonProperty("logo")]
    public string? Logo;
}
