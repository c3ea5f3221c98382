namespace Pomelin.Engine.Media;

/// <summary>MP4 recordings made with ffmpeg (the Debian package "ffmpeg"), kept in a work folder until the caller moves them.</summary>
public sealed class FfmpegVideoRecorder : IVideoRecorder
{
    private readonly Platform.IProcessLauncher m_Launcher;
    private readonly Func<string> m_WorkFolder;
    private readonly string m_Executable;

    public FfmpegVideoRecorder(Platform.IProcessLauncher launcher, string workFolder, string executable = "ffmpeg")
        : this(launcher, () => workFolder, executable)
    {
    }

    /// <param name="workFolder">Asked at each recording, so the folder follows the app's folders as they are then.</param>
    public FfmpegVideoRecorder(Platform.IProcessLauncher launcher, Func<string> workFolder, string executable = "ffmpeg")
    {
        m_Launcher = launcher;
        m_WorkFolder = workFolder;
        m_Executable = executable;
    }

    public IMp4Recorder Create(VideoRecordingSettings settings)
    {
        settings.Validate();
        return new FfmpegMp4Recorder(m_Launcher, m_Executable, m_WorkFolder(), settings);
    }
}
