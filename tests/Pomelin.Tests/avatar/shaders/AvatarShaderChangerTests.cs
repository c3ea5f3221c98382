/*
 * Checks how an avatar's materials change shader: applying a kind, refusing kinds or avatars that
 * cannot switch, storing the choice, and picking the first shader of a loaded model. Tests build a
 * ShaderTestAvatar from parts and hand its renderers to an AvatarShaderChanger, or to an
 * AvatarAdjuster for the first shader, then read the materials back. The changer must receive its
 * renderers through Init before it can switch. Stored choices go to a TestLibrary set as the
 * static AvatarLibrary.Current, which Dispose resets along with the other static state.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Tests.Avatar.Loader;
using Part = Pomelin.Tests.Avatar.Shaders.ShaderTestAvatar.Part;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Tests.Avatar.Shaders;

public sealed class AvatarShaderChangerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly TestLibrary m_Library = new();

    /// <summary>
    /// The library has to be in place before a test updates a shader or picks the first one, since
    /// both go through the static AvatarLibrary.Current.
    /// </summary>
    public AvatarShaderChangerTests()
    {
        Log.SetSinks(new CapturingLogSink());
        AvatarLibrary.Current = m_Library;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Attaches a changer and gives it the avatar's renderers. What the changer judges by is what
    /// the renderers hold at this moment or later, so tests that alter a mesh do so before calling
    /// it.
    /// </summary>
    private static AvatarShaderChanger Changer(ShaderTestAvatar avatar)
    {
        var changer = avatar.Root.AddComponent<AvatarShaderChanger>();
        changer.Init(avatar.Renderers.ToArray());
        return changer;
    }

    /// <summary>
    /// Flattens the materials renderer by renderer and slot by slot, leaving out empty slots. It
    /// reads them anew on each call, so call it after a switch to see the materials then in use.
    /// </summary>
    private static Material[] MaterialsOf(ShaderTestAvatar avatar) =>
        avatar.Renderers.SelectMany(r => r.SharedMaterials).OfType<Material>().ToArray();

    [Theory]
    [InlineData(ShaderKind.Standard, Shader.StandardName)]
    [InlineData(ShaderKind.Unlit, Shader.UnlitCastShadowName)]
    [InlineData(ShaderKind.MToon, Shader.MToonName)]
    [InlineData(ShaderKind.VertexColor, Shader.VertexColorName)]
    public void Applying_a_kind_gives_every_material_of_skinned_and_plain_renderers_its_shader(ShaderKind kind, string shader)
    {
        var avatar = new ShaderTestAvatar(Part.SkinnedTextured, Part.PlainTextured);
        var changer = Changer(avatar);

        changer.ApplyShader(kind);

        Assert.Equal(kind, changer.CurrentShader);
        var materials = MaterialsOf(avatar);
        // Two renderers with two materials each make four.
        Assert.Equal(4, materials.Length);
        Assert.All(materials, m => Assert.Equal(shader, m.Shader.Name));
        // Only the first six characters, such as "mat 0a", are compared, which leaves room for a
        // suffix on the name. The order shows that each material kept its renderer and slot.
        Assert.Equal(["mat 0a", "mat 0b", "mat 1a", "mat 1b"], materials.Select(m => m.Name[..6]));
        // Even positions are the "a" material of each renderer, the one carrying the skin texture,
        // which must survive the change of shader.
        Assert.All(materials.Where((_, i) => i % 2 == 0), m => Assert.Equal("skin.png", m.MainTexture!.Name));
    }

    [Fact]
    public void Every_switch_starts_from_the_materials_as_loaded()
    {
        var avatar = new ShaderTestAvatar(Part.SkinnedTextured, Part.PlainTextured);
        // Copies are taken before the changer exists, so later switches cannot alter the values
        // compared against.
        var loaded = avatar.Renderers.Select(r => r.Materials.Select(m => new Material(m!)).ToArray()).ToArray();
        var changer = Changer(avatar);

        changer.ApplyShader(ShaderKind.MToon);
        changer.ApplyShader(ShaderKind.Unlit);
        // Spoils the material now in use. If the next switch started from it rather than from the
        // loaded one, the 0.9 would show up in the cutoff check below.
        avatar.Renderers[0].SharedMaterial!.SetFloat("_Cutoff", 0.9f);
        changer.ApplyShader(ShaderKind.Standard);

        for (var r = 0; r < avatar.Renderers.Count; r++)
        {
            var now = avatar.Renderers[r].SharedMaterials;
            for (var m = 0; m < now.Length; m++)
            {
                Assert.Equal(Shader.StandardName, now[m]!.Shader.Name);
                Assert.Equal(loaded[r][m].Color, now[m]!.Color);
                Assert.Equal(loaded[r][m].GetFloat("_Cutoff"), now[m]!.GetFloat("_Cutoff"));
                Assert.Equal(loaded[r][m].ShaderKeywords, now[m]!.ShaderKeywords);
                // The toon switch turned this keyword on; finding it here would mean that its
                // settings leaked into a later kind.
                Assert.False(now[m]!.IsKeywordEnabled(ShaderSettingHelper.OutlineWidthScreenKeyword));
            }
        }
    }

    [Fact]
    public void The_toon_shader_gets_the_shading_shift_and_a_fixed_screen_space_outline()
    {
        var avatar = new ShaderTestAvatar(Part.SkinnedTextured, Part.PlainTextured);
        var changer = Changer(avatar);

        changer.ApplyShader(ShaderKind.MToon);

        // Width mode 2 goes with the SCREEN keyword and colour mode 0 with the FIXED one. Number
        // and keyword are checked separately because both are set on the material and have to
        // agree, and the opposite keywords must be off.
        Assert.All(MaterialsOf(avatar), m =>
        {
            Assert.Equal(-1f, m.GetFloat("_ShadeShift"));
            Assert.Equal(0.2f, m.GetFloat("_OutlineWidth"));
            Assert.Equal(2f, m.GetFloat("_OutlineWidthMode"));
            Assert.Equal(0f, m.GetFloat("_OutlineColorMode"));
            Assert.True(m.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_SCREEN"));
            Assert.True(m.IsKeywordEnabled("MTOON_OUTLINE_COLOR_FIXED"));
            Assert.False(m.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_WORLD"));
            Assert.False(m.IsKeywordEnabled("MTOON_OUTLINE_COLOR_MIXED"));
        });
    }

    /// <summary>
    /// The keyword arrays are compared in order, so colour comes before width in them. With no
    /// outline width the colour keyword is dropped too, which is why the last row expects none even
    /// though it asks for a fixed colour.
    /// </summary>
    [Theory]
    [InlineData(ShaderSettingHelper.OutlineWidthMode.WorldCoordinates, ShaderSettingHelper.OutlineColorMode.MixedLighting,
        new[] { "MTOON_OUTLINE_COLOR_MIXED", "MTOON_OUTLINE_WIDTH_WORLD" })]
    [InlineData(ShaderSettingHelper.OutlineWidthMode.ScreenCoordinates, ShaderSettingHelper.OutlineColorMode.MixedLighting,
        new[] { "MTOON_OUTLINE_COLOR_MIXED", "MTOON_OUTLINE_WIDTH_SCREEN" })]
    [InlineData(ShaderSettingHelper.OutlineWidthMode.None, ShaderSettingHelper.OutlineColorMode.FixedColor, new string[0])]
    public void The_outline_mode_sets_exactly_its_keywords(ShaderSettingHelper.OutlineWidthMode width,
        ShaderSettingHelper.OutlineColorMode color, string[] keywords)
    {
        var material = new Material(Shader.Find(Shader.MToonName)!);
        // Switching on the four keywords first proves that the call also clears those that do not
        // belong to the chosen mode.
        foreach (var keyword in new[] { "MTOON_OUTLINE_WIDTH_WORLD", "MTOON_OUTLINE_WIDTH_SCREEN", "MTOON_OUTLINE_COLOR_FIXED",
                     "MTOON_OUTLINE_COLOR_MIXED" })
        {
            material.EnableKeyword(keyword);
        }

        ShaderSettingHelper.SetOutlineMode(material, width, color);

        Assert.Equal(keywords, material.ShaderKeywords);
        // The modes are also kept on the material as the enum's number in a float property.
        Assert.Equal((float)width, material.GetFloat("_OutlineWidthMode"));
        Assert.Equal((float)color, material.GetFloat("_OutlineColorMode"));
    }

    public static TheoryData<Part[], bool> VertexColorModels => new()
    {
        { [Part.SkinnedVertexColor, Part.PlainVertexColor], true },
        { [Part.SkinnedVertexColor], true },
        // One textured renderer among vertex-colour ones: every renderer must qualify.
        { [Part.SkinnedVertexColor, Part.SkinnedTextured], false },
        { [Part.PlainTextured], false },
        // Nothing handed over to judge by is no vertex-colour model.
        { [], false },
    };

    /// <summary>
    /// The two answers are opposites once Init has run: a vertex-colour model is locked to its
    /// shader. An empty renderer list counts as switchable, unlike a changer that never had Init
    /// called.
    /// </summary>
    [Theory]
    [MemberData(nameof(VertexColorModels))]
    public void A_vertex_colour_model_cannot_switch_its_shader(Part[] parts, bool isVertexColor)
    {
        var changer = Changer(new ShaderTestAvatar(parts));

        Assert.Equal(isVertexColor, changer.ShouldUseVertexColor());
        Assert.Equal(!isVertexColor, changer.EnableChangeShader);
    }

    [Fact]
    public void The_white_texture_without_vertex_colours_is_no_vertex_colour_model()
    {
        // Emptying the mesh's colours leaves the rest of the part as it was, so the material alone
        // is not enough to qualify. This has to happen before the changer is made.
        var avatar = new ShaderTestAvatar(Part.SkinnedVertexColor);
        ((SkinnedMeshRenderer)avatar.Renderers[0]).SharedMesh!.SetColors(ReadOnlySpan<Color32>.Empty);

        Assert.False(Changer(avatar).ShouldUseVertexColor());
    }

    [Fact]
    public void Update_stores_the_kind_with_the_current_record_then_applies_it()
    {
        var avatar = new ShaderTestAvatar(Part.SkinnedTextured);
        var changer = Changer(avatar);
        m_Library.Current = new TestRecord { AvatarId = "a1" };

        // The update is asynchronous, so the host runs it to its end before the results are read.
        m_Host.RunTask(changer.UpdateShader(ShaderKind.Unlit));

        // The exact list shows that the kind was stored once; the current record must carry it as
        // well.
        Assert.Equal([ShaderKind.Unlit], m_Library.StoredShaders);
        Assert.Equal(ShaderKind.Unlit, m_Library.Current.Shader);
        Assert.Equal(ShaderKind.Unlit, changer.CurrentShader);
        Assert.All(MaterialsOf(avatar), m => Assert.Equal(Shader.UnlitCastShadowName, m.Shader.Name));
    }

    [Fact]
    public void Update_is_refused_before_anything_is_stored_for_an_avatar_that_cannot_switch()
    {
        // Two ways to be unswitchable: this changer never received renderers through Init, and the
        // next one has a vertex-colour model.
        var vrm = new GameObject("vrm").AddComponent<AvatarShaderChanger>();
        var vertexColor = Changer(new ShaderTestAvatar(Part.SkinnedVertexColor));

        foreach (var changer in new[] { vrm, vertexColor })
        {
            Assert.False(changer.EnableChangeShader);
            var failure = Assert.Throws<ArgumentOutOfRangeException>(() => m_Host.RunTask(changer.UpdateShader(ShaderKind.MToon)));
            // The text is searched for rather than matched whole, because
            // ArgumentOutOfRangeException can add the parameter name and value to its message.
            Assert.Contains(AvatarShaderChanger.NotSwitchableMessage, failure.Message);
        }
        Assert.Empty(m_Library.StoredShaders);
    }

    /// <summary>
    /// An enum variable can hold a number with no named member, so 17 is tried beside None.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.None)]
    [InlineData((ShaderKind)17)]
    public void A_kind_without_a_shader_is_refused_and_changes_nothing(ShaderKind kind)
    {
        var avatar = new ShaderTestAvatar(Part.SkinnedTextured);
        var changer = Changer(avatar);
        // A valid kind is applied first so that a refused call which had already altered the state
        // or the materials would be noticed.
        changer.ApplyShader(ShaderKind.Unlit);

        Assert.Throws<ArgumentOutOfRangeException>(() => changer.ApplyShader(kind));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Host.RunTask(changer.UpdateShader(kind)));

        Assert.Equal(ShaderKind.Unlit, changer.CurrentShader);
        Assert.All(MaterialsOf(avatar), m => Assert.Equal(Shader.UnlitCastShadowName, m.Shader.Name));
        Assert.Empty(m_Library.StoredShaders);
    }

    /// <summary>
    /// Columns are the stored kind, where null means no record, the model part, the isRealAvatarSan
    /// flag and the expected kind. For example, 9 is no valid choice, so the default rule applies:
    /// the part is textured, not vertex-coloured, and the flag is true, which gives Unlit; with
    /// false it would be Standard. A valid stored choice wins even over a vertex-colour model, as
    /// the second row shows.
    /// </summary>
    public static TheoryData<ShaderKind?, Part, bool, ShaderKind> FirstShaders => new()
    {
        // The stored choice of the record with the same id wins.
        { ShaderKind.MToon, Part.SkinnedTextured, true, ShaderKind.MToon },
        { ShaderKind.Standard, Part.SkinnedVertexColor, true, ShaderKind.Standard },
        // No record, or a stored kind that is no choice: the default rule.
        { null, Part.SkinnedVertexColor, true, ShaderKind.VertexColor },
        { null, Part.SkinnedTextured, true, ShaderKind.Unlit },
        { null, Part.SkinnedTextured, false, ShaderKind.Standard },
        { ShaderKind.None, Part.SkinnedTextured, false, ShaderKind.Standard },
        { ShaderKind.None, Part.PlainVertexColor, false, ShaderKind.VertexColor },
        { (ShaderKind)9, Part.SkinnedTextured, true, ShaderKind.Unlit },
    };

    [Theory]
    [MemberData(nameof(FirstShaders))]
    public void The_first_shader_of_a_model_file_avatar(ShaderKind? stored, Part part, bool isRealAvatarSan, ShaderKind expected)
    {
        // A record with a different id is present in each case. If the lookup ignored the id, rows
        // without a stored kind would come out as MToon.
        m_Library.Records.Add(new TestRecord { AvatarId = "other", Shader = ShaderKind.MToon });
        if (stored is { } kind)
        {
            m_Library.Records.Add(new TestRecord { AvatarId = "loaded", Shader = kind });
        }
        var avatar = new ShaderTestAvatar(part);
        var adjuster = avatar.Root.AddComponent<AvatarAdjuster>();
        // The renderers must be handed over before ApplyProperShader, which judges the model by
        // them and changes their materials.
        adjuster.SetRenderersForShader(avatar.Renderers.ToArray());

        adjuster.ApplyProperShader("loaded", isRealAvatarSan);

        Assert.Equal(expected, adjuster.currentShader);
        Assert.All(MaterialsOf(avatar), m => Assert.Equal(Shader.Find(NameOf(expected))!, m.Shader));
    }

    /// <summary>
    /// Gives the shader name expected for a kind. The last arm also catches None and undefined
    /// numbers, so it is only meaningful for the four kinds that FirstShaders expects.
    /// </summary>
    private static string NameOf(ShaderKind kind) => kind switch
    {
        ShaderKind.Standard => Shader.StandardName,
        ShaderKind.Unlit => Shader.UnlitCastShadowName,
        ShaderKind.MToon => Shader.MToonName,
        _ => Shader.VertexColorName,
    };
}
