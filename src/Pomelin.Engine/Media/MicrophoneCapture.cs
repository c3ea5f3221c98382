using System.Collections.Concurrent;
using System.ComponentModel;
using System.Runtime.InteropServices;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Media;

/// <summary>
/// The default microphone through ffmpeg: PulseAudio's default source where a PulseAudio server answers, else ALSA's
/// default device, as 16-bit mono samples at 16 kHz read on a thread of its own and handed over in chunks.
/// </summary>
public sealed class MicrophoneCapture : IDisposable
{
    public const int SampleRate = 16000;
    public const string DefaultDevice = "default";

    private readonly IStreamingProcess m_Process;
    private readonly Thread m_Reader;
    private readonly ConcurrentQueue<short[]> m_Chunks = new();

    private MicrophoneCapture(IStreamingProcess process)
    {
        m_Process = process;
        m_Reader = new Thread(Read) { IsBackground = true, Name = "Microphone reader" };
        m_Reader.Start();
    }

    /// <summary>True once ffmpeg has ended (the device could not be opened, or it was stopped).</summary>
    public bool HasEnded => m_Process.Exited.IsCompleted;

    public Task<ProcessExit> Exited => m_Process.Exited;

    /// <summary>Starts ffmpeg on the device; a missing ffmpeg throws <see cref="Win32Exception"/>.</summary>
    public static MicrophoneCapture Start(IProcessLauncher launcher, string executable, string device)
    {
        var format = UsesPulseAudio() ? "pulse" : "alsa";
        return new MicrophoneCapture(launcher.StartStreaming(executable,
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-f", format, "-i", device,
            "-ac", "1", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", "s16le", "pipe:1",
        ]));
    }

    /// <summary>The samples read since the last call.</summary>
    public IEnumerable<short[]> TakeChunks()
    {
        while (m_Chunks.TryDequeue(out var chunk))
        {
            yield return chunk;
        }
    }

    public void Dispose() => m_Process.Dispose();

    private void Read()
    {
        var buffer = new byte[SampleRate / 10 * 2];
        var stream = m_Process.StandardOutput;
        try
        {
            int read;
            var carry = -1;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Samples are two bytes: an odd read keeps its last byte for the next.
                var bytes = new List<byte>(read + 1);
                if (carry >= 0)
                {
                    bytes.Add((byte)carry);
                }
                bytes.AddRange(buffer.AsSpan(0, read).ToArray());
                carry = bytes.Count % 2 == 1 ? bytes[^1] : -1;
                var whole = bytes.Count / 2 * 2;
                m_Chunks.Enqueue(MemoryMarshal.Cast<byte, short>(CollectionsMarshal.AsSpan(bytes)[..whole]).ToArray());
            }
        }
        catch (IOException)
        {
            // The program was stopped.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static bool UsesPulseAudio()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"));
    }
}
