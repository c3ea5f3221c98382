using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Window;

[Trait("Category", "Window")]
public class ShaderTests
{
    [Fact]
    public void Each_of_the_four_shaders_draws_a_sphere_its_own_way()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 0, -6f), Vector3.Zero);
        // The light travels towards -X, so each sphere's +X side (the screen's left) faces it.
        scene.Light.Transform.Rotation = Transform.LookRotation(new Vector3(-1, -0.3f, 0.5f), Vector3.UnitY);
        var positions = new[] { new Vector3(1.95f, 0, 0), new Vector3(0.65f, 0, 0), new Vector3(-0.65f, 0, 0), new Vector3(-1.95f, 0, 0) };

        WindowScene.Add("standard", PrimitiveMeshes.Sphere(0.5f), WindowScene.Lit(new Color(0.9f, 0.9f, 0.9f)), positions[0]);
        WindowScene.Add("unlit", PrimitiveMeshes.Sphere(0.5f), WindowScene.Lit(new Color(0.2f, 0.8f, 0.3f), Shader.UnlitCastShadowName), positions[1]);
        var toon = WindowScene.Lit(new Color(1f, 0.75f, 0.75f), Shader.MToonName);
        toon.SetColor("_ShadeColor", new Color(0.35f, 0.2f, 0.6f));
        toon.SetFloat("_OutlineWidth", 1.5f);
        toon.SetColor("_OutlineColor", Color.Black);
        WindowScene.Add("toon", PrimitiveMeshes.Sphere(0.5f), toon, positions[2]);
        var coloured = PrimitiveMeshes.Sphere(0.5f);
        coloured.SetColors(coloured.Vertices.ToArray().Select(v => v.Y > 0 ? new Color32(230, 40, 40) : new Color32(40, 40, 230)).ToArray());
        WindowScene.Add("vertex colour", coloured, WindowScene.Lit(Color.White, Shader.VertexColorName), positions[3]);

        var plain = scene.Capture("shaders-no-outline");
        toon.EnableKeyword("MTOON_OUTLINE_WIDTH_SCREEN");
        toon.EnableKeyword("MTOON_OUTLINE_COLOR_FIXED");
        var outlined = scene.Capture("shaders");

        var side = new Vector3(0.33f, 0, -0.33f);
        var awaySide = new Vector3(-0.33f, 0, -0.33f);
        var front = new Vector3(0, 0, -0.5f);

        // Standard: brighter on the side facing the light.
        Assert.True(WindowScene.Brightness(scene.PixelAt(outlined, positions[0] + side)) >
                    WindowScene.Brightness(scene.PixelAt(outlined, positions[0] + awaySide)) + 40);
        // Unlit: one flat colour whatever the light.
        Assert.Equal(scene.PixelAt(outlined, positions[1] + side), scene.PixelAt(outlined, positions[1] + awaySide));
        WindowScene.AssertNear(new Color32(51, 204, 77), scene.PixelAt(outlined, positions[1] + front));
        // Toon: the lit colour facing the light, the shade colour away from it (with the ambient light on the lit colour).
        var lit = scene.PixelAt(outlined, positions[2] + side);
        var shade = scene.PixelAt(outlined, positions[2] + awaySide);
        Assert.True(lit.R > 200 && lit.G > 150, $"toon lit side {lit}");
        Assert.True(shade.B > shade.G && shade.R < lit.R - 60, $"toon shade side {shade}, lit side {lit}");
        // Toon outline: dark pixels around the sphere only when the outline keyword is on.
        Assert.True(DarkPixelsAround(scene, outlined, positions[2]) > DarkPixelsAround(scene, plain, positions[2]) + 20);
        // Vertex colour: red above, blue below.
        var top = scene.PixelAt(outlined, positions[3] + new Vector3(0, 0.35f, -0.4f));
        var bottom = scene.PixelAt(outlined, positions[3] + new Vector3(0, -0.35f, -0.4f));
        Assert.True(top.R > 2 * top.B, $"vertex colour top {top}");
        Assert.True(bottom.B > 2 * bottom.R, $"vertex colour bottom {bottom}");
    }

    [Theory]
    // No colour drained from the light: the surface keeps its own hue under the ambient light.
    [InlineData(0f)]
    // All of it: a blue ambient light lights the surface as grey light of its brightest channel would.
    [InlineData(1f)]
    public void A_toon_surface_turned_from_the_light_shows_its_colour_darkened_by_the_ambient_light(float attenuation)
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 0, -6f), Vector3.Zero);
        // From straight behind the sphere: the side the camera sees is all shade side.
        scene.Light.Transform.Rotation = Transform.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        var ambient = new Color(0.2f, 0.2f, 0.5f);
        RenderSettings.AmbientLight = ambient;
        var colour = new Color(0.9f, 0.6f, 0.3f);
        var toon = WindowScene.Lit(colour, Shader.MToonName);
        toon.SetColor("_ShadeColor", new Color(0.1f, 0.1f, 0.1f));
        toon.SetFloat("_LightColorAttenuation", attenuation);
        WindowScene.Add("toon", PrimitiveMeshes.Sphere(0.8f), toon, Vector3.Zero);

        var screen = scene.Capture($"toon-shade-side-ambient-{attenuation:0}");
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.33f);

        // The shade colour under the (white) light that does not reach it, plus the ambient light on the lit
        // colour: 0.1 + ambient x colour, per channel.
        var light = attenuation == 0 ? ambient : new Color(0.5f, 0.5f, 0.5f);
        var front = scene.PixelAt(screen, new Vector3(0, 0, -0.8f));
        WindowScene.AssertNear(new Color(0.1f + light.R * colour.R, 0.1f + light.G * colour.G, 0.1f + light.B * colour.B).ToColor32(), front, 3);
    }

    [Fact]
    public void A_shadow_catcher_shows_the_background_but_where_a_shadow_falls_on_it()
    {
        using var scene = new WindowScene();
        scene.LookFrom(new Vector3(0, 3, -4f), Vector3.Zero);
        scene.Light.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var catcher = new Material(Shader.Find(Shader.ShadowCatcherName)!) { Color = new Color(0, 0, 0, 0.5f), RenderQueue = RenderQueue.Transparent };
        var floor = WindowScene.Add("floor", PrimitiveMeshes.Plane(6), catcher, Vector3.Zero);
        floor.CastShadows = false;
        WindowScene.Add("caster", PrimitiveMeshes.Cube(0.6f), WindowScene.Lit(Color.White), new Vector3(1, 1.2f, 0));

        var screen = scene.Capture("shadow-catcher");

        var background = scene.Camera.BackgroundColor.ToColor32();
        // Away from the shadow the floor is not drawn at all.
        WindowScene.AssertNear(background, scene.PixelAt(screen, new Vector3(-1.5f, 0, 0)));
        // Under the cube, the background darkened by half.
        var shadow = scene.PixelAt(screen, new Vector3(1, 0, 0));
        WindowScene.AssertNear(new Color32((byte)(background.R / 2), (byte)(background.G / 2), (byte)(background.B / 2), 255), shadow, 2);
    }

    private static int DarkPixelsAround(WindowScene scene, Texture2D screen, Vector3 centre)
    {
        var c = scene.Camera.WorldToScreenPoint(centre);
        var count = 0;
        for (var y = (int)c.Y - 30; y <= (int)c.Y + 30; y++)
        {
            for (var x = (int)c.X - 30; x <= (int)c.X + 30; x++)
            {
                if (x >= 0 && y >= 0 && x < screen.Width && y < screen.Height && WindowScene.Brightness(screen.GetPixel(x, y)) < 12)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
