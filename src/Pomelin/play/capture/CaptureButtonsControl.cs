/*
 * Drives the shutter: a press takes a photo in camera mode and starts or stops a recording in
 * video mode. Presses go through CaptureStep, which lets one step run at a time. A photo runs
 * RunBeforeCapture, the capture and RunAfterCapture within one step. A recording spreads them over
 * two presses: StartVideo leaves the screen prepared, and StopVideo puts it back once VideoCapture
 * has finished. Whether a recording runs is asked of VideoCapture and not kept here, and the mode
 * cannot be switched while it reports one.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;

namespace Pomelin.Play.Capture;

/// <summary>
/// The shutter with its two modes: a photo hides the interface for one frame with the logo shown; a video shows the
/// logo through the main camera, so only the camera view, the avatar and the logo are recorded, and the second press
/// stops it. Every step puts the screen back whatever happens in it.
/// </summary>
public class CaptureButtonsControl : Behaviour
{
    public enum Mode
    {
        Camera = 0,
        Video = 1,
    }

    /// <summary>
    /// Read at each press to choose the step. CaptureStep tests for Camera first, so a running
    /// recording can be stopped by the shutter only while this is Video.
    /// </summary>
    public Mode current;

    /// <summary>A capture step is running (not the recording itself): the play screen keeps the avatar's pose meanwhile.</summary>
    public bool IsCapturing { get; set; }

    public GameObject? logo;
    public GameObject? cameraButton;
    public OriginalButton? videoButton;
    public Label? cameraText;
    public Label? videoText;
    public Color enableColor = Color.White;
    public Color disableColor = new(1, 1, 1, 0.5f);
    public GameObject? targetSprite;
    public GameObject? pressedSprite;
    public Camera? uiCamera;

    public CameraCapture? cameraCapture;
    public VideoCapture? videoCapture;
    public ScreenOrientationController? screenOrientationController;

    protected override void Start() => StartAsync().Forget(nameof(CaptureButtonsControl));

    private async Task StartAsync()
    {
        // References left unset are looked up in the scene, inactive objects included;
        // CaptureLayout.Build relies on this for all three.
        cameraCapture ??= FindFirstObjectByType<CameraCapture>(includeInactive: true);
        videoCapture ??= FindFirstObjectByType<VideoCapture>(includeInactive: true);
        screenOrientationController ??= FindFirstObjectByType<ScreenOrientationController>(includeInactive: true);
        // VideoCapture finds its camera in its own Start, so this waits for that instead of
        // relying on which Start runs first. Without a VideoCapture the wait ends at once.
        await Wait.Until(() => videoCapture is null || videoCapture.HasStarted, DestroyCancellationToken);
        logo?.SetActive(false);
        SetCameraMode();
    }

    public void OnCaptureButtonClicked() => CaptureStep().Forget(nameof(OnCaptureButtonClicked));

    public void SetCameraMode()
    {
        // Refused during a recording: the video button that stops it would be hidden, and the next
        // press would take a photo.
        if (videoCapture is { IsCapturing: true })
        {
            return;
        }
        current = Mode.Camera;
        cameraButton?.SetActive(true);
        SetColor(cameraText, enableColor);
        videoButton?.GameObject.SetActive(false);
        SetColor(videoText, disableColor);
    }

    public void SetVideoMode()
    {
        // Refused during a recording, since the lines below would put back the idle sprite while
        // the recording goes on.
        if (videoCapture is { IsCapturing: true })
        {
            return;
        }
        current = Mode.Video;
        cameraButton?.SetActive(false);
        SetColor(cameraText, disableColor);
        videoButton?.GameObject.SetActive(true);
        targetSprite?.SetActive(true);
        pressedSprite?.SetActive(false);
        SetColor(videoText, enableColor);
    }

    /// <summary>Locks the orientation and readies the screen: for a photo the canvases hidden and the logo through the interface camera.</summary>
    public async Task RunBeforeCapture(Mode mode, IReadOnlyList<Canvas> canvases)
    {
        screenOrientationController?.LockScreenOrientation();
        if (mode == Mode.Camera)
        {
            foreach (var canvas in canvases)
            {
                canvas.Enabled = false;
            }
            ShowLogoThrough(uiCamera);
        }
        else
        {
            targetSprite?.SetActive(false);
            pressedSprite?.SetActive(true);
            ShowLogoThrough(Camera.Main);
        }
        // The frame drawn so, which is the picture the photo reads.
        await Frames.EndOfFrame(DestroyCancellationToken);
    }

    public void RunAfterCapture(Mode mode, IReadOnlyList<Canvas> canvases)
    {
        // Undoes RunBeforeCapture for the same mode, and is also called when that method failed
        // halfway, so each line must be harmless if its counterpart never ran.
        if (mode == Mode.Camera)
        {
            foreach (var canvas in canvases)
            {
                // A canvas can be destroyed during the awaited frame, so each is checked before it
                // is touched.
                if (!canvas.IsDestroyed)
                {
                    canvas.Enabled = true;
                }
            }
        }
        else
        {
            targetSprite?.SetActive(true);
            pressedSprite?.SetActive(false);
        }
        logo?.SetActive(false);
        screenOrientationController?.UnlockScreenOrientation();
    }

    private async Task CaptureStep()
    {
        // A press during a running step is dropped, not queued. The flag is cleared when
        // StartVideo returns, so the press that stops a recording gets through.
        if (IsCapturing)
        {
            return;
        }
        IsCapturing = true;
        try
        {
            if (current == Mode.Camera)
            {
                await TakePhoto();
            }
            else if (videoCapture is { IsCapturing: true })
            {
                await StopVideo();
            }
            else
            {
                await StartVideo();
            }
        }
        finally
        {
            IsCapturing = false;
        }
    }

    private async Task TakePhoto()
    {
        // Listed before anything is hidden, so that afterwards just the canvases that were showing
        // are enabled again and one that was already off stays off.
        var canvases = ShownCanvases();
        try
        {
            await RunBeforeCapture(Mode.Camera, canvases);
            // Reads the screen right after the end-of-frame wait, before the finally block brings
            // the interface back.
            cameraCapture?.Capture();
        }
        finally
        {
            RunAfterCapture(Mode.Camera, canvases);
        }
    }

    private async Task StartVideo()
    {
        // Stays false if the preparation throws, if there is no VideoCapture or if StartCapture
        // returns false; each of these takes the screen back to idle. After a successful start the
        // logo, the recording sprite and the orientation lock remain until StopVideo.
        var started = false;
        try
        {
            await RunBeforeCapture(Mode.Video, []);
            started = videoCapture?.StartCapture() ?? false;
        }
        finally
        {
            if (!started)
            {
                // Back to idle: the recording never ran.
                RunAfterCapture(Mode.Video, []);
            }
        }
        if (started && videoButton is not null)
        {
            // The next press on this button ends the recording, so its sound is changed now;
            // StopVideo changes it back.
            videoButton.soundTypes = SoundManager.SoundNames.Video_End;
        }
    }

    private async Task StopVideo()
    {
        try
        {
            // CaptureStep has just matched videoCapture as recording, so it is not null here. The
            // await lasts until the file is written and handed to the gallery, and the screen is
            // restored only then, even if it throws.
            await videoCapture!.StopCapture();
        }
        finally
        {
            RunAfterCapture(Mode.Video, []);
            if (videoButton is not null)
            {
                videoButton.soundTypes = SoundManager.SoundNames.Video_Start;
            }
        }
    }

    /// <summary>
    /// Photo and video draw the logo through different cameras, so the camera is set anew at each
    /// capture. With a null camera the logo is still activated, and a warning is logged.
    /// </summary>
    private void ShowLogoThrough(Camera? camera)
    {
        if (logo is null)
        {
            return;
        }
        if (logo.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            if (camera is null)
            {
                Log.Warning("The logo has no camera to be drawn through.");
            }
        }
        logo.SetActive(true);
    }

    private List<Canvas> ShownCanvases()
    {
        var logoCanvas = logo?.GetComponent<Canvas>();
        // Root canvases are enough, as nested ones are drawn as part of their root. The logo's
        // canvas is left out because it must be visible in the photo while the others are off.
        return UiSystem.Canvases.Where(c => c.IsRoot && c.IsActiveAndEnabled && !ReferenceEquals(c, logoCanvas)).ToList();
    }

    private static void SetColor(Label? label, Color color)
    {
        if (label is not null)
        {
            label.Color = color;
        }
    }
}
