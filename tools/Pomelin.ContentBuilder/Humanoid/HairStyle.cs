namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>What hangs from the head on spring chains.</summary>
public enum HairStyle
{
    ShortCrop,
    TwinTails,
    Ponytail,
    LongBack,
    HareEars,
    None,
}
