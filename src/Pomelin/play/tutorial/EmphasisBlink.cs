using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// The blink that draws the eye to a control: the image fades in from clear over a second, again and again, until
/// the tutorial ends or the step stops it. The stop is looked at only between fades, so the step hides the image
/// itself; a fade cut off leaves the image opaque.
/// </summary>
public static class EmphasisBlink
{
    public const float FADE_SECONDS = 1f;

    public static async Task Run(Image image, CancellationToken token, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            while (!token.IsCancellationRequested && !stop.IsCancellationRequested)
            {
                image.Color = new Color(1, 1, 1, 0);
                await Tween.ColorTo(image, () => image.Color, c => image.Color = c, Color.White, FADE_SECONDS, token: token);
            }
        }
        catch (Exception)
        {
            if (image.IsAlive())
            {
                image.Color = Color.White;
            }
        }
    }
}
