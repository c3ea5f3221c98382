using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Sources.Sketchfab.Browser;

/// <summary>One found model: its thumbnail (fetched on its own, without holding up the tile), name and archive size.</summary>
public class SketchfabModelButton : Behaviour
{
    /// <summary>The image list's index of the thumbnail shown: the third, or the last of a shorter list.</summary>
    public const int THUMBNAIL_INDEX = 2;

    public OriginalButton? button;
    public Engine.UI.Controls.Image? thumbnail;
    public Label? nameText;
    public Label? sizeText;
    public Model? model;

    /// <summary>The button's click event.</summary>
    public UiEvent? OnClick => button.IsAlive() ? button!.OnClick : null;

    public void Setup(Model shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        model = shown;
        if (nameText.IsAlive())
        {
            nameText!.Text = shown.name;
        }
        if (sizeText.IsAlive())
        {
            sizeText!.Text = FileUtils.BytesToString(shown.archives.gltf.size);
        }
        var images = shown.thumbnails.images.Where(i => i is not null).ToList();
        if (images.Count > 0)
        {
            ModelTileThumbnail.ShowAsync(this, thumbnail, images[ThumbnailIndex(images.Count)].url, "Sketchfab", cropSquare: true)
                .Forget(nameof(SketchfabModelButton));
        }
    }

    /// <summary>Which of <paramref name="count"/> images the tile shows.</summary>
    public static int ThumbnailIndex(int count) => Math.Min(count - 1, THUMBNAIL_INDEX);

    protected override void OnDestroy()
    {
        // The picture was made for this tile alone.
        if (thumbnail.IsAlive())
        {
            thumbnail!.Sprite = null;
        }
    }
}
