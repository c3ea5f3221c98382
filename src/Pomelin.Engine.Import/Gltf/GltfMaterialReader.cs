/*
 * Converts the JSON's materials into MaterialDescription entries in model.Materials, in JSON
 * order. Read walks the array, ReadMaterial fills one entry, falling back to a default for values
 * the JSON lacks, and Slot resolves each texture reference it meets. Texture indices are checked
 * against model.Textures.Count, so the textures must already be in the model when Read runs. Slots
 * goes the other way and lists the texture references a finished material holds.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>Reads glTF materials (PBR metallic-roughness, emission, KHR_materials_unlit, KHR_materials_emissive_strength,
/// KHR_texture_transform) from the JSON.</summary>
internal static class GltfMaterialReader
{
    public static void Read(GltfDocument document, ModelDescription model)
    {
        // Counts materials only to build fallback names such as "material3" and the prefix of
        // error messages.
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "materials"))
        {
            var material = ReadMaterial(json, index, model.Textures.Count);
            // Our FBX importer lists the textures it could not find in the model's folder.
            var missingFbxTexture = model.Format == ModelFormat.Fbx && JsonRead.Object(json, "extras") is { } extras &&
                JsonRead.ArrayLength(extras, "missingTextures") > 0;
            // A texture without an image makes a loading material too, once the images are decoded (GltfTextureReader.Decode).
            material.IsLoadingMaterial = missingFbxTexture;
            model.Materials.Add(material);
            index++;
        }
    }

    private static MaterialDescription ReadMaterial(JsonElement json, int index, int textureCount)
    {
        var what = $"Material {index}";
        var material = new MaterialDescription { Name = JsonRead.String(json, "name", "material" + index) };
        // Without this object the base colour, metallic and roughness members keep the values a
        // new MaterialDescription starts with.
        if (JsonRead.Object(json, "pbrMetallicRoughness") is { } pbr)
        {
            material.BaseColorFactor = JsonRead.Vector4(pbr, "baseColorFactor", Vector4.One);
            material.BaseColorTexture = Slot(pbr, "baseColorTexture", textureCount, what);
            material.MetallicFactor = JsonRead.Float(pbr, "metallicFactor", 1);
            material.RoughnessFactor = JsonRead.Float(pbr, "roughnessFactor", 1);
            material.MetallicRoughnessTexture = Slot(pbr, "metallicRoughnessTexture", textureCount, what);
        }
        material.NormalTexture = Slot(json, "normalTexture", textureCount, what);
        // The scale sits beside the texture index in the same JSON object, but TextureSlot does
        // not carry it, so the object is looked up a second time.
        material.NormalScale = JsonRead.Object(json, "normalTexture") is { } n ? JsonRead.Float(n, "scale", 1) : 1;
        material.OcclusionTexture = Slot(json, "occlusionTexture", textureCount, what);
        material.OcclusionStrength = JsonRead.Object(json, "occlusionTexture") is { } o ? JsonRead.Float(o, "strength", 1) : 1;
        material.EmissiveTexture = Slot(json, "emissiveTexture", textureCount, what);
        material.EmissiveFactor = JsonRead.Vector3(json, "emissiveFactor", Vector3.Zero);
        // The match is case-sensitive, and an unknown mode falls back to opaque instead of failing
        // the import.
        material.AlphaMode = JsonRead.String(json, "alphaMode", "OPAQUE") switch
        {
            "MASK" => AlphaMode.Mask,
            "BLEND" => AlphaMode.Blend,
            _ => AlphaMode.Opaque,
        };
        material.AlphaCutoff = JsonRead.Float(json, "alphaCutoff", 0.5f);
        material.DoubleSided = JsonRead.Bool(json, "doubleSided");
        if (JsonRead.Object(json, "extensions") is { } extensions)
        {
            if (JsonRead.Object(extensions, "KHR_materials_unlit") is not null)
            {
                material.Kind = MaterialKind.Unlit;
            }
            if (JsonRead.Object(extensions, "KHR_materials_emissive_strength") is { } emissive)
            {
                var strength = JsonRead.Float(emissive, "emissiveStrength", 1);
                // A negative or NaN strength fails the comparison and becomes 1, which leaves the
                // emission unscaled; 0 is kept.
                material.EmissiveStrength = strength >= 0 ? strength : 1;
            }
        }
        return material;
    }

    /// <summary>A textureInfo member: {"index", "texCoord", extensions: {KHR_texture_transform}}; null when absent.</summary>
    public static TextureSlot? Slot(JsonElement parent, string name, int textureCount, string what)
    {
        if (JsonRead.Object(parent, name) is not { } info)
        {
            return null;
        }
        var texture = JsonRead.Index(info, "index", textureCount, $"{what} {name}", ImportFailureReason.InvalidGltf);
        // A negative index means there is no texture to refer to, so the whole slot is dropped
        // along with its transform.
        if (texture < 0)
        {
            return null;
        }
        // The mesh reader loads only TEXCOORD_0 and TEXCOORD_1, so a texCoord of 3 becomes 1.
        var texCoord = Math.Clamp(JsonRead.Int(info, "texCoord", 0), 0, 1);
        var slot = new TextureSlot(texture, texCoord);
        if (JsonRead.Object(info, "extensions") is { } ext && JsonRead.Object(ext, "KHR_texture_transform") is { } transform)
        {
            // A texCoord inside the transform overrides the outer one: 0 outside and 1 inside
            // gives 1. Without an inner value the outer one stays.
            slot = slot with
            {
                Offset = JsonRead.Vector2(transform, "offset", Vector2.Zero),
                Scale = JsonRead.Vector2(transform, "scale", Vector2.One),
                Rotation = JsonRead.Float(transform, "rotation", 0),
                TexCoord = JsonRead.OptionalInt(transform, "texCoord") is { } tc ? Math.Clamp(tc, 0, 1) : texCoord,
            };
        }
        return slot;
    }

    public static IEnumerable<TextureSlot> Slots(MaterialDescription m)
    {
        // The array takes the references at the call, so slots assigned later do not show up in
        // the returned sequence. A texture used by two slots comes out twice.
        var slots = new[] { m.BaseColorTexture, m.MetallicRoughnessTexture, m.NormalTexture, m.OcclusionTexture, m.EmissiveTexture };
        return slots.Where(s => s is not null).Select(s => s!);
    }
}
