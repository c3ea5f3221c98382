/*
 * Adds MToon settings to materials that are already in the model. Read walks the file's material
 * array beside model.Materials and pairs the two by position, so the plain glTF materials must be
 * read first, in file order. The textures must be loaded too, because their count is handed on
 * with each texture slot. A material without the extension keeps the kind and values it had.
 */
using System.Text.Json;
using Pomelin.Engine.Import.Gltf;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Reads VRMC_materials_mtoon from each material that carries it.</summary>
internal static class MToonReader
{
    public static void Read(JsonElement root, ModelDescription model)
    {
        // Counts the entries of the JSON array, not the MToon materials found, since it also
        // indexes model.Materials.
        var index = 0;
        foreach (var json in JsonRead.Array(root, "materials"))
        {
            if (index < model.Materials.Count && JsonRead.Object(json, "extensions") is { } ext &&
                JsonRead.Object(ext, VrmExtensions.MToon) is { } mtoon)
            {
                var material = model.Materials[index];
                material.Kind = MaterialKind.MToon;
                material.MToon = ReadOne(mtoon, model.Textures.Count, $"Material {index} MToon");
            }
            // Advances for entries without the extension as well. If only materials 0 and 2 carry
            // it, the second one still lands on model.Materials[2].
            index++;
        }
    }

    /// <summary>
    /// The textures argument is the number of textures in the model, and what labels the material
    /// for the slot reader, as in "Material 2 MToon".
    /// </summary>
    private static MToonDescription ReadOne(JsonElement json, int textures, string what)
    {
        // Each number, colour and mode is read with the value to use when the file leaves it out,
        // so a sparse extension still gives a full description: no outline, a toony factor of 0.9,
        // a black shade colour. The shading shift scale sits inside the texture's own object, not
        // beside it: a shadingShiftTexture with scale 0.5 gives 0.5, and one without a scale, or
        // no such texture, gives 1.
        var m = new MToonDescription
        {
            TransparentWithZWrite = JsonRead.Bool(json, "transparentWithZWrite"),
            RenderQueueOffsetNumber = JsonRead.Int(json, "renderQueueOffsetNumber", 0),
            ShadeColorFactor = JsonRead.Vector3(json, "shadeColorFactor", System.Numerics.Vector3.Zero),
            ShadeMultiplyTexture = GltfMaterialReader.Slot(json, "shadeMultiplyTexture", textures, what),
            ShadingShiftFactor = JsonRead.Float(json, "shadingShiftFactor", 0),
            ShadingShiftTexture = GltfMaterialReader.Slot(json, "shadingShiftTexture", textures, what),
            ShadingShiftTextureScale = JsonRead.Object(json, "shadingShiftTexture") is { } st ? JsonRead.Float(st, "scale", 1) : 1,
            ShadingToonyFactor = JsonRead.Float(json, "shadingToonyFactor", 0.9f),
            GiEqualizationFactor = JsonRead.Float(json, "giEqualizationFactor", 0.9f),
            MatcapFactor = JsonRead.Vector3(json, "matcapFactor", System.Numerics.Vector3.One),
            MatcapTexture = GltfMaterialReader.Slot(json, "matcapTexture", textures, what),
            ParametricRimColorFactor = JsonRead.Vector3(json, "parametricRimColorFactor", System.Numerics.Vector3.Zero),
            RimMultiplyTexture = GltfMaterialReader.Slot(json, "rimMultiplyTexture", textures, what),
            RimLightingMixFactor = JsonRead.Float(json, "rimLightingMixFactor", 1),
            ParametricRimFresnelPowerFactor = JsonRead.Float(json, "parametricRimFresnelPowerFactor", 5),
            ParametricRimLiftFactor = JsonRead.Float(json, "parametricRimLiftFactor", 0),
            OutlineWidthMode = JsonRead.String(json, "outlineWidthMode", "none"),
            OutlineWidthFactor = JsonRead.Float(json, "outlineWidthFactor", 0),
            OutlineWidthMultiplyTexture = GltfMaterialReader.Slot(json, "outlineWidthMultiplyTexture", textures, what),
            OutlineColorFactor = JsonRead.Vector3(json, "outlineColorFactor", System.Numerics.Vector3.Zero),
            OutlineLightingMixFactor = JsonRead.Float(json, "outlineLightingMixFactor", 1),
            UvAnimationMaskTexture = GltfMaterialReader.Slot(json, "uvAnimationMaskTexture", textures, what),
            UvAnimationScrollXSpeedFactor = JsonRead.Float(json, "uvAnimationScrollXSpeedFactor", 0),
            UvAnimationScrollYSpeedFactor = JsonRead.Float(json, "uvAnimationScrollYSpeedFactor", 0),
            UvAnimationRotationSpeedFactor = JsonRead.Float(json, "uvAnimationRotationSpeedFactor", 0),
        };
        return m;
    }
}
