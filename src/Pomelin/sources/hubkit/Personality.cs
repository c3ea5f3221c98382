using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>A character's personality.</summary>
public sealed class Personality
{
    /// <summary>The personality's name in lower case.</summary>
    public string name = "";

    public string label = "";

    public string label_en = "";

    /// <summary>The known personality of that name; a name the app does not know is <see cref="PersonalityName.Standard"/>.</summary>
    [JsonIgnore]
    public PersonalityName PersonalityName
    {
        get
        {
            foreach (var value in Enum.GetValues<PersonalityName>())
            {
                if (string.Equals(value.ToString().ToLowerInvariant(), name, StringComparison.Ordinal))
                {
                    return value;
                }
            }
            return PersonalityName.Standard;
        }
    }
}
