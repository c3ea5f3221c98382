using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Shell;

/// <summary>Pictures for the code-built templates: the content's own by resource path, or plain one-colour ones.</summary>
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

    /// <summary>
    /// A picture of the app's content by its resource path ("GUI/Buttons/button_jump"): a registered texture, else the
    /// PNG file under the content folder. Throws when there is neither or the file cannot be read.
    /// </summary>
    public static Texture2D LoadContentTexture(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (ResourceStore.Load<Texture2D>(resourcePath) is { } registered)
        {
            return registered;
        }
        return Texture2DExtension.Load(SafePath.Resolve(ResourceStore.ContentRoot, resourcePath + ".png"));
    }

    /// <summary>The content's picture as a sprite, or a plain one of the colour when it is missing (the control still works).</summary>
    public static Sprite FromContent(string resourcePath, Color32 fallback)
    {
        try
        {
            var sprite = Sprite.Create(LoadContentTexture(resourcePath));
            sprite.Name = resourcePath;
            return sprite;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The picture \"{resourcePath}\" could not be read; a plain one stands in. {e.Message}");
            return Solid(fallback, resourcePath);
        }
    }
}
