/*
 * Fills a new 4 by 4 texture with one colour and wraps it in a sprite, both under the given name;
 * each call makes a fresh pair, so callers who want to share one must keep it.
 */
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Shell;

/// <summary>Plain one-colour pictures for the code-built templates (buttons, panels, bars).</summary>
public static class UiSprites
{
    public static Sprite Solid(Color32 color, string name)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}
