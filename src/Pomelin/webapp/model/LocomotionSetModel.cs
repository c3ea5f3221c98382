/*
 * Holds a locomotion set with its motions, filled by JSON key; an absent "type" reads as 0, no
 * extended move.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

public class LocomotionSetModel
{
    [JsonProperty("id")]
    public string? Id;

    /// <summary>0 no extended move, 2 skateboard.</summary>
    [JsonProperty("type")]
    public int Type;

    [JsonProperty("name")]
    public Name? Name;

    [JsonProperty("icon")]
    public string? Icon;

    [JsonProperty("motions")]
    public List<Motion>? Motions;
}
