using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Controls;
using Pomelin.Shell;

namespace Pomelin.Play.Qr;

/// <summary>
/// Reads one QR code from the middle of the camera view. While it scans, the hosting screen's controls and the
/// avatar make way for the view, a blinking frame marks the square that is read and a close button ends the scan;
/// every 500 ms the screen is taken, its centre cut out and decoded.
/// </summary>
public class QRAreaController : Behaviour
{
    public const int SCAN_INTERVAL_MILLISECONDS = 500;

    /// <summary>The read square is the frame's width plus this margin, in the canvas's reference units.</summary>
    public const float SCAN_MARGIN = 100;

    public static readonly Color FrameColor = new Color32(77, 174, 196, 255).ToColor();
    public const float FADE_SECONDS = 0.5f;
    public const float FADED_ALPHA = 0.25f;

    public GameObject? closeButton;
    public Image? scanImage;
    public List<GameObject> offLists = new();

    [Inject] public Dialog? dialog;
    [Inject] public SoundManager? soundManager;

    private GameObject? avatar;
    private CancellationTokenSource? token;
    private bool isScanning;

    public bool IsScanning => isScanning;

    protected override void Start()
    {
        this.SetWiredActive(closeButton, false);
        if (this.IsWired(scanImage))
        {
            scanImage.GameObject.SetActive(false);
        }
    }

    protected override void OnDisable() => StopScan();

    /// <summary>
    /// The text of the first QR code seen in the middle of the view; an empty text when a scan already runs, when the
    /// user closes the scanner, when this area is deactivated, or after an unexpected error, which a dialog shows.
    /// </summary>
    public async Task<string> Scan()
    {
        if (isScanning)
        {
            return "";
        }
        isScanning = true;
        var result = "";
        var scan = new CancellationTokenSource();
        token = scan;
        try
        {
            avatar = FindFirstObjectByType<AvatarAdjuster>()?.GameObject;
            SetScanActive(true);
            Blink(scan.Token).Forget("the QR scan frame's blinking");
            result = await ReadUntilFound(scan.Token);
        }
        catch (OperationCanceledException)
        {
            Log.Info("QR コードの読み取りを終了しました。");
        }
        catch (Exception e)
        {
            Log.Error("QR コードの読み取りに失敗しました。", e);
            dialog?.Show(ScriptLocalization.Error.QRUnexpected, null, null).Forget("the QR error dialog");
        }
        finally
        {
            // A scan that was closed may end after a new one began: only its own scan is stopped.
            if (ReferenceEquals(token, scan))
            {
                StopScan();
            }
            scan.Dispose();
        }
        return result;
    }

    public void OnCloseButtonClicked() => StopScan();

    /// <summary>Ends a running scan and restores the view; nothing when none runs.</summary>
    public void StopScan()
    {
        if (!isScanning)
        {
            return;
        }
        token?.Cancel();
        token = null;
        SetScanActive(false);
        isScanning = false;
    }

    /// <summary>True hides the screen's objects and the avatar and shows the frame and the close button; false the reverse.</summary>
    public void SetScanActive(bool isActive)
    {
        foreach (var item in offLists)
        {
            if (item.IsAlive())
            {
                item.SetActive(!isActive);
            }
        }
        // The avatar may have been destroyed during the scan.
        if (avatar.IsAlive())
        {
            avatar!.SetActive(!isActive);
        }
        if (closeButton.IsAlive())
        {
            closeButton!.SetActive(isActive);
        }
        if (scanImage.IsAlive())
        {
            scanImage!.GameObject.SetActive(isActive);
        }
    }

    private async Task<string> ReadUntilFound(CancellationToken cancel)
    {
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var text = await ReadOnce(cancel);
            if (!string.IsNullOrEmpty(text))
            {
                soundManager?.PlaySound(SoundManager.SoundNames.Tap_OK);
                return text;
            }
            Log.Debug("QR コードは読み取れませんでした。");
            await Clock.Delay(SCAN_INTERVAL_MILLISECONDS, token: cancel);
        }
    }

    // One pass: the screen, its centre and the decode. Both pictures are dropped when the pass ends.
    private async Task<string?> ReadOnce(CancellationToken cancel)
    {
        var screenshot = ARScreenCapture.CaptureScreenshotAsTexture();
        var square = await screenshot.ClipCenter(ScanSize());
        // Closed while the cut waited for its frame: what it holds is no longer asked for.
        cancel.ThrowIfCancellationRequested();
        return QRCodeHelper.Read(square);
    }

    /// <summary>The side of the read square in screen pixels: the frame's width on the screen and the margin.</summary>
    public int ScanSize()
    {
        var frame = (scanImage ?? throw new InvalidOperationException("the QR area has no scan frame")).RectTransform;
        var scale = frame.Canvas?.ScaleFactor ?? 1f;
        return (int)(frame.ScreenRect.Width + SCAN_MARGIN * scale);
    }

    private async Task Blink(CancellationToken cancel)
    {
        if (!this.IsWired(scanImage))
        {
            return;
        }
        var frame = scanImage;
        frame.Color = FrameColor;
        while (!cancel.IsCancellationRequested)
        {
            await FadeTo(frame, FADED_ALPHA, cancel);
            await FadeTo(frame, 1, cancel);
        }
    }

    private static Task FadeTo(Image frame, float alpha, CancellationToken cancel) =>
        Tween.FloatTo(frame, () => frame.Color.A, a => frame.Color = frame.Color with { A = a }, alpha, FADE_SECONDS,
            token: cancel);
}
