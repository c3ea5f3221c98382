/*
 * Holds a character's material names as compile-time constants, each spelled like its identifier
 * and different from the others, so a name can identify one material.
 */
namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>Material names of a generated character.</summary>
public static class Palette
{
    public const string Skin = "Skin";
    public const string Hair = "Hair";
    public const string Top = "Top";
    public const string Bottom = "Bottom";
    public const string Shoes = "Shoes";
    public const string Accent = "Accent";
    public const string Eye = "Eye";
    public const string EyeHighlight = "EyeHighlight";
    public const string Mouth = "Mouth";
    public const string Brow = "Brow";
}
