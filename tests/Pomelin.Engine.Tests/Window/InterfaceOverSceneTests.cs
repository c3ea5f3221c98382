/*
 * Draws a lit cube and two interface images in one window, then samples the captured frame to show
 * that the interface covers the scene where the two overlap and leaves it visible elsewhere.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tests.UI;

namespace Pomelin.Engine.Tests.Window;

[Trait("Category", "Window")]
public class InterfaceOverSceneTests
{
    [Fact]
    public void The_interface_draws_over_the_scene_in_the_same_window()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 2, -4), new Vector3(0, 0.5f, 0));
        WindowScene.Add("Cube", PrimitiveMeshes.Cube(), WindowScene.Lit(new Color(0.9f, 0.2f, 0.2f)), new Vector3(0, 0.5f, 0));
        var canvas = UiBuilder.Canvas();
        UiBuilder.Image("Badge", canvas, 10, 10, 60, 40, new Color(1f, 0.6f, 0f));
        // A panel across the cube's middle hides that part of it.
        UiBuilder.Image("Bar", canvas, 0, 90, WindowScene.Width, 12, new Color(0.1f, 0.3f, 0.9f));

        var screen = scene.Capture("interface-over-scene");

        // The centre of the badge; 0.6 x 255 gives 153.
        WindowScene.AssertNear(new Color32(255, 153, 0), screen.GetPixel(40, 30));
        WindowScene.AssertNear(new Color32(26, 77, 230), screen.GetPixel(WindowScene.Width / 2, 95));
        // The bar covers heights 90 to 102, so 95 is on it and 80 is just below, where the red
        // cube must still show.
        var cube = screen.GetPixel(WindowScene.Width / 2, 80);
        Assert.True(cube.R > 2 * cube.G, $"the cube shows below the bar, got {cube}");
    }
}
