namespace Knockabout.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Loudness over a sound's life: ramps up over Attack, falls to Sustain over Decay, and to silence over the last Release seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level all the way, with a few milliseconds at both ends against clicks.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A struck sound: instant start, quick fall, long tail.</summary>
    public static Envelope Pluck => new(0.002f, 0.08f, 0.35f, 0.2f);

    public float At(float t, float length)
    {
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = MathX.Lerp(1f, Sustain, (t - Attack) / Decay);
        else level = Sustain;
        float left = length - t;
        if (Release > 0f && left < Release) level *= MathF.Max(0f, left / Release);
        return level;
    }
}

/// <summary>What a synthesised sound is made of. Frequencies in hertz, times in seconds.</summary>
public sealed record ToneRecipe
{
    public float Frequency { get; init; } = 440f;

    /// <summary>The frequency at the end, swept exponentially from <see cref="Frequency"/>; NaN holds it.</summary>
    public float EndFrequency { get; init; } = float.NaN;

    public float Seconds { get; init; } = 0.25f;
    public Waveform Wave { get; init; } = Waveform.Sine;
    public Envelope Envelope { get; init; } = Envelope.Flat;

    /// <summary>Peak level, 0..1.</summary>
    public float Gain { get; init; } = 0.5f;

    /// <summary>One-pole low-pass cut-off; 0 leaves the sound as generated. Darkens noise into thumps and rumbles.</summary>
    public float LowPass { get; init; }

    /// <summary>Vibrato depth as a fraction of the frequency, and its rate.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 6f;

    /// <summary>Seed of the noise, so a sound comes out the same on every run.</summary>
    public uint Seed { get; init; } = 1;
}

/// <summary>Small sound synthesis for the game's generated sounds: band-limited tones, sweeps, noise, envelopes, mixes.</summary>
public static class Synth
{
    public const int DefaultRate = AudioMixer.DefaultRate;

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine,
        float gain = 0.5f, int sampleRate = DefaultRate) =>
        Make(name, new ToneRecipe { Frequency = frequency, Seconds = seconds, Wave = wave, Gain = gain }, sampleRate);

    public static AudioClip Noise(string name, float seconds, float lowPass = 0f, float gain = 0.5f, uint seed = 1,
        int sampleRate = DefaultRate) =>
        Make(name, new ToneRecipe { Seconds = seconds, Wave = Waveform.Noise, LowPass = lowPass, Gain = gain, Seed = seed }, sampleRate);

    /// <summary>A mono clip from a description.</summary>
    public static AudioClip Make(string name, ToneRecipe recipe, int sampleRate = DefaultRate) =>
        new(name, Render(recipe, sampleRate), sampleRate);

    /// <summary>The samples of a description, mono.</summary>
    public static float[] Render(ToneRecipe recipe, int sampleRate = DefaultRate)
    {
        int n = Math.Max(1, (int)MathF.Round(MathF.Max(0f, recipe.Seconds) * sampleRate));
        var data = new float[n];
        float length = n / (float)sampleRate;
        double phase = 0;
        uint noise = recipe.Seed == 0 ? 1u : recipe.Seed;
        bool sweep = float.IsFinite(recipe.EndFrequency) && recipe.EndFrequency > 0f && recipe.Frequency > 0f;
        float ratio = sweep ? recipe.EndFrequency / recipe.Frequency : 1f;
        float alpha = recipe.LowPass > 0f ? 1f - MathF.Exp(-MathF.Tau * recipe.LowPass / sampleRate) : 1f;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = sweep ? recipe.Frequency * MathF.Pow(ratio, t / length) : recipe.Frequency;
            if (recipe.Vibrato > 0f) f *= 1f + recipe.Vibrato * MathF.Sin(MathF.Tau * recipe.VibratoRate * t);
            double step = f / (double)sampleRate;
            float v = recipe.Wave switch
            {
                Waveform.Sine => Oscillator.Sine(phase),
                Waveform.Square => Oscillator.Square(phase, step),
                Waveform.Triangle => -Oscillator.Triangle(phase, step),
                Waveform.Saw => Oscillator.Saw(phase, step),
                _ => NextNoise(ref noise),
            };
            phase += step;
            phase -= Math.Floor(phase);
            low += alpha * (v - low);
            data[i] = low * recipe.Gain * recipe.Envelope.At(t, length);
        }
        return data;
    }

    /// <summary>Sums clips of one rate (the longest sets the length), clipped to -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("nothing to mix", nameof(clips));
        int rate = clips[0].SampleRate, channels = clips[0].Channels, len = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != channels) throw new ArgumentException("clips to mix must share rate and channels");
            len = Math.Max(len, c.Samples.Length);
        }
        var data = new float[len];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) data[i] += c.Samples[i];
        for (int i = 0; i < len; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, rate, channels);
    }

    /// <summary>Clips one after another, with optional silence between them.</summary>
    public static AudioClip Join(string name, float gapSeconds, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("nothing to join", nameof(clips));
        int rate = clips[0].SampleRate, channels = clips[0].Channels;
        int gap = (int)MathF.Round(MathF.Max(0f, gapSeconds) * rate) * channels;
        int len = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != channels) throw new ArgumentException("clips to join must share rate and channels");
            len += c.Samples.Length;
        }
        var data = new float[len + gap * (clips.Length - 1)];
        int at = 0;
        foreach (var c in clips)
        {
            Array.Copy(c.Samples, 0, data, at, c.Samples.Length);
            at += c.Samples.Length + gap;
        }
        return new AudioClip(name, data, rate, channels);
    }

    // xorshift32: cheap, repeatable white noise in -1..1.
    private static float NextNoise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s / (float)uint.MaxValue * 2f - 1f;
    }
}
