using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public class SoundTests
{
    private static SoundBank Bank => SoundBank.Shared;

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var (name, _, _) in SoundBank.Recipes()) d.Add(name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_unclipped_and_of_a_sensible_length(string name)
    {
        var s = Bank[name];
        float peak = Synth.Peak(s.Samples);
        Assert.InRange(peak, 0.3f, 0.95f);
        // Loud enough somewhere: the loudest 50 ms window, not the average over a long tail.
        Assert.True(LoudestWindow(s.Samples, 0.05f) > 0.05f, $"{name} is nearly silent");
        // The themes run a minute and more; a one-shot stays short (the gong rings longest).
        if (name is "music" or "menuMusic") Assert.InRange(s.Seconds, 60f, 90f);
        else Assert.InRange(s.Seconds, 0.05f, s.Loop ? 20f : 8f);
        foreach (var x in s.Samples) Assert.True(float.IsFinite(x));
        // No offset a speaker would thump on.
        Assert.InRange(s.Samples.Average(), -0.01, 0.01);
        if (!s.Loop)
        {
            // One-shots end in silence, so stopping or replaying them never clicks.
            Assert.True(MathF.Abs(s.Samples[^1]) < 0.01f, $"{name} ends on {s.Samples[^1]}");
        }
    }

    private static float LoudestWindow(float[] x, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Synth.SampleRate));
        float best = 0f;
        for (int start = 0; start + n <= x.Length; start += n / 2)
            best = MathF.Max(best, Synth.Rms(x, start, n));
        return best;
    }

    [Theory]
    [InlineData("music")]
    [InlineData("menuMusic")]
    [InlineData("crowdBed")]
    public void A_loop_has_no_click_at_its_seam(string name)
    {
        var m = Bank[name];
        Assert.True(m.Loop);
        var x = m.Samples;
        // The jump across the seam is no bigger than the steps inside the loop.
        float seam = MathF.Abs(x[0] - x[^1]);
        float largest = 0f;
        for (int i = 1; i < x.Length; i++) largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
        Assert.True(seam <= largest, $"seam {seam} against {largest}");
        if (name != "crowdBed")
        {
            // Whole bars, so the groove carries on across the loop.
            float bars = m.Seconds / Score.BarTime(1);
            Assert.Equal(Score.Bars, bars, 2);
        }
    }

    [Fact]
    public void The_themes_have_their_sections_and_the_hats_reach_above_11_khz()
    {
        foreach (var name in new[] { "music", "menuMusic" })
        {
            var x = Bank[name].Samples;
            float Level(int bar) => Synth.Rms(x, (int)(Score.BarTime(bar) * Synth.SampleRate), (int)(Score.BarTime(4) * Synth.SampleRate));
            // The breakdown drops back from the full sections around it, so the theme has a shape.
            Assert.True(Level(Score.Breakdown) < 0.8f * Level(Score.AAgain), $"{name}: breakdown {Level(Score.Breakdown)} vs {Level(Score.AAgain)}");
            Assert.True(Level(Score.Intro) < Level(Score.A), $"{name}: the intro builds into A");
        }
        // Energy above 11 kHz: a sharp high-pass (a cascade of them) leaves a clear part of the fight theme's air.
        var air = (float[])Bank["music"].Samples.Clone();
        for (int k = 0; k < 4; k++) Synth.HighPass(air, 11000f);
        Assert.True(Synth.Rms(air) > 0.01f * Synth.Rms(Bank["music"].Samples), $"air {Synth.Rms(air)} against {Synth.Rms(Bank["music"].Samples)}");
    }

    [Fact]
    public void Synthesis_is_deterministic_and_the_variants_differ()
    {
        var again = SoundBank.Build();
        foreach (var s in Bank.All) Assert.Equal(s.Samples, again[s.Name].Samples);
        Assert.NotEqual(Bank[SoundBank.PunchName(1, 0)].Samples, Bank[SoundBank.PunchName(1, 1)].Samples);
        Assert.NotEqual(Bank[SoundBank.AhhName(1, 0)].Samples, Bank[SoundBank.AhhName(2, 0)].Samples);
        Assert.NotEqual(Bank[SoundBank.CheerName(0)].Samples, Bank[SoundBank.CheerName(1)].Samples);
    }

    [Fact]
    public void Fight_sounds_cover_every_source_of_the_fight_controller_with_clips_of_the_bank()
    {
        using var host = ContentKit.Host(e =>
        {
            var s = FightSounds.Build(e);
            Assert.Equal(SoundBank.Variants, s.PunchSounds1.Length);
            Assert.Equal(SoundBank.Variants, s.HitSounds2.Length);
            Assert.Equal(SoundBank.Variants, s.AhhSounds1.Length);
            Assert.NotEmpty(s.CheerSounds);
            Assert.NotSame(s.AhhSounds1[0].Clip, s.AhhSounds2[0].Clip);
            foreach (var src in s.All)
            {
                Assert.NotNull(src.Clip);
                Assert.True(Bank.Contains(src.Clip!.Name));
                Assert.False(src.Loop);
                Assert.InRange(src.Volume, 0.1f, 1f);
            }
            // Clips are made once and shared by every scene that asks.
            Assert.Same(GameAudio.Clip("gong"), s.GongSound.Clip);
        });
    }

    [Fact]
    public void Wav_encoding_writes_a_playable_header_and_every_sample()
    {
        var click = Bank["click"];
        var bytes = Wav.Encode(click.Samples, click.SampleRate);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(44 + click.Samples.Length * 2, bytes.Length);
    }
}
