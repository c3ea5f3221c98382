namespace Pomelin.Sources.HubKit;

/// <summary>A user with the profile description.</summary>
public sealed class UserDetail
{
    public User user = new();

    public string description = "";

    public List<DescriptionFragment>? description_fragments;
}
