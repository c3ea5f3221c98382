/*
 * Holds one motion package with its motions, and nests the whole locomotion set instead of linking
 * to it by id.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

public class MotionPackageModel
{
    [JsonProperty("id")]
    public string? Id;

    [JsonProperty("name")]
    public Name? Name;

    [JsonProperty("thumbnail")]
    public string? Thumbnail;

    [JsonProperty("icon")]
    public string? Icon;

    [JsonProperty("consumptionPoint")]
    public int ConsumptionPoint;

    /// <summary>The package brings a locomotion set.</summary>
    [JsonProperty("hasBonus")]
    public bool HasBonus;

    /// <summary>Unix seconds.</summary>
    [JsonProperty("createdAt")]
    public long CreatedAt;

    [JsonProperty("motions")]
    public List<Motion>? Motions;

    /// <summary>
    /// Null when the key is absent; HasBonus is read from its own key, so test this field itself
    /// before use.
    /// </summary>
    [JsonProperty("locomotionSet")]
    public LocomotionSetModel? LocomotionSetModel;
}
