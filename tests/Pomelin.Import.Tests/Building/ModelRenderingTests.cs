/*
 * Draws built models in a real window and judges the resulting pixels, which covers the path from
 * model file through reader, builder and shaders to the screen. A test opens the window, sets up a
 * camera, builds the model, frames it, steps the host and reads the screen back. Screenshots are
 * also saved for viewing, but the assertions use the captured texture. The checks allow
 * tolerances, since they ask whether something is visible or roughly the right colour, not for
 * exact images.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Viewer;

namespace Pomelin.Import.Tests.Building;

/// <summary>Real models built and drawn in a window, as the viewer shows them; the screenshots go to test-output/import/.</summary>
[Trait("Category", "Window")]
public class ModelRenderingTests
{
    [AssetTheory]
    [InlineData("gltf/robot.glb", "robot")]
    [InlineData("vrm/material.vrm", "material-vrm")]
    [InlineData("vrm/debug_robot.vrm", "debug-robot-vrm")]
    [InlineData("vrm/spec-samples/VRMC_materials_mtoon_UV_Animation_Test.vrm", "mtoon-vrm1")]
    public void Built_models_are_drawn_in_front_of_the_camera(string file, string name)
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 400, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin import test" });
        var orbit = ModelViewer.BuildStage();
        var context = ModelBuilder.Build(ModelFileReader.Read(SharedAssets.PathOf(file)));
        // Framing needs the built model to aim the camera at, so it comes after the build and
        // before the frames are drawn.
        ModelViewer.Frame(context, orbit);

        host.Step(2);
        var path = Path.Combine(OutputFolder, name + ".png");
        host.SaveScreenshot(path);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();

        // The model covers the middle of the picture: its pixels differ from the background there.
        var background = new Color(0.16f, 0.18f, 0.24f).ToColor32();
        // The background is about (41, 46, 61), and the channel differences are summed, so a model
        // tinted in one channel counts too. The colour is repeated here as a literal and must
        // match the stage's, or bare background could pass as a model.
        var centre = screen.GetPixel(screen.Width / 2, screen.Height / 2);
        Assert.True(Math.Abs(centre.R - background.R) + Math.Abs(centre.G - background.G) + Math.Abs(centre.B - background.B) > 30,
            $"the middle of {name} shows the background colour {centre}");
    }

    /// <summary>
    /// The expected grey comes from the sRGB curve: linear 0.5 is displayed as about 0.735, and
    /// 0.735 x 255 is about 188, or BC in hex. In the last row the factor 1 leaves the red map's
    /// colour as it is.
    /// </summary>
    [Theory]
    // name, material extension, vertex colours, emission map colour (none: no map), emissive factor, expected pixel
    [InlineData("standard", null, false, null, 0.5f, "BCBCBC")]
    [InlineData("unlit", "KHR_materials_unlit", false, null, 0.5f, "BCBCBC")]
    [InlineData("vertex-colour", null, true, null, 0.5f, "BCBCBC")]
    [InlineData("mtoon", "VRMC_materials_mtoon", false, null, 0.5f, "BCBCBC")]
    [InlineData("standard-map", null, false, "FF0000", 1f, "FF0000")]
    public void Emission_shows_on_every_shader_in_a_room_without_light(string name, string? extension, bool vertexColors,
        string? map, float factor, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-emission-").FullName;
        try
        {
            // A black surface: without emission it would be black, as nothing lights it.
            var material = new JsonObject
            {
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0, 0, 0, 1) },
                ["emissiveFactor"] = new JsonArray(factor, factor, factor),
                ["doubleSided"] = true,
                ["extensions"] = new JsonObject(),
            };
            if (extension is not null)
            {
                material["extensions"]![extension] = new JsonObject();
            }
            if (map is not null)
            {
                material["emissiveTexture"] = new JsonObject { ["index"] = 0 };
            }
            // The image is written only when the row has a map, and its four pixels share one
            // colour, so filtering between them cannot alter the result.
            var path = QuadGltf.Write(folder, material, vertexColors, texture: map is not null, pixels: map is null ? null : Hex(map));

            // The window is declared inside the try block, so it is disposed before the finally
            // block deletes the folder.
            using var host = new WindowHost(new WindowOptions { Width = 160, Height = 160, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin emission test" });
            // The camera is made by hand, not through BuildStage, because the stage brings a light
            // that would hide missing emission.
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.Tag = Camera.MainCameraTag;
            camera.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);
            var context = ModelBuilder.Build(ModelFileReader.Read(path));
            ModelViewer.Frame(context, camera.GameObject.AddComponent<OrbitCamera>());

            host.Step(2);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"emission-{name}.png"));
            var screen = ScreenCapture.CaptureScreenshotAsTexture();

            var centre = screen.GetPixel(screen.Width / 2, screen.Height / 2);
            var want = Hex(expected);
            // The limit of 12 is the sum over three channels. It leaves room for rounding, while
            // the background or an unlit black surface would miss either expected colour by far.
            Assert.True(Math.Abs(centre.R - want.R) + Math.Abs(centre.G - want.G) + Math.Abs(centre.B - want.B) <= 12,
                $"the middle of the {name} quad is {centre}, not about {want}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes six hex digits without a leading sign, two per channel: "BCBCBC" gives 188 for red,
    /// green and blue.
    /// </summary>
    private static Color32 Hex(string rgb) =>
        new(Convert.ToByte(rgb[..2], 16), Convert.ToByte(rgb[2..4], 16), Convert.ToByte(rgb[4..], 16));

    [Fact]
    public void A_toon_vrm_with_a_near_black_shade_colour_lit_from_behind_shows_its_texture_darkened()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 400, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin import test" });
        var orbit = ModelViewer.BuildStage();
        // Only the model on the background.
        GameObject.Find("Floor")!.SetActive(false);
        var context = ModelBuilder.Build(ModelFileReader.Read(RepositoryContent.File(Path.Combine("Avatars", "Quill", "Quill.vrm"))));
        // OfType drops empty material slots before the shader name is read. A material shared by
        // several renderers appears more than once, which does no harm as the same colour is set
        // again.
        var toon = context.Renderers.SelectMany(r => r.SharedMaterials).OfType<Material>().Where(m => m.Shader.Name == Shader.MToonName).ToList();
        // Without this check, a model with no toon material would skip the loop and the test would
        // no longer be about toon shading.
        Assert.NotEmpty(toon);
        foreach (var material in toon)
        {
            // The colour is set on the built materials before the first frame, overriding whatever
            // the file gave.
            material.SetColor("_ShadeColor", new Color(0.1f, 0.1f, 0.1f));
        }
        // The viewer's light falls from behind the model, which faces the camera.
        ModelViewer.Frame(context, orbit);

        host.Step(2);
        host.SaveScreenshot(Path.Combine(OutputFolder, "toon-vrm-shade-0.1-lit-from-behind.png"));
        var screen = ScreenCapture.CaptureScreenshotAsTexture();

        // The shade colour alone would be 0.1 (26 of 255); the ambient light on the texture comes on top of it.
        var background = new Color(0.16f, 0.18f, 0.24f).ToColor32();
        // Background pixels must be left out: their own brightness is about (41 + 46 + 61) / 3 =
        // 49, above the limit of 45 below, so they would lift the average of a model that is
        // nearly black.
        var model = screen.GetPixels32().Where(c => Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 12).ToList();
        // The picture has 320 x 400 = 128000 pixels, so 2000 is under two percent. The check also
        // keeps Average from throwing on an empty list.
        Assert.True(model.Count > 2000, $"only {model.Count} pixels of the model");
        var brightness = model.Average(c => (c.R + c.G + c.B) / 3f);
        // The limit lies well above the 26 of the shade colour alone, so passing takes a visible
        // share of ambient light.
        Assert.True(brightness > 45, $"the model is near black, {brightness} of 255");
    }

    private static string OutputFolder => RepositoryContent.OutputFolder("import");
}
