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
        controller.offLists.AddRange(offLists);
        area.SetActive(false);
        return controller;
    }
}
