/*
 * Renders a red cube on a grey floor twice, with the light's shadows on and then off, and compares
 * brightness at the same two floor points. The second capture shows that the dark point owes its
 * darkness to the shadow and not to its position or shading.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Window;

[Trait("Category", "Window")]
public class SceneRenderingTests
{
    [Fact]
    public void A_lit_cube_on_a_plane_casts_a_shadow_where_the_light_says()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 3.5f, -6), new Vector3(0, 0.3f, 0));
        WindowScene.Add("Floor", PrimitiveMeshes.Plane(10), WindowScene.Lit(new Color(0.8f, 0.8f, 0.8f)), Vector3.Zero);
        WindowScene.Add("Cube", PrimitiveMeshes.Cube(), WindowScene.Lit(new Color(0.9f, 0.2f, 0.2f)), new Vector3(0, 0.5f, 0));

        var shadowed = scene.Capture("lit-cube-shadow");

        // The light falls towards -X (the screen's right), so the cube's shadow lies there on the floor.
        var inShadow = new Vector3(-1.4f, 0, 0.5f);
        var litFloor = new Vector3(1.5f, 0, -1.5f);
        // A point high on the face turned to the camera, which looks from -Z.
        var cube = scene.PixelAt(shadowed, new Vector3(0, 0.8f, -0.5f));
        Assert.True(cube.R > 2 * cube.G && cube.R > 2 * cube.B, $"the cube should be red, got {cube}");
        Assert.True(WindowScene.Brightness(scene.PixelAt(shadowed, inShadow)) < 0.6f * WindowScene.Brightness(scene.PixelAt(shadowed, litFloor)),
            $"shadow {scene.PixelAt(shadowed, inShadow)} should be darker than the lit floor {scene.PixelAt(shadowed, litFloor)}");

        scene.Light.Shadows = LightShadows.None;
        var unshadowed = scene.Capture("lit-cube-no-shadow");
        // Without shadows the two points must come within a tenth of each other, where the shadow
        // took over 40 percent.
        Assert.True(WindowScene.Brightness(scene.PixelAt(unshadowed, inShadow)) > 0.9f * WindowScene.Brightness(scene.PixelAt(unshadowed, litFloor)));
    }
}
