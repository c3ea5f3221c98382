using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>The character personalities the service knows. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum PersonalityName
{
    Standard = 0,
    Innocent = 1,
    Cool = 2,
    LadyLike = 3,
    Shy = 4,
    Energetic = 5,
    Flamboyant = 6,
    Gentleman = 7,
    Powerful = 8,
}
