using System.Text.Json.Nodes;
using Pomelin.Engine.Rendering;
using Pomelin.Import.Tests.Gltf;

namespace Pomelin.Import.Tests.Building;

/// <summary>A glTF of one unit quad in the XY plane (facing +Z) drawn with one material, written to a folder.</summary>
public static class QuadGltf
{
    /// <summary>Writes the quad; with <paramref name="texture"/>, texture 0 is a 2 x 2 image, of <paramref name="pixels"/> when given.</summary>
    public static string Write(string folder, JsonObject material, bool vertexColors = false, bool texture = false, Color32? pixels = null)
    {
        var gltf = new GltfFixture();
        var attributes = new JsonObject
        {
            ["POSITION"] = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0),
            ["TEXCOORD_0"] = gltf.Floats("VEC2", 0, 0, 1, 0, 1, 1, 0, 1),
        };
        if (vertexColors)
        {
            attributes["COLOR_0"] = gltf.Floats("VEC4", 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1);
        }
        if (texture)
        {
            var image = new Texture2D(2, 2);
            if (pixels is { } colour)
            {
                image.SetPixels32(Enumerable.Repeat(colour, 4).ToArray());
            }
            gltf.Array("images").Add(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(image.EncodeToPng()) });
            gltf.Array("textures").Add(new JsonObject { ["source"] = 0 });
        }
        gltf.Json["extensionsUsed"] = new JsonArray("KHR_materials_unlit", "KHR_materials_emissive_strength", "KHR_texture_transform", "VRMC_materials_mtoon");
        gltf.Array("materials").Add(material);
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = gltf.Indices(0, 1, 2, 0, 2, 3), ["material"] = 0 }),
        });
        gltf.Array("nodes").Add(new JsonObject { ["mesh"] = 0, ["name"] = "quad" });
        return gltf.Write(folder);
    }
}
