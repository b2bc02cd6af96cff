namespace Knockabout.Game.Content;

/// <summary>Writes sounds as 16-bit PCM WAV files, for listening to them outside the game.</summary>
public static class Wav
{
    /// <summary>The samples (channels interleaved) as a WAV file's bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            int dataBytes = samples.Length * 2;
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)channels);
            w.Write(sampleRate);
            w.Write(sampleRate * 2 * channels);
            w.Write((short)(2 * channels));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (float f in samples)
                w.Write((short)Math.Clamp((int)MathF.Round(f * 32767f), -32768, 32767));
        }
        return ms.ToArray();
    }

    public static void Write(string path, SoundData sound) => File.WriteAllBytes(path, Encode(sound.Samples, sound.SampleRate));
}
