using Knockabout.Engine;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// The mix, rendered offline through the game's own bus with the fight scene's sources and levels:
/// one punch, a trade within 40 ms, a knock-out and every source at once, each many times over the
/// running music; then two minutes of a scripted fight, whole scenes and round reloads included,
/// written to a WAV for sox. Also the played loudness of each cue class against the music through a
/// laptop speaker's 250 Hz roll-off, the share of steps and wall jumps above it, the oscillators'
/// energy off their harmonics, the length of the themes and what the mixing allocates.
/// </summary>
public static class AudioBench
{
    private const int Rate = AudioMixer.DefaultRate;
    private const int FramesPerGameFrame = Rate / 60;
    private const double SpeakerHz = 250;
    private const double CueWindow = 0.1;

    /// <summary>A headless world holding the fight's sources at the fight's levels, and the bus.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host;
        public readonly AudioMixer Mixer = new();
        public FightSounds Sounds = null!;
        public AudioSource Music = null!, Bed = null!, Wall = null!, Hover = null!;
        public readonly List<float> Output = [];
        public long RenderBytes;
        private readonly float[] _block = new float[2 * FramesPerGameFrame];

        public Rig()
        {
            Host = new GameHost(new HostOptions { Seed = 3 });
            Host.Register(0, e =>
            {
                Sounds = FightSounds.Build(e);
                var root = Sounds.Root.Transform;
                Music = GameAudio.Source(e, root, "music", FightSounds.MusicVolume);
                Music.Loop = true;
                Bed = GameAudio.Source(e, root, "crowdBed", FightSounds.BedWild);
                Bed.Loop = true;
                Wall = RoomsSounds.WallMoveSource(e, root);
                Hover = GameAudio.Source(e, root, "click", FightSounds.HoverVolume, "hover");
            });
            Host.Start(0);
        }

        public World World => Host.World;

        public int Frames => Output.Count / 2;

        public void Run(double seconds)
        {
            int frames = (int)Math.Round(seconds * 60);
            for (int f = 0; f < frames; f++)
            {
                Host.RunFrame(1f / 60f);
                Mixer.Sync(World.Audio);
                long b = GC.GetAllocatedBytesForCurrentThread();
                Mixer.Render(_block);
                RenderBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                Output.AddRange(_block);
            }
        }

