namespace Pomelin.Engine.Media;

/// <summary>Makes MP4 recorders; a recorder that cannot start (no encoder installed) throws <see cref="VideoRecorderException"/>.</summary>
public interface IVideoRecorder
{
    IMp4Recorder Create(VideoRecordingSettings settings);
}

/// <summary>
/// One MP4 recording: a camera input gives it pictures, an audio input its sound, both on one clock; once both are
/// disposed, <see cref="FinishWritingAsync"/> completes the file and yields its path.
/// </summary>
public interface IMp4Recorder : IDisposable
{
    VideoRecordingSettings Settings { get; }

    /// <summary>Renders <paramref name="camera"/> (over the cameras drawn before it) into the video once per frame.</summary>
    IDisposable AddCameraInput(Rendering.Camera camera, RealtimeClock clock);

    /// <summary>Takes everything the listener hears from now on.</summary>
    IDisposable AddAudioInput(RealtimeClock clock);

    /// <summary>Frames written, and how many of them repeated a rendered frame or how many rendered frames were left out.</summary>
    VideoFrameCounts FrameCounts { get; }

    Task<string> FinishWritingAsync();
}

/// <summary>Output frames written; output frames that repeated the last rendered frame; rendered frames not written.</summary>
public readonly record struct VideoFrameCounts(long Written, long Duplicated, long Dropped);
