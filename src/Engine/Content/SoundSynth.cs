/*
 * Builds sounds out of layered oscillators. Render adds one layer or note to a float buffer the
 * caller owns, so calls aimed at the same buffer mix, and Finish then turns the finished mix into
 * 16-bit samples. A SynthLayer supplies the wave, envelope, filter and vibrato, while pitch,
 * length, gain and seed come in as arguments, so one layer can serve many notes. NoteFrequency
 * turns note names into pitches in hertz, and Hash makes repeatable non-zero numbers from text. No
 * state survives between calls.
 */
namespace OutpostZ.Engine;

internal enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>One voice of a recipe: an oscillator with a pitch sweep, an envelope and a filter.</summary>
internal sealed class SynthLayer
{
    public Wave Wave = Wave.Sine;
    public float FreqStart = 440f, FreqEnd = 440f;
    /// <summary>
    /// Render consults this for noise only: when set, the pitch decides how often a new random
    /// value is drawn; otherwise every sample draws one.
    /// </summary>
    public bool HasFreq;
    public float Duty = 0.5f;
    public float Start;
    public float Length = -1f;
    /// <summary>
    /// Times are in seconds. A negative Decay fills whatever the attack and hold leave of the
    /// length; Release is added after the length, not taken out of it.
    /// </summary>
    public float Attack = 0.005f, Hold, Decay = -1f, Sustain, Release = 0.01f;
    public float Volume = 1f;
    /// <summary>
    /// The filter runs only when the start cutoff is above 0. A negative end cutoff keeps the start
    /// value for the whole layer.
    /// </summary>
    public float LowpassStart = -1f, LowpassEnd = -1f;
    public float VibratoRate, VibratoDepth;

    /// <summary>For notes of a track: oscillator frequency = note × ratio, sweeping to × sweep.</summary>
    public float Ratio = 1f, Sweep = 1f;
    public uint Seed;
}

