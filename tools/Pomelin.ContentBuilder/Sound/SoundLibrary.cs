/*
 * Synthesises the app's sound effects and music as WAV bytes. Files() pairs each output path with
 * a delegate, and no audio is made until a caller invokes that delegate. Every recipe follows the
 * same path: allocate a SoundBuffer of fixed length, mix in voices from Voices at start times in
 * seconds, then call ToWav, which scales the loudest sample to the given peak. Gains inside a
 * recipe therefore set only the balance between its voices, not the final loudness. Noise salts
 * are fixed by the recipe and its arguments, so repeated calls draw the same random sequence.
 */
using static Pomelin.ContentBuilder.Sound.Voices;

namespace Pomelin.ContentBuilder.Sound;

/// <summary>Every sound effect and the music, by resource path under the content folder (with extension).</summary>
public static class SoundLibrary
{
    /// <summary>
    /// Lambdas bind the arguments that turn one recipe into several files. The two takes of a step
    /// differ in both salt and pitch, so they use different noise as well as a different tone.
    /// </summary>
    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files() => new (string, Func<byte[]>)[]
    {
        ("Sound/tap_normal.wav", TapNormal),
        ("Sound/SE_Cancel.wav", Cancel),
        ("Sound/SE_Error.wav", Error),
        ("Sound/SE_camera-take-picture.wav", Shutter),
        ("Sound/SE_stepA_01.wav", () => StepSoft(1, 1f)),
        ("Sound/SE_stepA_02.wav", () => StepSoft(2, 0.9f)),
        ("Sound/SE_stepB_01.wav", () => StepGravel(3, 1f)),
        ("Sound/SE_stepB_02.wav", () => StepGravel(4, 0.92f)),
        ("Sound/SE_stepC_01.wav", () => StepWood(5, 1f)),
        ("Sound/SE_stepC_02.wav", () => StepWood(6, 0.88f)),
        ("Sound/Camera.wav", Camera),
        ("Sound/Popup_open.wav", () => Sweep(520, 1040)),
        ("Sound/Popup_close.wav", () => Sweep(1040, 520)),
        ("Sound/tap_OK.wav", TapOk),
        ("Sound/tap_return.wav", TapReturn),
        ("Sound/Video_start.wav", () => Arpeggio(new[] { 72, 76, 79 }, 0.07f)),
        ("Sound/Video_end.wav", () => Arpeggio(new[] { 79, 76, 72 }, 0.07f)),
        ("Sound/tutorial_success.wav", () => Arpeggio(new[] { 72, 76, 79, 84 }, 0.11f, tail: 0.9f)),
        ("Sound/Animation_SE_jojo-winner_16532.wav", PoseStinger),
        ("Sound/Animation_SE_pop-dance_126363.wav", PopDance),
        ("Sound/Animation_SE_rock-dance_123863.wav", RockDance),
        ("Sound/Animation_SE_throw-the-heart_230761.wav", ThrowTheHeart),
        ("Sound/Skateboard_Riding1.wav", () => Rolling(11, 0.08f, 0.55f)),
        ("Sound/Skateboard_Riding2.wav", () => Rolling(12, 0.12f, 0.4f)),
        ("Sound/Skateboard_Landing.wav", SkateboardLanding),
        ("Sound/BGM/Tutorial_BGM_cut.wav", TutorialMusic),
    };

    private static byte[] TapNormal()
    {
        // The pitch falls from 1400 to 900 Hz in the first 0.03 s, then stays at 900 Hz while the
        // envelope dies away.
        var b = new SoundBuffer(0.09f);
        b.Add(0, 0.09f, Glide(1400, 900, 0.03f, 0.025f));
        return b.ToWav(0.6f);
    }

    private static byte[] Cancel()
    {
        // Two falling notes, 76 (about 659 Hz) and 69 (440 Hz). The second enters at 0.08 s,
        // before the first stops at 0.12 s, and ends with the buffer: 0.08 + 0.18 = 0.26.
        var b = new SoundBuffer(0.26f);
        b.Add(0, 0.12f, Bell(Frequency(76), 0.06f));
        b.Add(0.08f, 0.18f, Bell(Frequency(69), 0.07f));
        return b.ToWav(0.6f);
    }

    private static byte[] Error()
    {
        // The first buzz stops at 0.14 s and the second starts at 0.17 s, so 30 ms of silence
        // keeps them apart as two beeps.
        var b = new SoundBuffer(0.36f);
        b.Add(0, 0.14f, SoftSquare(233, 0.06f));
        b.Add(0.17f, 0.19f, SoftSquare(196, 0.07f));
        return b.ToWav(0.55f);
    }

