/*
 * Plays the part of the video recorder in tests: Create hands out a recording that remembers its
 * settings, its camera and which inputs were stopped, and keeps it in Recordings for the test to
 * inspect. The failures and the content are read from the owner when they are needed, so a test
 * can set FinishFailure after the recording has started.
 */
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Play.Capture;

/// <summary>
/// A recorder that renders nothing and writes <see cref="Content"/> as the finished file in its folder; a start or a
/// finish fails with the exception given, so the shutter's failure paths can be driven.
/// </summary>
public sealed class FakeVideoRecorder(string folder) : IVideoRecorder
{
    public Exception? StartFailure { get; set; }

    public Exception? FinishFailure { get; set; }

    public byte[] Content { get; set; } = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p'];

    public List<FakeMp4Recorder> Recordings { get; } = new();

    public IMp4Recorder Create(VideoRecordingSettings settings)
    {
        if (StartFailure is { } failure)
        {
            throw failure;
        }
        // The number is the count before adding, so the first file is video0.mp4; a failed start
        // adds nothing and uses up no number.
        var recording = new FakeMp4Recorder(this, settings, Path.Combine(folder, $"video{Recordings.Count}.mp4"));
        Recordings.Add(recording);
        return recording;
    }

    public sealed class FakeMp4Recorder(FakeVideoRecorder owner, VideoRecordingSettings settings, string file) : IMp4Recorder
    {
        public VideoRecordingSettings Settings { get; } = settings;

        public string File { get; } = file;

        public Camera? Camera { get; private set; }

        public bool CameraStopped { get; private set; }

        public bool AudioStopped { get; private set; }

        public VideoFrameCounts FrameCounts => default;

        public IDisposable AddCameraInput(Camera camera, RealtimeClock clock)
        {
            Camera = camera;
            return new Stopper(() => CameraStopped = true);
        }

        public IDisposable AddAudioInput(RealtimeClock clock) => new Stopper(() => AudioStopped = true);

        public Task<string> FinishWritingAsync()
        {
            if (owner.FinishFailure is { } failure)
            {
                // The failure comes back inside the task, so the caller meets it on awaiting,
                // unlike a start failure, which is thrown directly.
                return Task.FromException<string>(failure);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            // The full name is needed because the File property hides the class here.
            System.IO.File.WriteAllBytes(File, owner.Content);
            return Task.FromResult(File);
        }

        public void Dispose()
        {
        }
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
