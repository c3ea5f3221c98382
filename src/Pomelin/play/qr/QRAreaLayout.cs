/*
 * Assembles the reader's panel with a scan image and a close button, wires them to a
 * QRAreaController and returns that controller.
 */
using Pomelin.Engine;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play.Qr;

/// <summary>Builds the QR reader under a canvas, hidden.</summary>
public static class QRAreaLayout
{
    public static QRAreaController Build(GameObject canvasRoot, IReadOnlyList<GameObject> offLists)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(offLists);
        var area = Panel("QRArea", canvasRoot);
        var controller = area.AddComponent<QRAreaController>();
        // Copies the references into the controller's own list, so later changes to the caller's
        // list do not reach it.
        controller.offLists.AddRange(offLists);
        controller.scanImage = Picture("ScanImage", area, Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 600), null);
        controller.closeButton = Button("CloseButton", area, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-110, -110),
            new System.Numerics.Vector2(150, 150), controller.OnCloseButtonClicked);
        // The controller sits on this same object, so its SetScanActive(true) brings the panel up.
        area.SetActive(false);
        return controller;
    }
}