    private static byte[] Shutter()
    {
        // Two clicks: noise with a falling tone at 0, then a duller, quieter noise at 0.09 s. The
        // different salts keep the second from repeating the first one's random sequence.
        var b = new SoundBuffer(0.22f);
        b.Add(0, 0.06f, Noise(21, 0.6f, 0.001f, 0.012f));
        b.Add(0, 0.05f, Glide(2400, 1200, 0.02f, 0.01f, 0.4f));
        b.Add(0.09f, 0.12f, Noise(22, 0.35f, 0.001f, 0.02f, 0.8f));
        return b.ToWav(0.7f);
    }

    private static byte[] StepSoft(uint salt, float pitch)
    {
        // The pitch factor scales the noise cutoff as well as the thump's frequencies: 0.9 gives a
        // cutoff of 0.072 and a glide from 99 to 54 Hz.
        var b = new SoundBuffer(0.14f);
        b.Add(0, 0.14f, Noise(salt, 0.08f * pitch, 0.004f, 0.03f));
        b.Add(0, 0.1f, Glide(110 * pitch, 60 * pitch, 0.05f, 0.03f, 0.25f));
        return b.ToWav(0.5f);
    }

    private static byte[] StepGravel(uint salt, float pitch)
    {
        // A second, brighter noise layer starts 15 ms late to roughen the step. Its salt is offset
        // by 100 so it does not share the first layer's sequence, and pitch alters only the first
        // layer's cutoff.
        var b = new SoundBuffer(0.16f);
        b.Add(0, 0.16f, Noise(salt, 0.45f * pitch, 0.002f, 0.035f));
        b.Add(0.015f, 0.12f, Noise(salt + 100, 0.7f, 0.001f, 0.02f, 0.5f));
        return b.ToWav(0.45f);
    }

    private static byte[] StepWood(uint salt, float pitch)
    {
        // A short bell gives the knock its pitch (320 Hz, or 281.6 Hz at pitch 0.88), and the
        // noise adds only the contact click, so the salt has no effect on the tone.
        var b = new SoundBuffer(0.14f);
        b.Add(0, 0.14f, Bell(320 * pitch, 0.03f, 0.8f));
        b.Add(0, 0.05f, Noise(salt, 0.5f, 0.001f, 0.008f, 0.6f));
        return b.ToWav(0.5f);
    }

    private static byte[] Camera()
    {
        var b = new SoundBuffer(0.2f);
        b.Add(0, 0.08f, Bell(880, 0.04f));
        b.Add(0.07f, 0.13f, Bell(1320, 0.05f));
        return b.ToWav(0.55f);
    }

    private static byte[] Sweep(float from, float to)
    {
        // The glide reaches its target after 0.1 s and holds it for the remaining 0.08 s. Swapping
        // the arguments reverses the direction. Both must be above zero, because Glide takes the
        // logarithm of their ratio.
        var b = new SoundBuffer(0.18f);
        b.Add(0, 0.18f, Glide(from, to, 0.1f, 0.06f));
        return b.ToWav(0.55f);
    }

    private static byte[] TapOk()
    {
        var b = new SoundBuffer(0.28f);
        b.Add(0, 0.12f, Bell(Frequency(79), 0.06f));
        b.Add(0.07f, 0.21f, Bell(Frequency(84), 0.09f));
        return b.ToWav(0.6f);
    }

    private static byte[] TapReturn()
    {
        var b = new SoundBuffer(0.16f);
        b.Add(0, 0.16f, Bell(Frequency(72), 0.06f));
        return b.ToWav(0.55f);
    }

