namespace Pomelin.TestServers.VRoidHub;

/// <summary>
/// One model of the loopback VRoid Hub's table, from which its replies are written. The flags say in which of the
/// account's lists the model shows; the licence terms are the service's texts.
/// </summary>
public sealed record HubModelRow
{
    public required string Id { get; init; }

    public string Name { get; init; } = "";

    public string CharacterName { get; init; } = "";

    public string CreatorId { get; init; } = "creator1";

    public string CreatorName { get; init; } = "";

    public string VersionId { get; init; } = "";

    public string Description { get; init; } = "";

    /// <summary>The personality's name in lower case, for example "cool"; empty: the model has none.</summary>
    public string Personality { get; init; } = "";

    /// <summary>Listed among the signed-in account's own models.</summary>
    public bool IsOwn { get; init; }

    /// <summary>Listed among the signed-in account's hearted models.</summary>
    public bool IsHearted { get; init; }

    /// <summary>Listed among the staff picks.</summary>
    public bool IsStaffPick { get; init; }

    public bool IsPrivate { get; init; }

    public bool IsDownloadable { get; init; } = true;

    public bool IsOtherUsersAvailable { get; init; } = true;

    public string Modification { get; init; } = "default";

    public string Redistribution { get; init; } = "default";

    public string Credit { get; init; } = "default";

    public string CharacterizationAllowedUser { get; init; } = "default";

    public string SexualExpression { get; init; } = "default";

    public string ViolentExpression { get; init; } = "default";

    public string CorporateCommercialUse { get; init; } = "default";

    public string PersonalCommercialUse { get; init; } = "default";

    /// <summary>A table of five models spread over the account's lists, for tests that need some of each.</summary>
    public static IReadOnlyList<HubModelRow> Sample { get; } = new[]
    {
        new HubModelRow
        {
            Id = "1001", Name = "Summer outfit", CharacterName = "Aoi", CreatorId = "u1", CreatorName = "Hub User",
            VersionId = "5001", IsOwn = true, IsHearted = true, Modification = "allow", PersonalCommercialUse = "nonprofit",
            Description = "A model for the summer.", Personality = "cool",
        },
        new HubModelRow
        {
            Id = "1002", Name = "School uniform", CharacterName = "Aoi", CreatorId = "u1", CreatorName = "Hub User",
            VersionId = "5002", IsOwn = true, Credit = "necessary",
        },
        new HubModelRow
        {
            Id = "1003", Name = "Winter coat", CharacterName = "Aoi", CreatorId = "u1", CreatorName = "Hub User",
            VersionId = "5003", IsOwn = true, IsPrivate = true,
        },
        new HubModelRow
        {
            Id = "2001", Name = "Knight", CharacterName = "Ren", CreatorId = "u2", CreatorName = "Another Creator",
            VersionId = "6001", IsHearted = true, IsStaffPick = true, CorporateCommercialUse = "allow",
            PersonalCommercialUse = "profit",
        },
        new HubModelRow
        {
            Id = "2002", Name = "Mage", CharacterName = "Mio", CreatorId = "u2", CreatorName = "Another Creator",
            VersionId = "6002", IsStaffPick = true, IsDownloadable = false,
        },
    };
}
