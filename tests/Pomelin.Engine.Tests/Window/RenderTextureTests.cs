/*
 * Checks render textures by reading their pixels back on the CPU. One test draws the same view to
 * the screen and to a texture and compares a region; the other shrinks a four-colour image with a
 * blit and checks its corners. Both make the target active before ReadPixels and clear it
 * afterwards, and both save a PNG for viewing.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Window;

[Trait("Category", "Window")]
public class RenderTextureTests
{
    [Fact]
    public void A_camera_drawn_into_a_render_texture_reads_back_as_the_same_camera_shows_on_screen()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(1, 3, -5), new Vector3(0, 0.5f, 0));
        WindowScene.Add("Floor", PrimitiveMeshes.Plane(8), WindowScene.Lit(new Color(0.7f, 0.75f, 0.8f)), Vector3.Zero);
        WindowScene.Add("Cube", PrimitiveMeshes.Cube(), WindowScene.Lit(new Color(0.2f, 0.4f, 0.9f)), new Vector3(0, 0.5f, 0));
        var toon = WindowScene.Lit(new Color(0.9f, 0.8f, 0.2f), Shader.MToonName);
        // Dark enough that the ambient light on the shade side leaves two tones.
        toon.SetColor("_ShadeColor", new Color(0.3f, 0.2f, 0.05f));
        WindowScene.Add("Ball", PrimitiveMeshes.Sphere(0.4f), toon, new Vector3(1.2f, 0.4f, 0.3f));
        var offscreen = new GameObject("AvatarCamera").AddComponent<Camera>();
        offscreen.Transform.Position = scene.Camera.Transform.Position;
        offscreen.Transform.Rotation = scene.Camera.Transform.Rotation;
        offscreen.FieldOfView = scene.Camera.FieldOfView;
        offscreen.BackgroundColor = scene.Camera.BackgroundColor;
        offscreen.Depth = -1;
        // The target has the window's size, and the camera copies the main one's pose, field of
        // view and background, so equal coordinates show the same point in both images.
        offscreen.TargetTexture = RenderTexture.GetTemporary(WindowScene.Width, WindowScene.Height);

        var screen = scene.Capture("render-texture-screen");
        var region = new Rect(40, 30, 160, 120);
        RenderTexture.Active = offscreen.TargetTexture;
        var read = new Texture2D((int)region.Width, (int)region.Height);
        read.ReadPixels(region, 0, 0);
        read.Apply();
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(WindowScene.OutputFolder, "render-texture-readback.png"), read.EncodeToPng());

        var expected = screen.GetPixels32((int)region.X, (int)region.Y, (int)region.Width, (int)region.Height);
        var actual = read.GetPixels32();
        // The largest difference in red, green or blue at any pixel of the region; alpha is left
        // out.
        var worst = expected.Zip(actual, (e, a) => Math.Max(Math.Abs(e.R - a.R), Math.Max(Math.Abs(e.G - a.G), Math.Abs(e.B - a.B)))).Max();
        Assert.True(worst <= 2, $"read-back differs from the screen by up to {worst} levels");
        // Two blank images would also match, so the region must hold varied colours.
        Assert.True(actual.Distinct().Count() > 20, "the region holds the scene, not a flat colour");
    }

    [Fact]
    public void A_texture_blitted_into_a_smaller_target_reads_back_resized()
    {
        using var scene = new WindowScene();
        var source = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Red fills the left half and green the bottom half, giving yellow, green, red and
                // black quarters. As no two are alike, a flipped or swapped axis would show.
                source.SetPixel(x, y, new Color32((byte)(x < 32 ? 255 : 0), (byte)(y < 32 ? 255 : 0), 0));
            }
        }
        source.Apply();
        var target = RenderTexture.GetTemporary(8, 8);

        Graphics.Blit(source, target);
        RenderTexture.Active = target;
        var read = new Texture2D(8, 8);
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.Active = null;
        // The pixels are already in the read texture, so the target can go back before they are
        // checked.
        RenderTexture.ReleaseTemporary(target);
        var enlarged = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Integer division repeats each read pixel as an 8 by 8 block, to make the saved
                // picture large enough to see.
                enlarged.SetPixel(x, y, read.GetPixel(x / 8, y / 8));
            }
        }
        Directory.CreateDirectory(WindowScene.OutputFolder);
        File.WriteAllBytes(Path.Combine(WindowScene.OutputFolder, "blit-readback.png"), enlarged.EncodeToPng());

        Assert.Equal(new Color32(255, 255, 0), read.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), read.GetPixel(7, 0));
        Assert.Equal(new Color32(255, 0, 0), read.GetPixel(0, 7));
        Assert.Equal(new Color32(0, 0, 0), read.GetPixel(7, 7));
    }
}
