namespace Pomelin.ContentBuilder.Sound;

/// <summary>A mono float buffer that voices are mixed into, then normalised and encoded.</summary>
public sealed class SoundBuffer
{
    public const int SampleRate = 22050;

    public SoundBuffer(float seconds)
    {
        Samples = new float[(int)MathF.Ceiling(seconds * SampleRate)];
    }

    public float[] Samples { get; }
    public float Duration => (float)Samples.Length / SampleRate;

    /// <summary>Adds a voice: value(t) for t in seconds since its start.</summary>
    public void Add(float start, float length, Func<float, float> value)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            if (first + i >= 0)
            {
                Samples[first + i] += value((float)i / SampleRate);
            }
        }
    }

    /// <summary>Scales to the given peak and fades the last few milliseconds so the end never clicks.</summary>
    public byte[] ToWav(float peak = 0.8f, bool fadeEnd = true)
    {
        float max = Samples.Max(MathF.Abs);
        float gain = max > 0 ? peak / max : 0;
        int fade = Math.Min(Samples.Length, SampleRate / 200);
        for (int i = 0; i < Samples.Length; i++)
        {
            float edge = fadeEnd && i >= Samples.Length - fade ? (float)(Samples.Length - i) / fade : 1;
            Samples[i] *= gain * edge;
        }
        return WavFile.Encode(Samples, SampleRate);
    }
}
