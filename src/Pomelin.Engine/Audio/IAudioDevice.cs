namespace Pomelin.Engine.Audio;

/// <summary>What the engine asks of a sound backend.</summary>
public interface IAudioDevice
{
    /// <summary>The listener's volume, 0 to 1, applied over every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Samples per second of the output (a recording's sound uses the same).</summary>
    int OutputSampleRate => 48000;

    /// <summary>Channels of the output: 1 mono, 2 stereo.</summary>
    int OutputChannels => 2;

    /// <summary>Starts a new voice of this clip at once; several voices of one clip overlap.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame with the frame's unscaled length: streams loops and notices ended voices.</summary>
    void Update(double deltaSeconds);
}
