using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>One published 3D model of a character.</summary>
public sealed class CharacterModel
{
    /// <summary>The model's identifier, the key of the model cache.</summary>
    public string id = "";

    public string name = "";

    public bool is_private;

    public bool is_downloadable;

    public bool is_other_users_available;

    /// <summary>Whether the signed-in user has hearted the model.</summary>
    public bool is_hearted;

    public PortraitImage portrait_image = new();

    public FullBodyImage full_body_image = new();

    public string created_at = "";

    public long heart_count;

    public long download_count;

    public long usage_count;

    public long view_count;

    public string published_at = "";

    public CharacterLicense license = new();

    public List<Tag>? tags;

    public AgeLimit age_limit = new();

    /// <summary>The character: its name is the avatar's name, its user's name the creator's.</summary>
    public Character character = new();

    /// <summary>The newest version; its id tells whether a cached file is current.</summary>
    public CharacterModelVersion latest_character_model_version = new();

    [JsonIgnore]
    public DateTime? CreatedAt => HubDate.ParseOptional(created_at);

    [JsonIgnore]
    public DateTime? PublishedAt => HubDate.ParseOptional(published_at);
}
