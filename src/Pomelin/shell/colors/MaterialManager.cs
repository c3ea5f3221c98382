using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Shell;

/// <summary>The app's 24 colours (four uses × six kinds) and their materials under "BasicColor/{use}/{kind}".</summary>
public static class MaterialManager
{
    // The table's order, which is not the order of the enumerations' values.
    private static readonly BasicColor.UsingType[] s_UseOrder =
    {
        BasicColor.UsingType.Main, BasicColor.UsingType.Sub, BasicColor.UsingType.Ground, BasicColor.UsingType.Dark,
    };

    private static readonly BasicColor.Kind[] s_KindOrder =
    {
        BasicColor.Kind.BluePurple, BasicColor.Kind.EmeraldGreen, BasicColor.Kind.LightBlue,
        BasicColor.Kind.RedPurple, BasicColor.Kind.Pink, BasicColor.Kind.Yellow,
    };

    public static IReadOnlyList<BasicColor> BasicColors { get; } =
        s_UseOrder.SelectMany(use => s_KindOrder.Select(kind => new BasicColor { Type = use, Color = kind })).ToArray();

    /// <summary>
    /// The material of a colour, loaded from the resources (<see cref="BasicColorMaterials"/> registers them); none when
    /// the resource is missing. A pair outside the table gives the first entry's material and a warning.
    /// </summary>
    public static Material? GetColorMaterial(BasicColor.UsingType use, BasicColor.Kind kind)
    {
        var entry = BasicColors.FirstOrDefault(c => c.Type == use && c.Color == kind);
        if (entry is null)
        {
            Log.Warning($"{use}, {kind} is NOT found");
            entry = BasicColors[0];
        }
        return ResourceStore.Load<Material>(entry.Path);
    }

    public static Material? GetMainColorMaterial(BasicColor.Kind kind) => GetColorMaterial(BasicColor.UsingType.Main, kind);

    public static Material? GetGroundColorMaterial(BasicColor.Kind kind) => GetColorMaterial(BasicColor.UsingType.Ground, kind);

    public static Material? GetDarkColorMaterial(BasicColor.Kind kind) => GetColorMaterial(BasicColor.UsingType.Dark, kind);

    /// <summary>One of the six main colours, drawn uniformly; a copy, so the caller may keep and change it.</summary>
    public static BasicColor GetBasicMainColorRandomly()
    {
        var mains = BasicColors.Where(c => c.Type == BasicColor.UsingType.Main).ToArray();
        var drawn = mains[Random.Shared.Next(mains.Length)];
        return new BasicColor { Type = drawn.Type, Color = drawn.Color };
    }
}
