namespace Pomelin.Engine.Media;

/// <summary>One recorded utterance: 16-bit samples, interleaved when there are two channels.</summary>
public sealed record SpeechClip(int SampleRate, int Channels, short[] Samples)
{
    public double Length => Samples.Length / (double)(SampleRate * Channels);
}
