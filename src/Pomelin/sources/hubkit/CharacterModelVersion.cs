using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>One version of a model's file.</summary>
public sealed class CharacterModelVersion
{
    public string id = "";

    public string created_at = "";

    public string spec_version = "";

    public int triangle_count;

    public int mesh_count;

    public int mesh_primitive_count;

    public int mesh_primitive_morph_count;

    public int joint_count;

    public int material_count;

    public int texture_count;

    /// <summary>The file's size in bytes, when the service tells it.</summary>
    public int? original_file_size;

    /// <summary>The compressed file's size in bytes, when the service tells it.</summary>
    public int? original_file_compressed_file_size;

    [JsonIgnore]
    public DateTime? CreatedAt => HubDate.ParseOptional(created_at);
}