        public double PeakDbfs(int fromFrame, int toFrame) =>
            AudioMeter.PeakDbfs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Output)[(2 * fromFrame)..(2 * Math.Min(toFrame, Frames))]);

        public void Dispose() => Host.Dispose();
    }

    public static void Run()
    {
        var random = new GameRandom(11);
        var peaks = new List<double>();

        // One landed punch over the music.
        var single = Trials(random, 600, 1.2, (rig, r) =>
        {
            int side = r.Range(1, 3);
            Pick(side == 1 ? rig.Sounds.PunchSounds1 : rig.Sounds.PunchSounds2, r).Play();
            rig.Run(0.12);
            Landed(rig, 3 - side, r);
        });
        // Both fighters land within 40 ms.
        var trade = Trials(random, 600, 1.2, (rig, r) =>
        {
            Pick(rig.Sounds.PunchSounds1, r).Play();
            Pick(rig.Sounds.PunchSounds2, r).Play();
            rig.Run(0.12);
            Landed(rig, 2, r);
            rig.Run(r.Range(0, 2) / 60.0 + r.Range(0f, 0.008f));
            Landed(rig, 1, r);
        });
        // A knock-out: the hit, the grunt, the gong and the cheer over the music.
        var knockOut = Trials(random, 120, 8, (rig, r) =>
        {
            Landed(rig, r.Range(1, 3), r);
            rig.Run(1 / 60.0);
            rig.Sounds.GongSound.Play();
            Pick(rig.Sounds.CheerSounds, r).Play();
            rig.Sounds.CrowdHelmetSound.Play();
        });
        // Everything at once: every source of the scene starts on the same frame.
        var everything = Trials(random, 40, 8, (rig, _) =>
        {
            foreach (var s in rig.Sounds.All) s.Play();
            rig.Wall.Play();
            rig.Hover.Play();
        });
        peaks.AddRange(single.Peaks);
        peaks.AddRange(trade.Peaks);
        peaks.AddRange(knockOut.Peaks);
        peaks.AddRange(everything.Peaks);

        var fight = ScriptedFight(120);

        Report.Figure("audio.mix_peak_dbfs", Math.Max(peaks.Max(), fight.PeakDbfs), "dBFS");
        Report.Figure("audio.single_peak_p95_dbfs", Percentile(single.Peaks, 0.95), "dBFS");
        Report.Figure("audio.trade_peak_dbfs", Report.Median([.. trade.Peaks]), "dBFS");
        Report.Figure("audio.trade_over_minus1_pct", 100.0 * trade.Peaks.Count(p => p > -1) / trade.Peaks.Count, "%", "F1");
        Report.Figure("audio.knockout_peak_dbfs", Report.Median([.. knockOut.Peaks]), "dBFS");
        Report.Figure("audio.everything_peak_dbfs", everything.Peaks.Max(), "dBFS");
        Report.Figure("audio.fight_peak_dbfs", fight.PeakDbfs, "dBFS");
        Report.Figure("audio.fight_lufs", fight.Lufs, "LUFS", "F1");

        CueLoudness();

        Report.Figure("audio.steps_above_250hz_pct", Math.Min(Share("step1"), Share("step2")), "%", "F0");
        Report.Figure("audio.walljump_above_250hz_pct", Math.Min(Share("wallJump1"), Share("wallJump2")), "%", "F0");

        double aliasing = double.MinValue;
        foreach (int f in new[] { 110, 440, 1000, 1760, 2990, 4400 })
        {
            aliasing = Math.Max(aliasing, AudioMeter.OffHarmonicDb(Oscillator.Saw, f, Rate));
            aliasing = Math.Max(aliasing, AudioMeter.OffHarmonicDb(Oscillator.Square, f, Rate));
            aliasing = Math.Max(aliasing, AudioMeter.OffHarmonicDb((p, s) => Oscillator.Pulse(p, s, 0.12), f, Rate));
            aliasing = Math.Max(aliasing, AudioMeter.OffHarmonicDb(Oscillator.Triangle, f, Rate));
        }
        Report.Figure("audio.aliasing_db", aliasing, "dB", "F1");
        Report.Figure("audio.music_seconds", Math.Min(SoundBank.Shared["music"].Seconds, SoundBank.Shared["menuMusic"].Seconds), "s", "F1");
        Report.Figure("audio.callback_bytes", single.Bytes + trade.Bytes + knockOut.Bytes + everything.Bytes + fight.Bytes, "B", "F0");
        Console.WriteLine($"audio.fight_wav: {fight.Wav}");
    }

    private static void Landed(Rig rig, int struck, GameRandom r)
    {
        var s = rig.Sounds;
        Pick(struck == 1 ? s.HitSounds1 : s.HitSounds2, r).Play();
        Pick(struck == 1 ? s.AhhSounds1 : s.AhhSounds2, r).Play();
    }

    private static AudioSource Pick(AudioSource[] sources, GameRandom r) => sources[r.Range(0, sources.Length)];

    private sealed record Outcome(List<double> Peaks, long Bytes);

    // Runs the scene's music (and the crowd at its loudest) on and on, and every so often the event;
    // each trial's peak is taken over the event and its tail.
    private static Outcome Trials(GameRandom random, int count, double spacing, Action<Rig, GameRandom> act)
    {
        using var rig = new Rig();
        rig.Music.PlayFrom(random.Range(0f, 60f));
        rig.Bed.Play();
        rig.Run(1);
        var peaks = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            rig.Run(random.Range(0f, 0.5f));
            int start = rig.Frames;
            act(rig, random);
            rig.Run(spacing);
            peaks.Add(rig.PeakDbfs(start, rig.Frames));
            rig.Output.Clear();
        }
        return new Outcome(peaks, rig.RenderBytes);
    }

    private sealed record Fight(double PeakDbfs, double Lufs, long Bytes, string Wav);

    // Two minutes of the real fight scene with two scripted fighters, its own sources and the bus.
    private static Fight ScriptedFight(double seconds)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.InBot, 0);
        prefs.SetInt(AdService.RemovedKey, 1);
        using var host = new GameHost(new HostOptions { Seed = 5, Preferences = prefs });
        GameScenes.Register(host);
        host.Start(SceneIndex.Fight);
        var script = new FightScript(5) { FightAgain = true };
        var mixer = new AudioMixer();
        var block = new float[2 * FramesPerGameFrame];
        var output = new float[2 * FramesPerGameFrame * (int)(seconds * 60)];
        long bytes = 0;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.RunFrame(1f / 60f);
            script.Step(host.World);
            mixer.Sync(host.World.Audio);
            long b = GC.GetAllocatedBytesForCurrentThread();
            mixer.Render(block);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
            block.CopyTo(output, f * block.Length);
        }
        // The loudness of the middle of the stereo field: the level of a centred mono sound.
        var weighted = new double[output.Length / 2];
        for (int i = 0; i < weighted.Length; i++) weighted[i] = 0.5 * (output[2 * i] + output[2 * i + 1]);
        AudioMeter.KWeight(weighted, Rate);
        string wav = Path.Combine(Path.GetTempPath(), "knockabout-fight-mix.wav");
        File.WriteAllBytes(wav, Wav.Encode(output, Rate, channels: 2));
        return new Fight(AudioMeter.PeakDbfs(output), AudioMeter.IntegratedLufs(weighted, Rate), bytes, wav);
    }

    // ------------------------------------------------------------ cues against the music

    private static void CueLoudness()
    {
        var bank = SoundBank.Shared;
        double music = Loudness(bank["music"].Samples, FightSounds.MusicVolume, integrated: true);
        (string Name, string[] Clips, float Volume)[] classes =
        [
            ("hits", Names(SoundBank.HitName), FightSounds.HitVolume),
            ("grunts", Names(SoundBank.AhhName), FightSounds.AhhVolume),
            ("whooshes", Names(SoundBank.PunchName), FightSounds.PunchVolume),
            ("steps", ["step1", "step2"], FightSounds.StepVolume),
            ("jumps", ["groundJump1", "groundJump2", "airJump1", "airJump2"], FightSounds.JumpVolume),
            ("walljumps", ["wallJump1", "wallJump2"], FightSounds.WallVolume),
            ("gong", ["gong"], FightSounds.GongVolume),
            ("cheers", [.. Enumerable.Range(0, SoundBank.Cheers).Select(SoundBank.CheerName)], FightSounds.CheerVolume),
            ("gasp", ["crowdGasp"], FightSounds.CrowdGaspVolume),
            ("gunman", ["gunMan"], FightSounds.CueVolume),
            ("bonus", ["bonusTake", "bonusFlip", "bonusSpawn"], FightSounds.BonusVolume),
            ("click", ["click"], FightSounds.ClickVolume),
            ("hover", ["click"], FightSounds.HoverVolume),
        ];
        foreach (var (name, clips, volume) in classes)
        {
            // The quietest member speaks for the class.
            double quietest = clips.Min(c => Loudness(bank[c].Samples, volume, integrated: false));
            Report.Figure($"audio.cue.{name}_vs_music_lu", quietest - music, "LU", "F1");
        }
        Report.Figure("audio.cue.wallmove_vs_music_lu",
            Loudness(RoomsSounds.WallMove(), RoomsSounds.WallMoveVolume, integrated: true) - music, "LU", "F1");
        Report.Figure("audio.bed_vs_music_lu", Loudness(bank["crowdBed"].Samples, FightSounds.BedCalm, integrated: true) - music, "LU", "F1");

        static string[] Names(Func<int, int, string> name) =>
            [.. Enumerable.Range(1, 2).SelectMany(side => Enumerable.Range(0, SoundBank.Variants).Select(v => name(side, v)))];
    }

    // As a laptop plays it: through the speaker's roll-off, then weighted as the ear hears loudness.
    private static double Loudness(float[] samples, float volume, bool integrated)
    {
        var scaled = Array.ConvertAll(samples, v => v * volume);
        var high = AudioMeter.HighPass(scaled, Rate, SpeakerHz);
        AudioMeter.KWeight(high, Rate);
        return integrated ? AudioMeter.IntegratedLufs(high, Rate) : AudioMeter.MaxWindowLufs(high, Rate, CueWindow);
    }

    private static double Share(string clip) => AudioMeter.ShareAbove(SoundBank.Shared[clip].Samples, Rate, SpeakerHz);

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }
}