/// <summary>Renders layers into a float buffer. Everything is per-sample arithmetic on locals:
/// start-up renders every sound of the game, so nothing here allocates.</summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Adds one layer at <paramref name="offset"/> samples; with <paramref name="wrap"/>
    /// the tail continues at the buffer's start (seamless loops).</summary>
    public static void Render(float[] buffer, int offset, bool wrap, SynthLayer l, float f0, float f1, float length, float gain, uint seed)
    {
        int n = (int)(length * SampleRate);
        int releaseN = (int)(l.Release * SampleRate);
        int total = n + releaseN;
        if (total <= 0)
        {
            return;
        }

        // At least one sample long, because the envelope divides by both attack and decay.
        float attack = Math.Max(l.Attack, 1f / SampleRate);
        float decay = l.Decay < 0f ? Math.Max(length - attack - l.Hold, 1f / SampleRate) : Math.Max(l.Decay, 1f / SampleRate);
        float dt = 1f / SampleRate;
        f0 = Math.Max(f0, 1f);
        f1 = Math.Max(f1, 1f);
        // The same factor applied n times leads from f0 to f1, so pitch moves evenly in octaves:
        // 400 to 100 Hz passes 200 Hz halfway. Both ends were raised to at least 1 Hz because the
        // ratio needs positive values.
        float sweepStep = n > 1 ? MathF.Pow(f1 / f0, 1f / n) : 1f;
        float freq = f0;
        float lp0 = l.LowpassStart, lp1 = l.LowpassEnd < 0f ? l.LowpassStart : l.LowpassEnd;
        float phase = 0f, held = 0f, filtered = 0f, vibPhase = 0f;
        // The shift-and-xor generator below would stay at 0 forever if it started there.
        uint rng = seed == 0 ? 0x9E3779B9u : seed;
        // Depth is in semitones: 12 gives 2 - 1 = 1, which doubles the frequency at the peak of
        // the vibrato.
        float vibDepth = MathF.Pow(2f, l.VibratoDepth / 12f) - 1f;
        float releaseFrom = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i * dt;
            float env;
            if (i < n)
            {
                if (t < attack)
                {
                    env = t / attack;
                }
                else if (t < attack + l.Hold)
                {
                    env = 1f;
                }
                else
                {
                    float x = Math.Min((t - attack - l.Hold) / decay, 1f);
                    float fall = (1f - x) * (1f - x);
                    env = l.Sustain + ((1f - l.Sustain) * fall);
                }

                // Remembers the last level of the body, so the release fades from there without a
                // jump even when the length ends during the attack.
                releaseFrom = env;
            }
            else
            {
                float x = (i - n) / (float)Math.Max(releaseN, 1);
                env = releaseFrom * (1f - x) * (1f - x);
            }

            float f = freq;
            if (l.VibratoRate > 0f)
            {
                vibPhase += l.VibratoRate * dt;
                f *= 1f + (vibDepth * MathF.Sin(vibPhase * MathF.Tau));
            }

            phase += f * dt;
            bool wrapped = phase >= 1f;
            if (wrapped)
            {
                // Keeps only the fraction, which also covers a frequency above the sample rate
                // that passes several cycles in one step.
                phase -= MathF.Floor(phase);
            }

            float s;
            switch (l.Wave)
            {
                case Wave.Sine:
                    s = MathF.Sin(phase * MathF.Tau);
                    break;
                case Wave.Square:
                    s = phase < l.Duty ? 1f : -1f;
                    break;
                case Wave.Saw:
                    s = (2f * phase) - 1f;
                    break;
                case Wave.Triangle:
                    s = phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);
                    break;
                default:
                    if (wrapped || !l.HasFreq || i == 0)
                    {
                        rng ^= rng << 13;
                        rng ^= rng >> 17;
                        rng ^= rng << 5;
                        held = (rng / (float)uint.MaxValue * 2f) - 1f;
                    }

                    s = held;
                    break;
            }

            if (lp0 > 0f)
            {
                float cutoff = lp0 + ((lp1 - lp0) * Math.Min(t / Math.Max(length, dt), 1f));
                float w = MathF.Tau * cutoff * dt;
                // One-pole low-pass: the output moves part of the way to the input. At a cutoff of
                // 1000 Hz, w is about 0.285 and the share about 0.22.
                filtered += w / (w + 1f) * (s - filtered);
                s = filtered;
            }

            // The sweep stops with the body, so the release stays at the end pitch.
            if (i < n)
            {
                freq *= sweepStep;
            }

            int at = offset + i;
            if (at >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                at %= buffer.Length;
            }

            buffer[at] += s * env * gain;
        }
    }

    /// <summary>Soft saturation and conversion to 16-bit.</summary>
    public static short[] Finish(float[] buffer, float volume, float drive)
    {
        var pcm = new short[buffer.Length];
        // Scales the curve so that an input of 1 still comes out as 1 at any drive; quieter input
        // is lifted towards it.
        float norm = drive > 0f ? 1f / MathF.Tanh(1f + drive) : 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            if (drive > 0f)
            {
                x = MathF.Tanh(x * (1f + drive)) * norm;
            }

            pcm[i] = (short)(Math.Clamp(x * volume, -1f, 1f) * 32767f);
        }

        return pcm;
    }

    /// <summary>A stable seed from a name (string.GetHashCode differs from run to run).</summary>
    public static uint Hash(string text, int salt)
    {
        // FNV-1a style mixing over UTF-16 units. The salt changes the starting value, so one name
        // can give several seeds.
        uint h = 2166136261u ^ (uint)salt;
        foreach (char c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return h == 0 ? 1u : h;
    }

    /// <summary>Frequency of a note name like "A4", "C#3" or "Eb2"; 0 if it is not one.</summary>
    public static float NoteFrequency(string note)
    {
        if (note.Length < 2)
        {
            return 0f;
        }

        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100,
        };
        int i = 1;
        if (note[i] is '#' or 'b')
        {
            semis += note[i] == '#' ? 1 : -1;
            i++;
        }

        // An unknown letter starts at -100, so it stays below -50 even after a sharp. The length
        // test rejects "C#", which has no octave.
        if (semis < -50 || i >= note.Length || !int.TryParse(note.AsSpan(i), out int octave))
        {
            return 0f;
        }

        // A4 gives (4 + 1) × 12 + 9 = 69, hence exactly 440 Hz; C4 gives 60, about 261.6 Hz.
        int midi = ((octave + 1) * 12) + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
