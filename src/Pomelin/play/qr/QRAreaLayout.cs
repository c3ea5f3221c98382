using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play.Qr;

/// <summary>
/// Builds a QR scanning area over a canvas: the scan frame in the middle and the close button below it, both hidden
/// until a scan begins. The area itself takes no taps, so the screen under it works while nothing is scanned.
/// </summary>
public static class QRAreaLayout
{
    public const string AREA_NAME = "QRArea";
    public const string SCAN_FRAME_NAME = "QRScanFrame";
    public const string CLOSE_BUTTON_NAME = "QRCloseButton";

    public static readonly Vector2 ScanFrameSize = new(600, 600);
    public static readonly Vector2 CloseButtonSize = new(150, 150);

    private const int FramePicturePixels = 120;
    private const int FrameLinePixels = 6;

    /// <param name="canvasRoot">The canvas object the area lies over, drawn above what was built under it before.</param>
    /// <param name="offLists">The hosting screen's objects that make way for the camera view while scanning.</param>
    public static QRAreaController Build(GameObject canvasRoot, IReadOnlyList<GameObject> offLists)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(offLists);
        var area = Panel(AREA_NAME, canvasRoot);
        var controller = area.AddComponent<QRAreaController>();
        controller.offLists = offLists.ToList();

        var frame = Picture(SCAN_FRAME_NAME, area, Centre, Vector2.Zero, ScanFrameSize, FramePicture());
        frame.RaycastTarget = false;
        controller.scanImage = frame;

        var close = Button(CLOSE_BUTTON_NAME, area, Centre, new Vector2(0, -ScanFrameSize.Y / 2 - 200), CloseButtonSize,
            controller.OnCloseButtonClicked, sprite: ContentSprite("GUI/Buttons/button_close", ButtonColor));
        close.soundTypes = SoundManager.SoundNames.Cancel;
        controller.closeButton = close.GameObject;
        return SingletonServices.Inject(controller);
    }

    /// <summary>
    /// A screen's own objects, for the objects that make way: hiding them rather than the screen keeps the screen
    /// shown to its host, so nothing it does when it is shown runs again after a scan.
    /// </summary>
    public static IReadOnlyList<GameObject> ControlsOf(GameObject screen) =>
        Enumerable.Range(0, screen.Transform.ChildCount).Select(i => screen.Transform.GetChild(i).GameObject).ToArray();

    // A white outline, so the camera view shows through the square it marks; the frame's colour tints it.
    private static Sprite FramePicture()
    {
        var texture = new Texture2D(FramePicturePixels, FramePicturePixels) { Name = "QR scan frame" };
        for (var y = 0; y < FramePicturePixels; y++)
        {
            for (var x = 0; x < FramePicturePixels; x++)
            {
                var edge = Math.Min(Math.Min(x, y), Math.Min(FramePicturePixels - 1 - x, FramePicturePixels - 1 - y));
                texture.SetPixel(x, y, edge < FrameLinePixels ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        }
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return sprite;
    }
}
