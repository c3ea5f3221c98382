using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Shell;

/// <summary>
/// The 24 colour materials under "BasicColor/{use}/{kind}", made in code from each kind's hue: the hue itself for the
/// main colour, lighter for the sub colour, pale for the ground and deep for the dark colour. Each path gives one
/// material, made when it is first loaded.
/// </summary>
public static class BasicColorMaterials
{
    private static readonly Dictionary<BasicColor.Kind, Color> s_Hues = new()
    {
        [BasicColor.Kind.BluePurple] = new Color(0.47f, 0.42f, 0.86f),
        [BasicColor.Kind.EmeraldGreen] = new Color(0.18f, 0.72f, 0.52f),
        [BasicColor.Kind.LightBlue] = new Color(0.38f, 0.74f, 0.93f),
        [BasicColor.Kind.RedPurple] = new Color(0.76f, 0.27f, 0.56f),
        [BasicColor.Kind.Pink] = new Color(0.96f, 0.56f, 0.71f),
        [BasicColor.Kind.Yellow] = new Color(0.97f, 0.79f, 0.27f),
    };

    public static void Register()
    {
        foreach (var entry in MaterialManager.BasicColors)
        {
            var (use, kind, path) = (entry.Type, entry.Color, entry.Path);
            Material? made = null;
            ResourceStore.Register(path, () => made ??= new Material(Shader.Standard) { Name = path, Color = ColorOf(use, kind) });
        }
    }

    /// <summary>The colour of a use and kind; a pair outside the enumerations has none.</summary>
    public static Color ColorOf(BasicColor.UsingType use, BasicColor.Kind kind)
    {
        if (!s_Hues.TryGetValue(kind, out var hue))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a colour of the app");
        }
        return use switch
        {
            BasicColor.UsingType.Main => hue,
            BasicColor.UsingType.Sub => Color.Lerp(hue, Color.White, 0.4f),
            BasicColor.UsingType.Ground => Color.Lerp(hue, Color.White, 0.75f),
            BasicColor.UsingType.Dark => Color.Lerp(hue, Color.Black, 0.45f),
            _ => throw new ArgumentOutOfRangeException(nameof(use), use, "not a use of the app's colours"),
        };
    }
}
