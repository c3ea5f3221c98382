/*
 * Keeps the dates as the text received and parses them only on reading.
 */
using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>The character a model belongs to.</summary>
public sealed class Character
{
    public string id = "";

    public string name = "";

    public bool is_private;

    public string created_at = "";

    public string published_at = "";

    public User user = new();

    /// <summary>
    /// Recomputed from created_at on each read; JsonIgnore keeps it out of the JSON.
    /// </summary>
    [JsonIgnore]
    public DateTime? CreatedAt => HubDate.ParseOptional(created_at);

    [JsonIgnore]
    public DateTime? PublishedAt => HubDate.ParseOptional(published_at);
}
