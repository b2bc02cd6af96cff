namespace Knockabout.Engine.Audio;

/// <summary>
/// A sound as PCM samples: floats in -1..1, channels interleaved. The game synthesises its clips at
/// start-up; a back end turns each into a playable sound once (again when <see cref="Version"/> moves on).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip from 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate, int channels = 1)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate, channels);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public int Version { get; private set; }

    /// <summary>Call after changing samples so the back end rebuilds its sound.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The samples as 16-bit integers, clipped.</summary>
    public short[] ToPcm16()
    {
        var s = new short[Samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32768f), -32768, 32767);
        return s;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
