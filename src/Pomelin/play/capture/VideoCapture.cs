using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Play.Capture;

/// <summary>
/// Records the main camera's view and the app's sound as an MP4 and puts it into the album "album". A recording that
/// could not start, or whose file is empty or could not be put into the gallery, is reported in a dialog; such a file
/// stays in the cache folder.
/// </summary>
public class VideoCapture : Behaviour
{
    public const string VIDEO_ALBUM = "album";
    public const int SHORT_SIDE = 720;
    public const int FRAME_RATE = 30;
    public const int VIDEO_BIT_RATE = 10_000_000;
    public const int KEY_FRAME_INTERVAL = 2;
    public const int AUDIO_BIT_RATE = 64_000;

    /// <summary>The main camera; the sound is everything the audio layer plays, at the listener's volume.</summary>
    public Camera? cam;

    [Inject] public IVideoRecorder? videoRecorder;
    [Inject] public IGallery? gallery;
    [Inject] public Dialog? dialog;

    private IMp4Recorder? m_Recorder;
    private IDisposable? m_CameraInput;
    private IDisposable? m_AudioInput;

    /// <summary>A recording runs.</summary>
    public bool IsCapturing { get; private set; }

    /// <summary>The component has found its camera; the shutter waits for this.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The recorder of the running recording, for its frame counts.</summary>
    public IMp4Recorder? Recorder => m_Recorder;

    protected override void Start()
    {
        cam ??= Camera.Main;
        HasStarted = true;
    }

    protected override void OnDisable()
    {
        // Leaving the scene finishes the recording, which is saved as usual.
        if (IsCapturing)
        {
            StopCapture().Forget(nameof(VideoCapture));
        }
    }

    public (int Width, int Height) GetResolution() => Resolution(Screen.Width, Screen.Height);

    /// <summary>
    /// 720 on the short side of the screen as it is, the long side by its aspect, rounded down to even. The screen's
    /// shape decides, not the device's orientation, so a phone lying flat records what its screen shows.
    /// </summary>
    public static (int Width, int Height) Resolution(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (SHORT_SIDE, SHORT_SIDE);
        }
        return screenWidth <= screenHeight
            ? (SHORT_SIDE, Even(SHORT_SIDE * screenHeight / screenWidth))
            : (Even(SHORT_SIDE * screenWidth / screenHeight), SHORT_SIDE);
    }

    /// <summary>Starts recording; false (after an error dialog) when the recorder could not start.</summary>
    public bool StartCapture()
    {
        if (IsCapturing)
        {
            throw new InvalidOperationException("A video is being recorded already.");
        }
        var camera = cam ?? Camera.Main;
        if (videoRecorder is null || camera is null)
        {
            Fail("no recorder or no main camera", null);
            return false;
        }
        var (width, height) = GetResolution();
        var audio = AudioSystem.Device;
        var settings = new VideoRecordingSettings(width, height, FRAME_RATE, audio.OutputSampleRate, audio.OutputChannels,
            VIDEO_BIT_RATE, KEY_FRAME_INTERVAL, AUDIO_BIT_RATE);
        try
        {
            m_Recorder = videoRecorder.Create(settings);
            var clock = new RealtimeClock();
            m_CameraInput = m_Recorder.AddCameraInput(camera, clock);
            m_AudioInput = m_Recorder.AddAudioInput(clock);
        }
        catch (Exception e) when (e is VideoRecorderException or IOException or UnauthorizedAccessException)
        {
            m_Recorder?.Dispose();
            m_Recorder = null;
            Fail("the recorder did not start", e);
            return false;
        }
        IsCapturing = true;
        return true;
    }

    public async Task StopCapture()
    {
        if (!IsCapturing || m_Recorder is not { } recorder)
        {
            return;
        }
        IsCapturing = false;
        m_AudioInput?.Dispose();
        m_CameraInput?.Dispose();
        m_AudioInput = null;
        m_CameraInput = null;
        string file;
        try
        {
            file = await recorder.FinishWritingAsync();
        }
        catch (VideoRecorderException e)
        {
            Fail("the video could not be written", e);
            return;
        }
        finally
        {
            recorder.Dispose();
        }
        await Threads.SwitchToMainThread();
        await SaveToGallery(file);
    }

    private async Task SaveToGallery(string file)
    {
        if (!File.Exists(file) || new FileInfo(file).Length == 0)
        {
            Log.Error($"The recorded video {file} is empty; it is kept there.");
            ShowFailure();
            return;
        }
        if (gallery is null)
        {
            Fail($"no gallery, so {file} is kept", null);
            return;
        }
        try
        {
            var saved = await gallery.SaveVideoAsync(file, VIDEO_ALBUM, Path.GetFileName(file));
            File.Delete(file);
            Log.Info($"The video was saved to {saved}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the video could not be put into the gallery and is kept at {file}", e);
        }
    }

    private void Fail(string what, Exception? failure)
    {
        Log.Error($"Video capture failed: {what}{(failure is null ? "" : ": " + failure.Message)}");
        ShowFailure();
    }

    private void ShowFailure() =>
        dialog?.ShowWithOkButton(ScriptLocalization.Error.VideoCaptureFailed).Forget(nameof(VideoCapture));

    private static int Even(int side) => side / 2 * 2;
}
