/*
 * Measures generated clips by their samples, using frame counts, sign changes, peaks and steps
 * between neighbouring samples. The tests share no state: each builds its clips through Synth or
 * AudioClip and reads the float array directly. Rates of 1000 and 8000 keep the expected frame
 * counts easy to work out by hand.
 */
using Knockabout.Engine.Audio;

namespace Knockabout.Engine.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void A_tone_has_its_length_rate_and_frequency()
    {
        var clip = Synth.Tone("beep", 100f, 0.5f, Waveform.Square, gain: 0.5f, sampleRate: 8000);
        Assert.Equal((4000, 0.5f, 1), (clip.Frames, clip.Length, clip.Channels));
        // A square wave of 100 Hz changes sign twice per period: about 100 sign changes in 0.5 s.
        int flips = 0;
        // A sample of exactly zero is not counted itself, so a crossing such as +, 0, - adds one
        // flip, on leaving the zero, and not two.
        for (int i = 1; i < clip.Samples.Length; i++)
            if (MathF.Sign(clip.Samples[i]) != MathF.Sign(clip.Samples[i - 1]) && clip.Samples[i] != 0) flips++;
        Assert.InRange(flips, 98, 102);
        // Band-limited edges ring past the level by the Gibbs overshoot (9 % of the step), never more.
        Assert.InRange(clip.Samples.Max(), 0.5f, 0.5f * 1.2f);
    }

    [Fact]
    public void An_envelope_starts_and_ends_in_silence()
    {
        var recipe = new ToneRecipe { Frequency = 220, Seconds = 0.3f, Envelope = Envelope.Pluck, Gain = 0.9f };
        var s = Synth.Render(recipe, 8000);
        Assert.Equal(0f, s[0], 3);
        Assert.True(MathF.Abs(s[^1]) < 0.01f);
        Assert.True(s.Max(MathF.Abs) > 0.5f);
    }

    [Fact]
    public void Noise_repeats_by_seed_and_the_low_pass_darkens_it()
    {
        var a = Synth.Noise("a", 0.2f, seed: 7);
        var b = Synth.Noise("b", 0.2f, seed: 7);
        var c = Synth.Noise("c", 0.2f, seed: 8);
        // Same seed as the first clip, so the filter is the only thing that can make the two
        // differ in roughness.
        var dark = Synth.Noise("d", 0.2f, lowPass: 200f, seed: 7);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        static float Roughness(float[] x) { float r = 0; for (int i = 1; i < x.Length; i++) r += MathF.Abs(x[i] - x[i - 1]); return r; }
        Assert.True(Roughness(dark.Samples) < Roughness(a.Samples) / 5f);
    }

    [Fact]
    public void Mixes_take_the_longest_length_and_joins_add_up_with_gaps()
    {
        var a = Synth.Tone("a", 200, 0.1f, sampleRate: 1000);
        var b = Synth.Tone("b", 300, 0.3f, sampleRate: 1000);
        Assert.Equal(300, Synth.Mix("ab", a, b).Frames);
        // At 1000 Hz the clips hold 100 and 300 frames, and the 0.05 s gap between them adds 50.
        Assert.Equal(100 + 50 + 300, Synth.Join("a-b", 0.05f, a, b).Frames);
        Assert.Throws<ArgumentException>(() => Synth.Mix("x", a, Synth.Tone("c", 1, 0.1f, sampleRate: 2000)));
    }

    [Fact]
    public void Sixteen_bit_samples_survive_a_round_trip()
    {
        // 16384 has to read as exactly 0.5, which puts full scale at 32768. Both ends of the
        // 16-bit range are included, where a wrong scale or a missing clamp would show.
        short[] pcm = [0, 16384, -16384, 32767, -32768];
        var clip = AudioClip.FromPcm16("pcm", pcm, 8000);
        Assert.Equal(0.5f, clip.Samples[1]);
        Assert.Equal(pcm, clip.ToPcm16());
    }
}
