/*
 * Shows one photo in a small panel and saves it. CameraCapture must inject the services and set
 * Photo before activating the panel, because Start sizes the panel from the photo and, when hiding
 * by itself, begins saving at once. That path, ShowAndSlide, saves, waits, slides the panel out
 * and destroys it. Otherwise the panel stays until a button handler saves the photo or drops it.
 * Both paths write through SavePicture, which logs file errors instead of throwing them, so the
 * panel closes after a failed write too.
 */
using System.Globalization;
using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;

namespace Pomelin.Play.Capture;

/// <summary>
/// The small preview of one photo: saved at once and slid out to the left after <see cref="SHOW_DURATION"/> seconds,
/// or, on a panel that does not hide by itself, saved or dropped by its buttons.
/// </summary>
public class PreviewHandler : Behaviour
{
    public const float PREVIEW_SCALE = 0.2f;
    public const int SHOW_DURATION = 3;
    public const string PICTURES_ALBUM = "Pictures";
    public const string PREVIEW_IMAGE = "PreviewImage";
    /// <summary>
    /// Added once to the width and once to the height, so 7.5 units show on each side of a centred
    /// image.
    /// </summary>
    private const float BORDER = 15;
    private const float SLIDE_SECONDS = 1;

    public bool isAutomaticallyHide = true;
    public GameObject? buttons;

    [Inject] public IGallery? gallery;
    [Inject] public SoundManager? soundManager;

    public Texture2D? Photo { get; set; }

    protected override void Start()
    {
        // Without a photo the panel keeps the template's size, and nothing is saved or hidden.
        if (Photo is not { } photo)
        {
            return;
        }
        // For example, a photo of 1080 x 2400 gives an image of 216 x 480 and a panel of 231 x
        // 495.
        var size = new Vector2(photo.Width * PREVIEW_SCALE, photo.Height * PREVIEW_SCALE);
        var rect = this.RectTransform();
        rect.SizeDelta = size + new Vector2(BORDER, BORDER);
        if (Transform.Find(PREVIEW_IMAGE) is { } child)
        {
            child.GameObject.RectTransform().SizeDelta = size;
            if (child.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = Sprite.Create(photo);
            }
        }
        if (isAutomaticallyHide)
        {
            buttons?.SetActive(false);
            // The same place on the screen, measured from the parent's bottom-left corner to the panel's.
            var corner = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) + rect.Rect.Min;
            var position = corner - (rect.ParentRectTransform?.Rect.Min ?? Vector2.Zero);
            // The position is worked out before this point because changing the anchors and the
            // pivot changes what AnchoredPosition is measured from.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = position;
            ShowAndSlide().Forget(nameof(PreviewHandler));
        }
    }

    public void OnSaveButtonHandler() => SaveAndClose().Forget(nameof(OnSaveButtonHandler));

    public void OnCancelButtonHandler()
    {
        soundManager?.PlaySound(SoundManager.SoundNames.Cancel);
        Destroy(GameObject);
    }

    /// <summary>Writes the photo to the album "Pictures" under the local time; the gallery keeps two photos of one second apart.</summary>
    public async Task SavePicture()
    {
        if (Photo is null || gallery is null)
        {
            return;
        }
        var name = WallClock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            var file = await gallery.SaveImageAsync(Photo, PICTURES_ALBUM, name);
            Log.Info($"The photo was saved to {file}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The photo could not be saved: {e.Message}");
        }
    }

    private async Task ShowAndSlide()
    {
        var token = DestroyCancellationToken;
        // Both must finish, so a save that takes longer than the three seconds keeps the panel up.
        // Destroying the panel cancels the delay but not the save, which gets no token.
        await Task.WhenAll(SavePicture(), Clock.Delay(SHOW_DURATION * 1000, token: token));
        // The save may resume on another thread, and the panel may be gone by then, so the thread
        // is switched and the panel checked before it is touched.
        await Threads.SwitchToMainThread();
        if (IsDestroyed || IsDestroyRequested)
        {
            return;
        }
        var rect = this.RectTransform();
        // A tenth more than the panel's width: one 231 wide moves 254.1 units to the left.
        var to = Transform.LocalPosition + new Vector3(-1.1f * rect.SizeDelta.X, 0, 0);
        await Transform.TweenLocalPosition(to, SLIDE_SECONDS, new TweenOptions { Ease = Ease.InQuart }, token);
        Destroy(GameObject);
    }

    private async Task SaveAndClose()
    {
        await SavePicture();
        await Threads.SwitchToMainThread();
        soundManager?.PlaySound(SoundManager.SoundNames.Click);
        // The cancel button can destroy the panel while the save is still running.
        if (!IsDestroyed && !IsDestroyRequested)
        {
            Destroy(GameObject);
        }
    }
}
