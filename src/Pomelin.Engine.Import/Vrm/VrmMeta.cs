namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// The model's meta data. VRM 0.x and 1.0 name and shape their licence fields differently; each field holds
/// the file's own value (enumerations as their text), and the fields of the other version stay null.
/// </summary>
public sealed class VrmMeta
{
    /// <summary>0.x "title", 1.0 "name".</summary>
    public string Title { get; set; } = "";

    public string Version { get; set; } = "";

    /// <summary>0.x "author" (one entry), 1.0 "authors".</summary>
    public List<string> Authors { get; } = new();

    public string ContactInformation { get; set; } = "";

    /// <summary>0.x "reference" (one entry), 1.0 "references".</summary>
    public List<string> References { get; } = new();

    /// <summary>Texture index (0.x "texture") or image index (1.0 "thumbnailImage") of the thumbnail, or -1.</summary>
    public int Thumbnail { get; set; } = -1;

    // VRM 0.x licence fields.
    public string? AllowedUserName { get; set; }
    public string? ViolentUsage { get; set; }
    public string? SexualUsage { get; set; }
    public string? CommercialUsageName { get; set; }
    public string? OtherPermissionUrl { get; set; }
    public string? LicenseName { get; set; }

    /// <summary>Both versions.</summary>
    public string? OtherLicenseUrl { get; set; }

    // VRM 1.0 licence fields.
    public string? CopyrightInformation { get; set; }
    public string? ThirdPartyLicenses { get; set; }
    public string? LicenseUrl { get; set; }
    public string? AvatarPermission { get; set; }
    public bool? AllowExcessivelyViolentUsage { get; set; }
    public bool? AllowExcessivelySexualUsage { get; set; }
    public string? CommercialUsage { get; set; }
    public bool? AllowPoliticalOrReligiousUsage { get; set; }
    public bool? AllowAntisocialOrHateUsage { get; set; }
    public string? CreditNotation { get; set; }
    public bool? AllowRedistribution { get; set; }
    public string? Modification { get; set; }
}
