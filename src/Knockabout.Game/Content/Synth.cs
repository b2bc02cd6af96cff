using Knockabout.Engine.Audio;

namespace Knockabout.Game.Content;

/// <summary>An oscillator: a sample from the phase (0..1) and the phase step per sample, so it can stay band-limited.</summary>
public delegate float Wave(double phase, double step);

/// <summary>
/// Small building blocks for the game's synthesised sounds: a seeded noise source, band-limited
/// oscillators, envelopes and filters working on mono float buffers. Everything is deterministic: the same recipe
/// gives the same samples on every run and every machine.
/// </summary>
public static class Synth
{
    /// <summary>Samples per second of every sound the game makes.</summary>
    public const int SampleRate = AudioMixer.DefaultRate;

    public const float TwoPi = MathF.PI * 2f;

    /// <summary>A buffer of <paramref name="seconds"/> of silence.</summary>
    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    public static float Time(int index) => index / (float)SampleRate;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from sample <paramref name="offset"/>, scaled.</summary>
    public static void Mix(float[] target, float[] source, int offset = 0, float gain = 1f)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if ((uint)j >= (uint)target.Length) continue;
            target[j] += source[i] * gain;
        }
    }

    /// <summary>As <see cref="Mix"/>, but wraps past the end to the start: a looped buffer keeps its tails.</summary>
    public static void MixWrapped(float[] target, float[] source, int offset, float gain = 1f)
    {
        int n = target.Length;
        int at = (offset % n + n) % n;
        for (int i = 0; i < source.Length;)
        {
            // Contiguous runs up to the end of the target, then round to its start.
            int run = Math.Min(source.Length - i, n - at);
            for (int k = 0; k < run; k++) target[at + k] += source[i + k] * gain;
            i += run;
            at = 0;
        }
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = Peak(s);
        if (max < 1e-9f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    public static float Peak(float[] s)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a > max) max = a;
        }
        return max;
    }

    public static float Rms(float[] s, int start = 0, int count = -1)
    {
        if (count < 0) count = s.Length - start;
        if (count <= 0) return 0f;
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>Short linear fades at both ends so a sound never starts or stops with a click.</summary>
    public static float[] Declick(float[] s, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(s.Length, (int)(inSeconds * SampleRate));
        int b = Math.Min(s.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }

    /// <summary>Soft saturation: warm, and a safety net against overs.</summary>
    public static float[] SoftClip(float[] s, float drive = 1f)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive);
        return s;
    }

    /// <summary>Multiplies every sample by <paramref name="envelope"/>(t).</summary>
    public static float[] Shape(float[] s, Func<float, float> envelope)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= envelope(Time(i));
        return s;
    }

    // ------------------------------------------------------------ envelopes

    /// <summary>Attack then exponential decay with time constant <paramref name="decay"/> seconds.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold, release: linear ramps with a flat top.</summary>
    public static float Ahr(float t, float attack, float hold, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < hold) return 1f;
        t -= hold;
        if (t < release) return 1f - t / release;
        return 0f;
    }

    /// <summary>Smooth 0..1 ramp between two times.</summary>
    public static float SmoothStep(float t, float from, float to)
    {
        if (to <= from) return t >= to ? 1f : 0f;
        float x = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Exponential glide from <paramref name="start"/> to <paramref name="end"/> over <paramref name="seconds"/>.</summary>
    public static float Glide(float t, float start, float end, float seconds)
    {
        if (t >= seconds) return end;
        return start * MathF.Pow(end / start, t / seconds);
    }

    // ------------------------------------------------------------ sources

    /// <summary>
    /// A tone whose frequency follows <paramref name="frequency"/>(t), integrated sample by sample so
    /// sweeps stay continuous. <paramref name="wave"/> maps a phase 0..1 to a sample.
    /// </summary>
    public static float[] Tone(float seconds, Func<float, float> frequency, Wave wave, float phase = 0f)
    {
        var s = Silence(seconds);
        double p = phase;
        for (int i = 0; i < s.Length; i++)
        {
            double step = frequency(Time(i)) / (double)SampleRate;
            s[i] = wave(p, step);
            p += step;
            p -= Math.Floor(p);
        }
        return s;
    }

    /// <summary>A plain sine of a phase, for slow wobbles of pitch and level.</summary>
    public static float Sine(float phase) => MathF.Sin(phase * TwoPi);

    public static float Sine(double phase, double step) => Oscillator.Sine(phase);

    /// <summary>1 at phase 0, -1 at a half.</summary>
    public static float Triangle(double phase, double step) => Oscillator.Triangle(phase, step);

    /// <summary>Rising from -1 to 1 over the cycle.</summary>
    public static float Saw(double phase, double step) => Oscillator.Saw(phase, step);

    public static float Square(double phase, double step) => Oscillator.Square(phase, step);

    /// <summary>A pulse with a narrow duty: buzzy, like a voice's glottal source. Zero mean.</summary>
    public static Wave Pulse(float duty) => (phase, step) => Oscillator.Pulse(phase, step, duty);

    /// <summary>White noise in -1..1 from a seeded generator.</summary>
    public static float[] WhiteNoise(float seconds, uint seed)
    {
        var s = Silence(seconds);
        var rng = new NoiseSource(seed);
        for (int i = 0; i < s.Length; i++) s[i] = rng.NextSigned();
        return s;
    }

    /// <summary>Noise with a -3 dB per octave slope: softer and rounder than white noise.</summary>
    public static float[] PinkNoise(float seconds, uint seed)
    {
        var s = Silence(seconds);
        var rng = new NoiseSource(seed);
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float w = rng.NextSigned();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            s[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f;
            b6 = w * 0.115926f;
        }
        return s;
    }

    // ------------------------------------------------------------ filters

    /// <summary>Low-pass filter whose cutoff follows <paramref name="cutoff"/>(t) in hertz.</summary>
    public static float[] LowPass(float[] s, Func<float, float> cutoff, float q = 0.707f) =>
        Filter(s, BiquadKind.LowPass, cutoff, q);

    public static float[] LowPass(float[] s, float cutoff, float q = 0.707f) => LowPass(s, _ => cutoff, q);

    public static float[] HighPass(float[] s, Func<float, float> cutoff, float q = 0.707f) =>
        Filter(s, BiquadKind.HighPass, cutoff, q);

    public static float[] HighPass(float[] s, float cutoff, float q = 0.707f) => HighPass(s, _ => cutoff, q);

    /// <summary>Band-pass (0 dB at the centre) whose centre follows <paramref name="centre"/>(t).</summary>
    public static float[] BandPass(float[] s, Func<float, float> centre, float q) => Filter(s, BiquadKind.BandPass, centre, q);

    public static float[] BandPass(float[] s, float centre, float q) => BandPass(s, _ => centre, q);

    /// <summary>
    /// A voice-like colouring: the source through parallel resonators at the formant frequencies
    /// (each given as frequency, bandwidth in hertz and gain).
    /// </summary>
    public static float[] Formants(float[] source, params (float Frequency, float Bandwidth, float Gain)[] formants)
    {
        var output = new float[source.Length];
        foreach (var (f, bw, g) in formants)
        {
            var band = BandPass((float[])source.Clone(), f, MathF.Max(0.5f, f / bw));
            Mix(output, band, 0, g);
        }
        return output;
    }

    /// <summary>Formants that move with time: each frequency a function of t.</summary>
    public static float[] Formants(float[] source, params (Func<float, float> Frequency, float Q, float Gain)[] formants)
    {
        var output = new float[source.Length];
        foreach (var (f, q, g) in formants)
        {
            var band = BandPass((float[])source.Clone(), f, q);
            Mix(output, band, 0, g);
        }
        return output;
    }

    private enum BiquadKind { LowPass, HighPass, BandPass }

    // Coefficients are refreshed every few samples: sweeps sound smooth and cost little.
    private const int CoefficientStride = 16;

    private static float[] Filter(float[] s, BiquadKind kind, Func<float, float> frequency, float q)
    {
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % CoefficientStride == 0)
            {
                float f = Math.Clamp(frequency(Time(i)), 10f, SampleRate * 0.45f);
                float w = TwoPi * f / SampleRate;
                float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
                float a0 = 1f + alpha;
                switch (kind)
                {
                    case BiquadKind.LowPass:
                        b0 = (1f - cos) * 0.5f; b1 = 1f - cos; b2 = b0;
                        break;
                    case BiquadKind.HighPass:
                        b0 = (1f + cos) * 0.5f; b1 = -(1f + cos); b2 = b0;
                        break;
                    default:
                        b0 = alpha; b1 = 0f; b2 = -alpha;
                        break;
                }
                a1 = -2f * cos;
                a2 = 1f - alpha;
                b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
            }
            float x = s[i];
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            s[i] = y;
        }
        return s;
    }
}

/// <summary>A tiny seeded generator (xorshift) for noise and for the variety inside one recipe.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in -1..1.</summary>
    public float NextSigned() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();
}
