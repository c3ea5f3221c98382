namespace Pomelin.Engine.Audio;

/// <summary>One playing sound on an audio device.</summary>
public interface IAudioVoice
{
    /// <summary>Playing and not paused; false once it has ended or been stopped.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Ended or stopped: it will not play again.</summary>
    bool IsFinished { get; }

    void SetVolume(float volume);

    void Pause();

    void Resume();

    void Stop();
}
