using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>One entry of the staff-pick list.</summary>
public sealed class StaffPicksCharacterModel
{
    public CharacterModel character_model = new();

    /// <summary>When the model was picked.</summary>
    public string created_at = "";

    [JsonIgnore]
    public DateTime? PickupAt => HubDate.ParseOptional(created_at);
}
