/*
 * Checks the colour table of MaterialManager and the way a use and a kind lead through a path to a
 * material. The constructor registers the app's resources on top of the engine set up by the base
 * class, and the tests then look up pairs, known and unknown. Random draws and the stored JSON
 * form of a colour are covered as well.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class MaterialManagerTests : EngineTest
{
    public MaterialManagerTests()
    {
        // The app's own registrations, as its start makes them.
        PomelinScenes.RegisterAll();
    }

    /// <summary>
    /// Weighted brightness whose weights add up to 1: white gives 1, pure green 0.587 and pure blue
    /// 0.114.
    /// </summary>
    private static float Lightness(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void The_table_holds_each_use_with_the_kinds_in_its_own_order()
    {
        var paths = MaterialManager.BasicColors.Select(c => c.Path).ToArray();

        Assert.Equal(24, paths.Distinct().Count());
        Assert.Equal(new[]
        {
            "BasicColor/Main/BluePurple", "BasicColor/Main/EmeraldGreen", "BasicColor/Main/LightBlue",
            "BasicColor/Main/RedPurple", "BasicColor/Main/Pink", "BasicColor/Main/Yellow", "BasicColor/Sub/BluePurple",
        }, paths[..7]);
        // Each use takes six entries in a row, so index 12 is 2 × 6, the first Ground entry, and
        // 23 is 3 × 6 + 5, the last Dark one.
        Assert.Equal("BasicColor/Ground/BluePurple", paths[12]);
        Assert.Equal("BasicColor/Dark/Yellow", paths[23]);
    }

    [Fact]
    public void Every_colour_of_the_table_has_its_own_material_under_its_path()
    {
        var materials = MaterialManager.BasicColors
            .Select(c => MaterialManager.GetColorMaterial(c.Type, c.Color)!)
            .ToArray();

        Assert.Equal(MaterialManager.BasicColors.Select(c => c.Path), materials.Select(m => m.Name));
        Assert.Equal(24, materials.Select(m => m.Color).Distinct().Count());
        // One material per path: the room and the icons that load it share it.
        Assert.Same(materials[0], MaterialManager.GetMainColorMaterial(BasicColor.Kind.BluePurple));
        Assert.Equal("BasicColor/Ground/LightBlue", MaterialManager.GetGroundColorMaterial(BasicColor.Kind.LightBlue)!.Name);
        Assert.Equal("BasicColor/Dark/RedPurple", MaterialManager.GetDarkColorMaterial(BasicColor.Kind.RedPurple)!.Name);
        // The fallback writes a warning, so an empty log shows that no lookup above used it.
        Assert.Empty(LogSink.Entries);
    }

    [Theory]
    [InlineData(BasicColor.Kind.BluePurple)]
    [InlineData(BasicColor.Kind.EmeraldGreen)]
    [InlineData(BasicColor.Kind.LightBlue)]
    [InlineData(BasicColor.Kind.RedPurple)]
    [InlineData(BasicColor.Kind.Pink)]
    [InlineData(BasicColor.Kind.Yellow)]
    public void A_kinds_ground_is_palest_and_its_dark_colour_darkest(BasicColor.Kind kind)
    {
        // Compares uses within a single kind, so the different brightness of the hues plays no
        // part.
        float Of(BasicColor.UsingType use) => Lightness(MaterialManager.GetColorMaterial(use, kind)!.Color);

        Assert.True(Of(BasicColor.UsingType.Ground) > Of(BasicColor.UsingType.Sub));
        Assert.True(Of(BasicColor.UsingType.Sub) > Of(BasicColor.UsingType.Main));
        Assert.True(Of(BasicColor.UsingType.Main) > Of(BasicColor.UsingType.Dark));
        Assert.True(Of(BasicColor.UsingType.Dark) > 0.05f, "a dark colour still shows its hue");
    }

    [Fact]
    public void A_pair_outside_the_table_falls_back_to_the_first_entry_with_a_warning()
    {
        // An undefined enum value prints as its number, which is why the warning reads 9 beside
        // the name Pink.
        var material = MaterialManager.GetColorMaterial((BasicColor.UsingType)9, BasicColor.Kind.Pink);

        Assert.Equal("BasicColor/Main/BluePurple", material!.Name);
        Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "9, Pink is NOT found") }, LogSink.Entries);
    }

    [Fact]
    public void A_missing_material_resource_gives_none()
    {
        // Drops the constructor's registrations: the pair is still in the table, but its path no
        // longer leads to a material.
        StaticState.ResetAll();

        Assert.Null(MaterialManager.GetMainColorMaterial(BasicColor.Kind.Pink));
    }

    [Fact]
    public void Random_main_colours_cover_all_six_and_are_copies()
    {
        // With even draws, the chance of missing one of six kinds in 600 tries is about 6 ×
        // (5/6)^600, so the count below does not fail by luck.
        var drawn = Enumerable.Range(0, 600).Select(_ => MaterialManager.GetBasicMainColorRandomly()).ToArray();

        Assert.All(drawn, c => Assert.Equal(BasicColor.UsingType.Main, c.Type));
        Assert.Equal(6, drawn.Select(c => c.Color).Distinct().Count());
        // Compares references, since a copy has the same content as its entry.
        Assert.DoesNotContain(drawn, c => MaterialManager.BasicColors.Any(entry => ReferenceEquals(entry, c)));

        // A caller that changes its colour leaves the table as it was.
        drawn[0].Type = BasicColor.UsingType.Dark;
        // Had the table's own entry been handed out, the change above would leave five.
        Assert.Equal(6, MaterialManager.BasicColors.Count(c => c.Type == BasicColor.UsingType.Main));
    }

    [Fact]
    public void Stored_colour_holds_its_use_and_kind_as_numbers_and_not_its_derived_path()
    {
        var json = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(
            new BasicColor { Type = BasicColor.UsingType.Ground, Color = BasicColor.Kind.Yellow });

        // Yellow is stored as 3 although it comes sixth in the table, so the enum numbers and not
        // the table order decide what saved data means. Renumbering them would change colours
        // already stored.
        Assert.Equal("""{"Type":2,"Color":3}""", json);
        Assert.Equal("BasicColor/Ground/Yellow",
            Pomelin.Engine.Json.JsonProfile.StoredDocument.Deserialize<BasicColor>(json)!.Path);
    }
}
