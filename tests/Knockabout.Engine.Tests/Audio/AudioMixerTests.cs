using Knockabout.Engine.Audio;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 8000;
    private static readonly float Headroom = MathF.Pow(10f, AudioMixer.HeadroomDb / 20f);
    private static readonly float Ceiling = MathF.Pow(10f, AudioMixer.CeilingDb / 20f);

    /// <summary>A headless world with the given sources and a mixer at a small rate, rendered a frame at a time.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host;
        public readonly AudioMixer Mixer = new(Rate);
        public readonly List<float> Left = [];
        public readonly List<float> Right = [];
        private readonly float[] _block = new float[2 * Rate / 100];

        public Rig(Action<World> scene) => Host = TestWorld.Host(scene);

        public World World => Host.World;

        /// <summary>Runs 10 ms frames: the game frame, then the mixer's share of samples.</summary>
        public void Run(float seconds)
        {
            for (int f = 0; f < (int)MathF.Round(seconds * 100); f++)
            {
                Host.RunFrame(0.01f);
                Mixer.Sync(World.Audio);
                Mixer.Render(_block);
                for (int i = 0; i < _block.Length; i += 2)
                {
                    Left.Add(_block[i]);
                    Right.Add(_block[i + 1]);
                }
            }
        }

        public float Peak(int from, int to)
        {
            float p = 0;
            for (int i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(Left[i]));
            return p;
        }

        public void Dispose() => Host.Dispose();
    }

    private static AudioClip Constant(string name, float level, float seconds) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), Rate);

    private static AudioSource Add(World w, string name, AudioClip clip, float volume = 1f, Action<AudioSource>? setup = null)
    {
        var s = w.CreateObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        setup?.Invoke(s);
        return s;
    }

    [Fact]
    public void A_loop_comes_round_sample_exactly_and_a_quiet_mix_passes_the_limiter_untouched()
    {
        // 1237 frames: not a whole number of render blocks or game frames.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1237).Select(i => MathF.Sin(i * 0.37f) * 0.4f).ToArray(), Rate);
        AudioSource music = null!;
        using var rig = new Rig(w => music = Add(w, "music", ramp, setup: s => { s.Loop = true; s.Group = AudioGroup.Music; }));
        music.Play();
        rig.Run(2f);
        int latency = rig.Mixer.Latency;
        for (int i = latency; i < rig.Left.Count; i++)
            Assert.Equal(ramp.Samples[(i - latency) % 1237] * Headroom, rig.Left[i], 6);
    }

    [Fact]
    public void The_worst_case_of_every_source_at_once_never_passes_the_ceiling()
    {
        // Sixty full-scale sources: square waves of many periods and a few steps, all at full volume.
        using var rig = new Rig(w =>
        {
            for (int k = 0; k < 60; k++)
            {
                int period = 5 + k * 3;
                var data = Enumerable.Range(0, Rate).Select(i => (i / period) % 2 == 0 ? 1f : -1f).ToArray();
                Add(w, $"s{k}", new AudioClip($"c{k}", data, Rate), setup: s => { s.Loop = k % 2 == 0; s.PlayOnAwake = true; s.Pitch = 0.8f + k * 0.01f; });
            }
        });
        rig.Run(1.5f);
        Assert.True(rig.Peak(0, rig.Left.Count) <= Ceiling + 1e-6f);
        Assert.True(rig.Peak(0, rig.Left.Count) > Ceiling * 0.95f, "the limiter should hold the sum near the ceiling, not far under it");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void A_repeat_lets_the_last_start_ring_on_only_with_spare_voices(int voices, bool tailRings)
    {
        // A level with a 10 ms attack of its own, so any jump in the output is the mixer's doing.
        var hold = new AudioClip("hold", Enumerable.Range(0, Rate).Select(i => 0.25f * MathF.Min(1f, i / 80f)).ToArray(), Rate);
        AudioSource s = null!;
        using var rig = new Rig(w => s = Add(w, "step", hold, setup: x => x.Voices = voices));
        s.Play();
        rig.Run(0.3f);
        s.Play();
        rig.Run(0.3f);
        // A second start on top of the first: twice the level while both ring, the level of one when cut.
        float level = rig.Left[^10] / Headroom;
        Assert.Equal(tailRings ? 0.5f : 0.25f, level, 3);
        // Cut or not, the change is a fade of a few milliseconds, never a jump.
        float jump = 0;
        for (int i = 1; i < rig.Left.Count; i++) jump = MathF.Max(jump, MathF.Abs(rig.Left[i] - rig.Left[i - 1]));
        Assert.True(jump < 0.02f, $"jump {jump}");
    }

    [Fact]
    public void Stop_and_a_source_going_away_fade_their_voices_out_tails_included()
    {
        AudioSource a = null!, b = null!;
        using var rig = new Rig(w =>
        {
            a = Add(w, "a", Constant("a", 0.2f, 2f), setup: x => x.Voices = 2);
            b = Add(w, "b", Constant("b", 0.2f, 2f));
        });
        a.Play();
        rig.Run(0.1f);
        a.Play();
        b.Play();
        rig.Run(0.2f);
        Assert.Equal(3, rig.Mixer.ActiveVoices);
        a.Stop();
        b.SceneObject.SetActive(false);
        rig.Run(0.1f);
        Assert.Equal(0, rig.Mixer.ActiveVoices);
        Assert.Equal(0f, rig.Left[^1]);
    }

    [Fact]
    public void The_global_pause_holds_the_voices_in_place_and_resumes_them_there()
    {
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 2 * Rate).Select(i => i / (4f * Rate)).ToArray(), Rate);
        AudioSource s = null!;
        using var rig = new Rig(w => s = Add(w, "music", ramp));
        s.Play();
        rig.Run(0.5f);
        float before = rig.Left[^1];
        rig.World.Audio.Paused = true;
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Left[^1]);
        rig.World.Audio.Paused = false;
        rig.Run(0.1f);
        // Picks up where it was: ten frames' worth further on, not half a second.
        Assert.InRange(rig.Left[^1] - before, 0.1f / 4f * Headroom * 0.8f, 0.1f / 4f * Headroom * 1.3f);
    }

    [Fact]
    public void Music_dips_under_a_ducking_cue_and_comes_back()
    {
        AudioSource music = null!, hit = null!;
        using var rig = new Rig(w =>
        {
            music = Add(w, "music", Constant("m", 0.2f, 1f), setup: s => { s.Loop = true; s.Group = AudioGroup.Music; });
            hit = Add(w, "hit", Constant("h", 0f, 0.1f), setup: s => s.DuckMusic = 6f);
        });
        music.Play();
        rig.Run(0.3f);
        float full = rig.Left[^1];
        hit.Play();
        rig.Run(0.12f);
        Assert.Equal(full * 0.5f, rig.Left[^1], 2);
        rig.Run(2f);
        Assert.Equal(full, rig.Left[^1], 3);
    }

    [Fact]
    public void A_start_from_the_middle_begins_there()
    {
        var ramp = new AudioClip("ramp", Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate, 1);
        AudioSource s = null!;
        using var rig = new Rig(w => s = Add(w, "music", ramp));
        s.PlayFrom(0.5f);
        rig.Run(0.1f);
        // After its fade-in the voice reads about 0.5 + 0.1 s into the ramp.
        Assert.Equal(0.6f * Headroom, rig.Left[^1], 1);
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        static Rig Busy() => new(w =>
        {
            for (int k = 0; k < 10; k++)
                Add(w, $"s{k}", Constant($"c{k}", 0.3f, 0.5f), setup: s => { s.PlayOnAwake = true; s.Pitch = 0.9f + 0.03f * k; s.Loop = k < 3; });
        });
        var buffer = new float[2 * 1000];
        // The same mix from its start to past the end of its short voices, a few times over: a mixer that
        // allocates does so every time, while what the runtime makes on a path's first use or while it
        // recompiles a hot method on a busy machine shows in one pass at most.
        long least = long.MaxValue;
        for (int pass = 0; pass < 4 && least > 0; pass++)
        {
            using var rig = Busy();
            rig.Run(0.1f);
            rig.Mixer.Render(buffer);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) rig.Mixer.Render(buffer);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1.4142f, 0f)]
    [InlineData(1f, 0f, 1.4142f)]
    [InlineData(0.5f, 0.5412f, 1.3066f)]
    public void Pan_places_a_source_at_constant_power_with_the_centre_at_unity(float pan, float left, float right)
    {
        AudioSource s = null!;
        using var rig = new Rig(w => s = Add(w, "hit", Constant("h", 0.2f, 1f), setup: x => x.Pan = pan));
        s.Play();
        rig.Run(0.2f);
        Assert.Equal(0.2f * Headroom * left, rig.Left[^1], 3);
        Assert.Equal(0.2f * Headroom * right, rig.Right[^1], 3);
    }
}
