/*
 * Records a camera and, if asked, the sound into one MP4. The constructor starts the encoder and
 * the writer thread; the camera input then hands each picture to Enqueue, and WriteFrames takes it
 * from the bounded queue and pipes it to ffmpeg. Inputs must be added before FinishWritingAsync,
 * which closes them, waits for the writer and then the encoder, and runs the second pass that
 * yields the returned path. The pacer is shared with the camera input, and its count of written
 * frames sets the length of the sound.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using System.Runtime.InteropServices;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Media;

/// <summary>
/// One recording: the picture goes to ffmpeg through its standard input as it is rendered (a writer thread does the
/// piping, a few frames behind at most); at the end the sound timeline is mixed and muxed in a second ffmpeg run.
/// </summary>
internal sealed class FfmpegMp4Recorder : IMp4Recorder
{
    private static readonly TimeSpan MuxTimeout = TimeSpan.FromMinutes(5);
    // Frames waiting for the pipe; the renderer waits when ffmpeg falls this far behind.
    private const int QueuedFrames = 4;

    private readonly IProcessLauncher m_Launcher;
    private readonly string m_Executable;
    private readonly string m_Folder;
    private readonly string m_VideoOnly;
    private readonly string m_Output;
    private readonly IStreamingProcess m_Encoder;
    /// <summary>
    /// Count says how many times in a row the frame is written.
    /// </summary>
    private readonly BlockingCollection<(Color32[] Frame, int Count)> m_Queue = new(QueuedFrames);
    private readonly Thread m_Writer;
    private readonly FramePacer m_Pacer;
    private CameraInput? m_Camera;
    private AudioInput? m_Audio;
    /// <summary>
    /// Set by the writer thread; from then on Enqueue drops frames, and FinishAsync attaches it as
    /// the cause if encoding failed.
    /// </summary>
    private Exception? m_WriteFailure;
    /// <summary>
    /// Once set, no input can be added, and FinishAsync rather than Dispose closes the queue and
    /// the encoder.
    /// </summary>
    private Task<string>? m_Finish;

    public FfmpegMp4Recorder(IProcessLauncher launcher, string executable, string workFolder, VideoRecordingSettings settings)
    {
        m_Launcher = launcher;
        m_Executable = executable;
        Settings = settings;
        m_Pacer = new FramePacer(settings.FrameRate);
        m_Folder = Directory.CreateDirectory(workFolder).FullName;
        var stem = FreeStem(m_Folder, WallClock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        m_Output = Path.Combine(m_Folder, stem + ".mp4");
        m_VideoOnly = Path.Combine(m_Folder, stem + ".picture.mp4");
        try
        {
            m_Encoder = launcher.StartStreaming(executable, FfmpegArguments.Encode(settings, m_VideoOnly));
        }
        catch (Win32Exception e)
        {
            throw new VideoRecorderException(
                $"\"{executable}\" could not be started, so no video can be recorded; install the package \"ffmpeg\" ({e.Message}).", e);
        }
        // Started last, because it uses the encoder's input at once. As a background thread it
        // does not keep the process alive.
        m_Writer = new Thread(WriteFrames) { IsBackground = true, Name = "MP4 frame writer" };
        m_Writer.Start();
    }

    public VideoRecordingSettings Settings { get; }

    public VideoFrameCounts FrameCounts => new(m_Pacer.Written, m_Pacer.Duplicated, m_Pacer.Dropped);

    public IDisposable AddCameraInput(Camera camera, RealtimeClock clock)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (m_Camera is not null || m_Finish is not null)
        {
            throw new InvalidOperationException("this recording has its camera input already");
        }
        m_Camera = new CameraInput(camera, clock, m_Pacer, Settings.Width, Settings.Height, Enqueue);
        return m_Camera;
    }

    /// <summary>
    /// Optional: without it the second pass gets no segments and an offset of 0, and the video
    /// carries a silent track.
    /// </summary>
    public IDisposable AddAudioInput(RealtimeClock clock)
    {
        if (m_Audio is not null || m_Finish is not null)
        {
            throw new InvalidOperationException("this recording has its audio input already");
        }
        m_Audio = new AudioInput(clock);
        return m_Audio;
    }

    /// <summary>
    /// A repeated call returns the same task, so the second pass is not run twice.
    /// </summary>
    public Task<string> FinishWritingAsync() => m_Finish ??= FinishAsync();

    public void Dispose()
    {
        m_Camera?.Dispose();
        m_Audio?.Dispose();
        // Reached without a finish, this abandons the recording: the queue is closed so the
        // writer's loop can end, and no sound pass follows.
        if (m_Finish is null)
        {
            m_Queue.CompleteAdding();
            m_Encoder.Dispose();
        }
    }

    private void Enqueue(Color32[] frame, int count)
    {
        if (m_WriteFailure is null && !m_Queue.IsAddingCompleted)
        {
            m_Queue.Add((frame, count));
        }
    }

    private void WriteFrames()
    {
        var input = m_Encoder.StandardInput;
        try
        {
            foreach (var (frame, count) in m_Queue.GetConsumingEnumerable())
            {
                // A view of the frame's own memory, not a copy, so the array must not be changed
                // once it is queued.
                var bytes = MemoryMarshal.AsBytes(frame.AsSpan());
                // A count of 3 writes the same picture three times, filling three frames of the
                // fixed-rate video.
                for (var i = 0; i < count; i++)
                {
                    input.Write(bytes);
                }
            }
            input.Flush();
        }
        catch (IOException e)
        {
            // ffmpeg has ended; its own error line tells why, at the end.
            m_WriteFailure = e;
            // Keeps emptying the queue until it is closed; otherwise a renderer blocked in Add on
            // a full queue would wait forever.
            foreach (var _ in m_Queue.GetConsumingEnumerable())
            {
            }
        }
        finally
        {
            try
            {
                // End of input is what tells ffmpeg to complete the file and exit, which
                // FinishAsync waits for.
                input.Close();
            }
            catch (IOException)
            {
            }
        }
    }

    private async Task<string> FinishAsync()
    {
        // The order matters: with the inputs closed no new frame arrives, closing the queue lets
        // the writer run out, and the writer closes the pipe so that the encoder can exit.
        m_Camera?.Dispose();
        m_Audio?.Dispose();
        m_Queue.CompleteAdding();
        // Joined on a pool thread, so the caller is not blocked while the queued frames are
        // written.
        await Task.Run(m_Writer.Join).ConfigureAwait(false);
        var exit = await m_Encoder.Exited.ConfigureAwait(false);
        m_Encoder.Dispose();
        // A recording without frames fails even when ffmpeg exits with 0.
        if (exit.ExitCode != 0 || m_Pacer.Written == 0)
        {
            throw new VideoRecorderException(m_Pacer.Written == 0
                ? "no frame was recorded"
                : $"ffmpeg failed to encode the video (exit {exit.ExitCode}): {exit.LastErrorLine}", m_WriteFailure);
        }
        // Taken from frames written, not from the clock: 75 frames at 30 per second give 2.5
        // seconds.
        var length = m_Pacer.Written / (double)Settings.FrameRate;
        // Keyed by reference, so a clip heard in several segments is written to disk once.
        var clips = new Dictionary<AudioClip, string>(ReferenceEqualityComparer.Instance);
        try
        {
            var segments = m_Audio?.Timeline.Segments ?? [];
            var arguments = FfmpegArguments.Mux(Settings, m_VideoOnly, length, m_Audio?.Offset ?? 0, segments,
                clip => ClipFile(clips, clip), m_Output);
            var mux = await m_Launcher.RunForOutputAsync(m_Executable, arguments, MuxTimeout, CancellationToken.None)
                .ConfigureAwait(false);
            if (mux.ExitCode != 0)
            {
                throw new VideoRecorderException($"ffmpeg failed to add the sound (exit {mux.ExitCode}): {mux.LastErrorLine}");
            }
        }
        catch (Exception e) when (e is Win32Exception or TimeoutException)
        {
            throw new VideoRecorderException($"ffmpeg failed to add the sound: {e.Message}", e);
        }
        finally
        {
            // Runs after success and failure alike, so the temporary sound files do not pile up.
            foreach (var file in clips.Values)
            {
                TryDelete(file);
            }
        }
        // Only now: a failed sound pass leaves the picture in the work folder.
        TryDelete(m_VideoOnly);
        Log.Info($"Recorded {length:0.0} s of video to {m_Output} ({FrameCounts}).");
        return m_Output;
    }

    // The sound's encoded bytes as a file ffmpeg reads, one per clip.
    private string ClipFile(Dictionary<AudioClip, string> files, AudioClip clip)
    {
        if (!files.TryGetValue(clip, out var file))
        {
            file = Path.Combine(m_Folder, "." + Guid.NewGuid().ToString("N") + clip.FileExtension);
            File.WriteAllBytes(file, clip.Data.ToArray());
            files[clip] = file;
        }
        return file;
    }

    private static string FreeStem(string folder, string stem)
    {
        var candidate = stem;
        // If "a.mp4" exists the result is "a_1", then "a_2", so an earlier recording from the same
        // second is not overwritten.
        for (var i = 1; File.Exists(Path.Combine(folder, candidate + ".mp4")); i++)
        {
            candidate = $"{stem}_{i}";
        }
        return candidate;
    }

    private static void TryDelete(string file)
    {
        try
        {
            // An IOException becomes a warning, since a leftover file should not fail a finished
            // recording.
            File.Delete(file);
        }
        catch (IOException e)
        {
            Log.Warning($"Could not delete {file}: {e.Message}");
        }
    }
}
