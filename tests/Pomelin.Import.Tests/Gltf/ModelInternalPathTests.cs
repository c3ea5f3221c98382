/*
 * Checks which image and buffer URIs the model reader follows. Each test case gets a temporary
 * root with a model folder inside it and real files on both sides of that boundary. WriteGltf puts
 * a one-triangle model.gltf with the URIs under test into the model folder, and
 * ModelFileReader.Read loads it. Images are judged by the texture and material at the URI's index,
 * buffers by the reason of the exception.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;
using Pomelin.Engine.Rendering;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>
/// Paths inside a model file: data URIs and files inside the model's own folder only. Anything else is never read
/// or fetched: a buffer refuses the model, an image leaves its material as the loading material.
/// </summary>
public sealed class ModelInternalPathTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-paths-").FullName;
    private readonly string m_ModelFolder;

    /// <summary>
    /// The files outside are usable: outside.png has the same bytes as present.png, and outside.bin
    /// holds 64 bytes where the model asks for 36. A refusal therefore can't come from a broken or
    /// short file.
    /// </summary>
    public ModelInternalPathTests()
    {
        m_ModelFolder = Path.Combine(m_Root, "model");
        Directory.CreateDirectory(m_ModelFolder);
        var png = new Texture2D(2, 2).EncodeToPng();
        File.WriteAllBytes(Path.Combine(m_ModelFolder, "present.png"), png);
        File.WriteAllBytes(Path.Combine(m_Root, "outside.png"), png);
        File.WriteAllBytes(Path.Combine(m_Root, "outside.bin"), new byte[64]);
    }

    [Fact]
    public void Only_images_inside_the_model_folder_or_in_data_uris_are_loaded()
    {
        var png = Convert.ToBase64String(new Texture2D(1, 1).EncodeToPng());
        // Order matters: the asserts expect the first two to load and the rest not to. "%2E%2E" is
        // ".." percent-encoded, and "sub/../../outside.png" climbs out only after entering a
        // subfolder.
        var uris = new[]
        {
            "present.png", "data:image/png;base64," + png, "missing.png", "../outside.png", "sub/../../outside.png",
            "%2E%2E/outside.png", "http://127.0.0.1:9/x.png", "/etc/hostname", "file:///etc/hostname", "..\\outside.png",
        };
        // The buffer is inline and valid, so only the images can fail: 36 bytes are 3 vertices of
        // 3 floats of 4 bytes.
        var path = WriteGltf(uris, "data:application/octet-stream;base64," + Convert.ToBase64String(new byte[36]));

        // Must not throw, although eight of the ten images can't be loaded.
        var model = ModelFileReader.Read(path);

        Assert.NotNull(model.Textures[0].Image);
        Assert.NotNull(model.Textures[1].Image);
        Assert.All(model.Textures.Skip(2), t => Assert.Null(t.Image));
        Assert.False(model.Materials[0].IsLoadingMaterial);
        Assert.False(model.Materials[1].IsLoadingMaterial);
        Assert.All(model.Materials.Skip(2), m => Assert.True(m.IsLoadingMaterial, m.Name));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("%2E%2E/outside.bin")]
    [InlineData("/etc/hostname")]
    [InlineData("http://127.0.0.1:9/buffer.bin")]
    [InlineData("missing.bin")]
    public void A_buffer_outside_the_model_folder_refuses_the_model(string uri)
    {
        // Without images, the buffer is the only resource that can cause the refusal.
        // "missing.bin" names a place inside the folder where no file exists.
        var path = WriteGltf(Array.Empty<string>(), uri);

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path));

        Assert.Equal(ImportFailureReason.MissingResource, e.Reason);
    }

    [Fact]
    public void A_buffer_behind_a_symbolic_link_that_leads_outside_the_folder_refuses_the_model()
    {
        // The link's own path lies inside the model folder, so comparing path text alone would
        // accept it; only its target shows that it leads out. Creating links can need extra rights
        // on Windows, and the test fails there without them.
        File.CreateSymbolicLink(Path.Combine(m_ModelFolder, "linked.bin"), Path.Combine(m_Root, "outside.bin"));
        var path = WriteGltf(Array.Empty<string>(), "linked.bin");

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(path));

        Assert.Equal(ImportFailureReason.MissingResource, e.Reason);
    }

    /// <summary>
    /// Writes the model and returns its path. A second call in the same test would overwrite the
    /// first file.
    /// </summary>
    private string WriteGltf(string[] imageUris, string bufferUri)
    {
        // The accessor's min and max are zero to match the all-zero positions the image test
        // supplies.
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["buffers"] = new JsonArray(new JsonObject { ["uri"] = bufferUri, ["byteLength"] = 36 }),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 }),
            ["accessors"] = new JsonArray(new JsonObject
            {
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(0, 0, 0),
            }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }),
            }),
            ["nodes"] = new JsonArray(new JsonObject { ["mesh"] = 0 }),
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
        };
        // Image, texture and material i all belong to URI i, which lets the tests look results up
        // by position. No primitive uses these materials, yet the image test relies on the reader
        // returning them.
        if (imageUris.Length > 0)
        {
            gltf["images"] = new JsonArray(imageUris.Select(u => (JsonNode?)new JsonObject { ["uri"] = u }).ToArray());
            gltf["textures"] = new JsonArray(imageUris.Select((_, i) => (JsonNode?)new JsonObject { ["source"] = i }).ToArray());
            gltf["materials"] = new JsonArray(imageUris.Select((u, i) => (JsonNode?)new JsonObject
            {
                // Shortened because the name is the assert's failure message and a data URI would
                // fill it with base64.
                ["name"] = u.Length > 30 ? u[..30] : u,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = i } },
            }).ToArray());
        }
        // Relative URIs resolve against this folder, which makes "../" lead to the root's files.
        var path = Path.Combine(m_ModelFolder, "model.gltf");
        File.WriteAllText(path, gltf.ToJsonString());
        return path;
    }

    /// <summary>
    /// Deleting the root takes the model folder with it; a symbolic link is removed itself, not
    /// followed.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Root, recursive: true);
}