    private static byte[] Arpeggio(int[] notes, float step, float tail = 0.3f)
    {
        // Each note starts one step after the previous one. With three notes, a step of 0.07 and a
        // tail of 0.3, the buffer is 0.51 s and the last note sounds from 0.14 to 0.44 s.
        var b = new SoundBuffer(step * notes.Length + tail);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Earlier notes ring for 2.5 steps and so overlap their successors. The last one lasts
            // the whole tail, with a decay in proportion: a tail of 0.9 gives 0.315 s.
            b.Add(step * i, last ? tail : step * 2.5f, Bell(Frequency(notes[i]), last ? tail * 0.35f : 0.1f));
        }
        return b.ToWav(0.6f);
    }

    /// <summary>A bold chord hit with a rising shimmer, for the winning pose.</summary>
    private static byte[] PoseStinger()
    {
        var b = new SoundBuffer(1.6f);
        foreach (int note in new[] { 43, 50, 55, 59, 62 })
        {
            // All five notes start at 0, so they sound as one chord rather than a run.
            b.Add(0, 1.6f, Saw(Frequency(note), 0.01f, 0.45f, 0.5f));
        }
        b.Add(0, 0.4f, Kick(1.2f));
        b.Add(0, 0.5f, Noise(31, 0.3f, 0.002f, 0.12f, 0.8f));
        b.Add(0.15f, 1.2f, Glide(600, 2400, 0.9f, 0.4f, 0.25f));
        return b.ToWav(0.75f);
    }

    /// <summary>Eight seconds of a bright 120 bpm dance beat: kick, clap, hats, bass and chord stabs.</summary>
    private static byte[] PopDance()
    {
        // Half a second per beat makes a bar 2 s, so the four bars fill the 8 s buffer exactly.
        // The chord, bass and melody arrays are indexed by bar and each need four entries.
        const float beat = 0.5f;
        var b = new SoundBuffer(8f);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] bass = { 36, 31, 33, 29 };
        for (int bar = 0; bar < 4; bar++)
        {
            float barStart = bar * beat * 4;
            for (int i = 0; i < 4; i++)
            {
                float t = barStart + i * beat;
                b.Add(t, 0.3f, Kick(1f));
                if (i % 2 == 1)
                {
                    // Claps fall on the second and fourth beats. The salt is built from bar and
                    // beat (41 to 55 here, 80 to 95 for the hats), so no two bursts share a salt.
                    b.Add(t, 0.2f, Noise((uint)(40 + bar * 4 + i), 0.5f, 0.002f, 0.06f, 0.6f));
                }
                b.Add(t + beat / 2, 0.08f, Noise((uint)(80 + bar * 4 + i), 0.9f, 0.001f, 0.015f, 0.25f));
                b.Add(t, beat * 0.9f, Saw(Frequency(bass[bar]), 0.005f, 0.25f, 0.5f, 4));
                // The off-beat bass is an octave higher. In the final beat it starts at 7.75 s and
                // would last 0.45 s, so Add drops what runs past the end of the buffer.
                b.Add(t + beat / 2, beat * 0.9f, Saw(Frequency(bass[bar] + 12), 0.005f, 0.15f, 0.3f, 4));
                foreach (int note in chords[bar])
                {
                    b.Add(t + beat / 2, 0.25f, Saw(Frequency(note + 12), 0.004f, 0.08f, 0.18f, 5));
                }
            }
            int[] melody = { 76, 79, 81, 79 };
            b.Add(barStart, beat * 3, Bell(Frequency(melody[bar]), 0.5f, 0.35f));
        }
        return b.ToWav(0.8f);
    }

    /// <summary>Eight seconds of a driving rock groove: drums and a distorted power-chord riff.</summary>
    private static byte[] RockDance()
    {
        const float beat = 0.45f;
        // Sixteen beats take 7.2 s and the extra 0.4 s makes 7.6 s. The last riff note starts at
        // 6.75 s and ends before 7.2 s, so it is not cut.
        var b = new SoundBuffer(beat * 16 + 0.4f);
        int[] roots = { 40, 40, 43, 45 };
        for (int bar = 0; bar < 4; bar++)
        {
            for (int i = 0; i < 4; i++)
            {
                float t = (bar * 4 + i) * beat;
                b.Add(t, 0.3f, Kick(1.1f));
                if (i % 2 == 1)
                {
                    b.Add(t, 0.25f, Noise((uint)(140 + bar * 4 + i), 0.55f, 0.002f, 0.09f, 0.8f));
                }
                b.Add(t, 0.1f, Noise((uint)(180 + bar * 4 + i), 0.95f, 0.001f, 0.02f, 0.2f));
                b.Add(t + beat / 2, 0.1f, Noise((uint)(220 + bar * 4 + i), 0.95f, 0.001f, 0.02f, 0.2f));
                // Root plus seven semitones, a fifth, makes the power chord. The two are summed
                // before the tanh so that they distort together, and the result stays within 0.45
                // either way however loud the chord gets.
                var chord = Mix(Saw(Frequency(roots[bar]), 0.003f, 0.6f, 1, 8), Saw(Frequency(roots[bar] + 7), 0.003f, 0.6f, 0.8f, 8));
                // Hard clipping gives the crunch of an overdriven guitar.
                b.Add(t, beat * 0.95f, x => MathF.Tanh(chord(x) * 3f) * 0.45f);
            }
        }
        return b.ToWav(0.8f);
    }

    /// <summary>A playful pop and a sparkle that flies off.</summary>
    private static byte[] ThrowTheHeart()
    {
        var b = new SoundBuffer(1.3f);
        b.Add(0, 0.2f, Glide(300, 900, 0.08f, 0.08f));
        int[] sparkle = { 84, 88, 91, 96, 100 };
        for (int i = 0; i < sparkle.Length; i++)
        {
            // Sparkles start 0.09 s apart but ring for 0.6 s, so they overlap. The last one starts
            // at 0.51 s and ends at 1.11 s, inside the buffer.
            b.Add(0.15f + i * 0.09f, 0.6f, Bell(Frequency(sparkle[i]), 0.18f, 0.5f));
        }
        return b.ToWav(0.65f);
    }

    /// <summary>Wheels on pavement: filtered noise with a board clack at each seam.</summary>
    private static byte[] Rolling(uint salt, float roughness, float seamEvery)
    {
        var b = new SoundBuffer(2f);
        // A decay of 1000 s keeps the noise practically level over the 2 s, leaving only the 0.05
        // s attack audible as a change.
        b.Add(0, 2f, Noise(salt, roughness, 0.05f, 1000f, 0.7f));
        // An interval of 0.55 gives four clacks and 0.4 gives five. The interval must be above
        // zero or the loop would not end.
        for (float t = 0.2f; t < 1.9f; t += seamEvery)
        {
            // The start time is part of the salt so that clacks differ: with salt 11 the first, at
            // 0.2 s, uses 31.
            b.Add(t, 0.06f, Noise(salt + (uint)(t * 100), 0.35f, 0.001f, 0.01f, 0.6f));
        }
        return b.ToWav(0.5f);
    }

    private static byte[] SkateboardLanding()
    {
        // The kick, the noise and a slightly later bell are layered into one impact, with the kick
        // lasting longest.
        var b = new SoundBuffer(0.45f);
        b.Add(0, 0.35f, Kick(1f));
        b.Add(0, 0.3f, Noise(51, 0.4f, 0.001f, 0.05f, 0.9f));
        b.Add(0.03f, 0.1f, Bell(420, 0.03f, 0.4f));
        return b.ToWav(0.7f);
    }

    /// <summary>
    /// A calm loop for the tutorial: pad chords, a soft bass and a bell melody over eight bars at 96 bpm. The
    /// last bar lets everything ring out inside the loop so the restart does not click.
    /// </summary>
    private static byte[] TutorialMusic()
    {
        // A beat is 0.625 s and a bar 2.5 s, so the eight bars make 20 s. The melody has one entry
        // per beat, 32 in all, and -1 marks a rest.
        const float beat = 60f / 96;
        const float bar = beat * 4;
        var b = new SoundBuffer(bar * 8);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] bass = { 48, 43, 45, 41 };
        int[] melody = { 76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 76, 74, 72, -1, 67, -1, 69, 72, 74, 72, 71, 69, 67, -1, 69, 71, 72, 74, 72, -1, -1, -1 };
        for (int i = 0; i < 8; i++)
        {
            float t = i * bar;
            var chord = chords[i % 4];
            foreach (int note in chord)
            {
                // The factor fades the pad over the bar's last 0.3 s (0.5 at x = 2.35), so chords
                // change without a jump. Building Saw for each sample works because it keeps no
                // state; Noise would restart every time.
                b.Add(t, bar, x => Saw(Frequency(note), 0.25f, 3f, 0.12f, 3)(x) * MathF.Min(1, (bar - x) / 0.3f));
            }
            b.Add(t, bar * 0.9f, Bell(Frequency(bass[i % 4]), 0.8f, 0.5f));
            // The fifth above the bass enters on the third beat and ends 2.375 s into the bar, so
            // it does not spill into the next bar or past the loop's end.
            b.Add(t + beat * 2, bar * 0.45f, Bell(Frequency(bass[i % 4] + 7), 0.5f, 0.3f));
        }
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] > 0)
            {
                float t = i * beat;
                // Notes last two beats, but no longer than the buffer has left, so the fade below
                // would still finish for a note on the last beat.
                float length = MathF.Min(beat * 2, b.Duration - t);
                // The lambda captures the loop variable i itself. That works because Add evaluates
                // the voice before returning, while i still has this note's value.
                b.Add(t, length, x => Bell(Frequency(melody[i]), 0.45f, 0.45f)(x) * MathF.Min(1, (length - x) / 0.05f));
            }
        }
        return b.ToWav(0.7f);
    }
}
