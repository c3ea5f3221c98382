using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Controls;

/// <summary>The tints a control lays over its graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>How a control shows that it is pressed or disabled.</summary>
public enum SelectionTransition
{
    None,
    /// <summary>Tints the target graphic with <see cref="ColorBlock"/>.</summary>
    ColorTint,
    /// <summary>Shows the pressed or disabled sprite on the target image.</summary>
    SpriteSwap,
}
