using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Raylib.Viewer;
using Pomelin.Engine.Rendering;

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
        var context = ModelBuilder.Build(ModelFileReader.Read(TestAssets.PathOf(file)));
        ModelViewer.Frame(context, orbit);

        host.Step(2);
        var path = Path.Combine(OutputFolder, name + ".png");
        host.SaveScreenshot(path);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();

        // The model covers the middle of the picture: its pixels differ from the background there.
        var background = new Color(0.16f, 0.18f, 0.24f).ToColor32();
        var centre = screen.GetPixel(screen.Width / 2, screen.Height / 2);
        Assert.True(Math.Abs(centre.R - background.R) + Math.Abs(centre.G - background.G) + Math.Abs(centre.B - background.B) > 30,
            $"the middle of {name} shows the background colour {centre}");
    }

    private static string OutputFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Pomelin.slnx")))
            {
                folder = folder.Parent;
            }
            return Path.Combine(folder?.FullName ?? Directory.GetCurrentDirectory(), "test-output", "import");
        }
    }
}
