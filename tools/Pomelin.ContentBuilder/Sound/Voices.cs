namespace Pomelin.ContentBuilder.Sound;

/// <summary>Small building blocks of the synthesised sounds; each returns a function of time in seconds.</summary>
public static class Voices
{
    private const float Tau = 2 * MathF.PI;

    public static float Frequency(int midiNote) => 440f * MathF.Pow(2, (midiNote - 69) / 12f);

    /// <summary>Soft attack, exponential decay.</summary>
    public static float Envelope(float t, float attack, float decay) =>
        (t < attack ? t / attack : 1) * MathF.Exp(-MathF.Max(0, t - attack) / decay);

    /// <summary>A bell-like tone: a sine with a quieter octave and a faint twelfth.</summary>
    public static Func<float, float> Bell(float frequency, float decay, float gain = 1) => t =>
        gain * Envelope(t, 0.004f, decay) * (MathF.Sin(Tau * frequency * t) + 0.35f * MathF.Sin(Tau * 2 * frequency * t) * MathF.Exp(-t / (decay * 0.4f)) + 0.12f * MathF.Sin(Tau * 3 * frequency * t) * MathF.Exp(-t / (decay * 0.2f)));

    /// <summary>A sine whose pitch glides exponentially from one frequency to another.</summary>
    public static Func<float, float> Glide(float from, float to, float length, float decay, float gain = 1)
    {
        return t =>
        {
            // Phase of an exponential sweep, integrated so the glide has no steps.
            float k = MathF.Log(to / from) / length;
            float phase = MathF.Abs(k) < 1e-6f ? from * t : from * (MathF.Exp(k * MathF.Min(t, length)) - 1) / k + (t > length ? to * (t - length) : 0);
            return gain * Envelope(t, 0.003f, decay) * MathF.Sin(Tau * phase);
        };
    }

    /// <summary>A soft square (a few odd harmonics), for buzzes and chiptune leads.</summary>
    public static Func<float, float> SoftSquare(float frequency, float decay, float gain = 1) => t =>
        gain * Envelope(t, 0.005f, decay) * (MathF.Sin(Tau * frequency * t) + MathF.Sin(Tau * 3 * frequency * t) / 3 + MathF.Sin(Tau * 5 * frequency * t) / 5);

    /// <summary>A warm pluck or pad: a detuned pair of saw waves softened by few harmonics.</summary>
    public static Func<float, float> Saw(float frequency, float attack, float decay, float gain = 1, int harmonics = 6) => t =>
    {
        float sum = 0;
        for (int h = 1; h <= harmonics; h++)
        {
            sum += (MathF.Sin(Tau * frequency * h * t) + MathF.Sin(Tau * frequency * 1.004f * h * t)) / h;
        }
        return gain * 0.5f * Envelope(t, attack, decay) * sum;
    };

    /// <summary>Noise through a one-pole low-pass; cutoff 0..1 (share of the previous sample kept is 1 - cutoff).</summary>
    public static Func<float, float> Noise(uint salt, float cutoff, float attack, float decay, float gain = 1)
    {
        var random = new Seeded(salt);
        float state = 0;
        float last = -1;
        return t =>
        {
            // Voices are sampled in order, once per sample, so the filter state follows time.
            if (t <= last)
            {
                state = 0;
            }
            last = t;
            state += cutoff * (random.NextSigned() - state);
            return gain * Envelope(t, attack, decay) * state;
        };
    }

    /// <summary>A drum thump: a sine falling quickly in pitch.</summary>
    public static Func<float, float> Kick(float gain = 1) => Glide(150, 45, 0.12f, 0.18f, gain);

    public static Func<float, float> Mix(params Func<float, float>[] voices) => t => voices.Sum(v => v(t));
}
