using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Shell;

namespace Pomelin.Play.Qr;

/// <summary>The QR reader over the camera view. Until the reader is built, a scan reads nothing.</summary>
public class QRAreaController : Behaviour
{
    public OriginalButton? closeButton;
    public Image? scanImage;
    public List<GameObject> offLists = new();

    /// <summary>The text of the code read, or the empty text.</summary>
    public Task<string> Scan() => Task.FromResult("");

    public void StopScan()
    {
    }

    public void OnCloseButtonClicked() => StopScan();

    public void SetScanActive(bool isActive) => GameObject.SetActive(isActive);
}
