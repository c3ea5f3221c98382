using Pomelin.Engine.Audio;

namespace Pomelin.Engine.Media;

/// <summary>Follows what the listener hears from the recording's start; disposing it ends the sound at that moment.</summary>
internal sealed class AudioInput : IDisposable
{
    private readonly RealtimeClock m_Clock;

    public AudioInput(RealtimeClock clock)
    {
        m_Clock = clock;
        Timeline = AudioSystem.StartTimeline();
        // Sounds are placed from the clock's origin, so picture and sound share one zero.
        Offset = Math.Max(0, Time.UnscaledElapsed - clock.Origin);
    }

    public AudioTimeline Timeline { get; }

    /// <summary>Seconds after the clock's origin at which the timeline began.</summary>
    public double Offset { get; }

    public void Dispose() => Timeline.Close(Time.UnscaledElapsed);
}
