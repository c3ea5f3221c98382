/*
 * Checks shader lookup by name and the way a Material stores its values. A read takes the value
 * set on the material, then the shader's default, then zero for a property the shader does not
 * declare. Copies and keywords are tested on the same stores. No host or graphics device is
 * needed, as nothing is drawn.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(Shader.StandardName)]
    [InlineData(Shader.UnlitCastShadowName)]
    [InlineData(Shader.MToonName)]
    [InlineData(Shader.VertexColorName)]
    public void The_four_shaders_are_found_by_name(string name)
    {
        var shader = Shader.Find(name);
        // Find reports a miss with null, so this has to come before the name is read.
        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
    }

    [Fact]
    public void Unknown_shader_names_find_nothing()
    {
        // A miss gives null, not an exception or a substitute shader, so callers have to check the
        // result.
        Assert.Null(Shader.Find("Hidden/Nothing"));
        Assert.Null(Shader.Find("standard"));
    }

    [Fact]
    public void Unset_properties_read_as_the_shader_defaults_and_set_ones_as_set()
    {
        var material = new Material(Shader.Find(Shader.MToonName)!);

        Assert.Equal(Color.White, material.Color);
        // Nothing has been set yet, so 0.5 comes from the shader. The undeclared name reads as 0
        // without an error; HasProperty is the way to tell it from a real zero.
        Assert.Equal(0.5f, material.GetFloat("_OutlineWidth"));
        Assert.Equal(0f, material.GetFloat("_Undeclared"));
        Assert.True(material.HasProperty("_ShadeShift"));
        Assert.False(material.HasProperty("_Undeclared"));

        material.SetFloat("_OutlineWidth", 0.2f);
        material.SetColor("_ShadeColor", Color.Red);
        material.SetVector("_Custom", new Vector4(1, 2, 3, 4));
        Assert.Equal(0.2f, material.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Red, material.GetColor("_ShadeColor"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Custom"));
        // A value that was set counts as a property too, so HasProperty looks beyond the
        // undeclared case above.
        Assert.True(material.HasProperty("_Custom"));
    }

    [Fact]
    public void A_copy_has_every_value_and_keyword_and_changes_apart_from_the_original()
    {
        var texture = new Texture2D(2, 2);
        var original = new Material(Shader.Standard) { Name = "Body", RenderQueue = RenderQueue.Transparent };
        original.SetFloat("_ShadeShift", -1);
        original.MainTexture = texture;
        original.EnableKeyword("MTOON_OUTLINE_WIDTH_SCREEN");

        // The initializer swaps the shader after the values are copied, so name, queue and texture
        // must also outlive a change of shader.
        var copy = new Material(original) { Shader = Shader.Find(Shader.MToonName)! };
        copy.SetFloat("_ShadeShift", 0.3f);
        copy.DisableKeyword("MTOON_OUTLINE_WIDTH_SCREEN");

        Assert.Equal("Body", copy.Name);
        Assert.Equal(RenderQueue.Transparent, copy.RenderQueue);
        // The texture is shared by reference; only the material's own tables of values and
        // keywords are separate.
        Assert.Same(texture, copy.MainTexture);
        // The copy now holds 0.3 and has the keyword off. The original keeping -1 and its keyword
        // proves that the two do not share storage.
        Assert.Equal(-1f, original.GetFloat("_ShadeShift"));
        Assert.True(original.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_SCREEN"));
        Assert.False(copy.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_SCREEN"));
        Assert.Same(Shader.Standard, original.Shader);
    }

    [Fact]
    public void Keywords_are_a_set()
    {
        var material = new Material(Shader.Standard);
        material.EnableKeyword("B");
        material.EnableKeyword("A");
        material.EnableKeyword("B");
        material.DisableKeyword("C");

        // B was enabled twice and first, yet appears once and after A, so the list has no
        // duplicates and comes back sorted. Disabling C, which was never on, does nothing.
        Assert.Equal(new[] { "A", "B" }, material.ShaderKeywords);
    }
}
