using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class MaterialManagerTests : IDisposable
{
    /// <summary>Stands for the engine's material type: all the manager does with one is load it by path.</summary>
    private sealed record FakeMaterial(string Path);

    private readonly CapturingLogSink m_Log = new();

    public MaterialManagerTests()
    {
        StaticState.ResetAll();
        Log.SetSinks(m_Log);
        foreach (var color in MaterialManager.BasicColors)
        {
            var path = color.Path;
            ResourceStore.Register(path, () => new FakeMaterial(path));
        }
    }

    public void Dispose() => StaticState.ResetAll();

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
        Assert.Equal("BasicColor/Ground/BluePurple", paths[12]);
        Assert.Equal("BasicColor/Dark/Yellow", paths[23]);
    }

    [Fact]
    public void A_colour_material_is_loaded_from_its_path()
    {
        Assert.Equal("BasicColor/Ground/Yellow",
            MaterialManager.GetColorMaterial<FakeMaterial>(BasicColor.UsingType.Ground, BasicColor.Kind.Yellow)!.Path);
        Assert.Equal("BasicColor/Main/Pink", MaterialManager.GetMainColorMaterial<FakeMaterial>(BasicColor.Kind.Pink)!.Path);
        Assert.Equal("BasicColor/Ground/LightBlue", MaterialManager.GetGroundColorMaterial<FakeMaterial>(BasicColor.Kind.LightBlue)!.Path);
        Assert.Equal("BasicColor/Dark/RedPurple", MaterialManager.GetDarkColorMaterial<FakeMaterial>(BasicColor.Kind.RedPurple)!.Path);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void A_pair_outside_the_table_falls_back_to_the_first_entry_with_a_warning()
    {
        var material = MaterialManager.GetColorMaterial<FakeMaterial>((BasicColor.UsingType)9, BasicColor.Kind.Pink);

        Assert.Equal("BasicColor/Main/BluePurple", material!.Path);
        Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "9, Pink is NOT found") }, m_Log.Entries);
    }

    [Fact]
    public void A_missing_material_resource_gives_none()
    {
        Assert.Null(MaterialManager.GetMainColorMaterial<string>(BasicColor.Kind.Pink));
    }

    [Fact]
    public void Random_main_colours_cover_all_six_and_are_copies()
    {
        var drawn = Enumerable.Range(0, 600).Select(_ => MaterialManager.GetBasicMainColorRandomly()).ToArray();

        Assert.All(drawn, c => Assert.Equal(BasicColor.UsingType.Main, c.Type));
        Assert.Equal(6, drawn.Select(c => c.Color).Distinct().Count());
        Assert.DoesNotContain(drawn, c => MaterialManager.BasicColors.Any(entry => ReferenceEquals(entry, c)));

        // A caller that changes its colour leaves the table as it was.
        drawn[0].Type = BasicColor.UsingType.Dark;
        Assert.Equal(6, MaterialManager.BasicColors.Count(c => c.Type == BasicColor.UsingType.Main));
    }

    [Fact]
    public void Stored_colour_holds_its_use_and_kind_as_numbers_and_not_its_derived_path()
    {
        var json = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(
            new BasicColor { Type = BasicColor.UsingType.Ground, Color = BasicColor.Kind.Yellow });

        Assert.Equal("""{"Type":2,"Color":3}""", json);
        Assert.Equal("BasicColor/Ground/Yellow",
            Pomelin.Engine.Json.JsonProfile.StoredDocument.Deserialize<BasicColor>(json)!.Path);
    }
}
