/*
 * Carries a version's figures in plain fields; the counts start at 0, so a count left unset looks
 * the same as a real zero.
 */
namespace Pomelin.Sources.HubKit;

/// <summary>The technical properties of one model version.</summary>
public sealed class CharacterModelProperty
{
    public string id = "";

    public string character_model_version_id = "";

    public string spec_version = "";

    public string exporter_version = "";

    public int triangle_count;

    public int mesh_count;

    public int mesh_primitive_count;

    public int mesh_primitive_morph_count;

    public int material_count;

    public int texture_count;

    public int joint_count;

    /// <summary>
    /// Null unless set, unlike the texts above, which start empty.
    /// </summary>
    public CharacterModelVersionMaterial? character_model_version_material;
}
