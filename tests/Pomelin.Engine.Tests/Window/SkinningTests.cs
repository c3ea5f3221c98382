/*
 * Checks in a real window that skinning and blend shapes reach the drawn pixels, by comparing
 * frames taken before and after a change to a test figure. A test places the camera, creates the
 * figure, captures a frame, changes a bone or weight and captures again. Capture steps the host by
 * one frame, so a change has to be made before the capture meant to show it. World points are
 * projected through the scene's camera, which therefore stays put between the captures.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Viewer;

namespace Pomelin.Engine.Tests.Window;

[Trait("Category", "Window")]
public class SkinningTests
{
    [Fact]
    public void Turning_a_bone_moves_the_pixels_of_the_limb_it_carries()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 1.5f, -6), new Vector3(0, 1.5f, 0));
        var figure = TestFigure.Create("figure", WindowScene.Lit(new Color(0.3f, 0.8f, 0.3f)), bones: 3);
        var upright = scene.Capture("skinned-upright");

        // The top bone turns a right angle about Z: the upper unit of the tube swings towards -X (the screen's right).
        figure.Bones[2]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = scene.Capture("skinned-bent");

        // The two points fit a pivot at (0, 2, 0): 0.8 above it, a quarter turn about Z takes (0,
        // 0.8) to (-0.8, 0).
        var oldTop = new Vector3(0, 2.8f, 0);
        var newTop = new Vector3(-0.8f, 2f, 0);
        var base_ = new Vector3(0, 0.5f, 0);
        Assert.True(IsFigure(scene.PixelAt(upright, oldTop)) && !IsFigure(scene.PixelAt(bent, oldTop)), "the top left its old place");
        Assert.True(!IsFigure(scene.PixelAt(upright, newTop)) && IsFigure(scene.PixelAt(bent, newTop)), "the top arrived where the bone points");
        // The base lies below the turned bone, so its pixel must be exactly the same in both
        // frames.
        Assert.Equal(scene.PixelAt(upright, base_), scene.PixelAt(bent, base_));
    }

    [Fact]
    public void A_blend_shape_at_weight_one_swells_the_tube_and_at_zero_leaves_it()
    {
        using var scene = new WindowScene();
        // Seen from the side, so that the bulge towards +Z widens the silhouette.
        scene.LookFrom(new Vector3(6, 1.5f, 0), new Vector3(0, 1.5f, 0));
        var figure = TestFigure.Create("figure", WindowScene.Lit(new Color(0.8f, 0.6f, 0.2f)), bones: 3);
        // This point lies beside the resting tube and inside the bulge.
        var side = new Vector3(0, 1.5f, 0.5f);

        var rest = scene.Capture("morph-weight-0");
        figure.SetBlendShapeWeight(TestFigure.BulgeShape, 1f);
        var full = scene.Capture("morph-weight-1");
        figure.SetBlendShapeWeight(TestFigure.BulgeShape, 0f);
        var back = scene.Capture("morph-weight-0-again");

        Assert.False(IsFigure(scene.PixelAt(rest, side)));
        Assert.True(IsFigure(scene.PixelAt(full, side)));
        // Comparing whole frames also catches a remnant of the bulge away from the sampled point.
        Assert.Equal(rest.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// The scene's background (0.1, 0.1, 0.15) is about (26, 26, 38), a brightness of 30, well
    /// below the limit.
    /// </summary>
    private static bool IsFigure(Color32 c) => WindowScene.Brightness(c) > 60;
}
