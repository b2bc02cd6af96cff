using System.Collections.Concurrent;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.Arena;

namespace Knockabout.Game.Content;

/// <summary>The synthesised sounds as engine clips, made once per process and shared by every scene.</summary>
public static class GameAudio
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>The clip of a sound of the <see cref="SoundBank"/>.</summary>
    public static AudioClip Clip(string name) =>
        Clips.GetOrAdd(name, static n => new AudioClip(n, SoundBank.Shared[n].Samples, Synth.SampleRate));

    /// <summary>An audio source on its own child object, loaded with a clip of the bank and played in the clip's style.</summary>
    public static AudioSource Source(World engine, Transform parent, string clip, float volume, string? name = null)
    {
        var o = engine.CreateObject(name ?? clip, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = Clip(clip);
        s.Volume = volume;
        CueStyle.Apply(s, clip);
        return s;
    }
}

/// <summary>
/// How each kind of sound plays, by the name of its clip: the fleshy and busy ones vary a few percent
/// in pitch and level so repeats are never identical and let their last start ring on; hits and the
/// gong dip the music; the themes and the crowd bed go to their own groups.
/// </summary>
public static class CueStyle
{
    public static void Apply(AudioSource s, string clip)
    {
        (int voices, float pitch, float level, float duck) = clip switch
        {
            _ when clip.StartsWith("hit", StringComparison.Ordinal) => (2, 0.04f, 0.12f, 4f),
            _ when clip.StartsWith("ahh", StringComparison.Ordinal) => (2, 0.03f, 0.1f, 0f),
            _ when clip.StartsWith("punch", StringComparison.Ordinal) => (2, 0.05f, 0.15f, 0f),
            _ when clip.StartsWith("step", StringComparison.Ordinal) => (2, 0.06f, 0.2f, 0f),
            _ when clip.Contains("Jump", StringComparison.Ordinal) => (2, 0.04f, 0.12f, 0f),
            "gong" => (2, 0f, 0f, 6f),
            "click" => (2, 0.02f, 0f, 0f),
            _ => (1, 0f, 0f, 0f),
        };
        s.Voices = voices;
        s.PitchVariation = pitch;
        s.VolumeVariation = level;
        s.DuckMusic = duck;
        s.Group = clip switch
        {
            "music" or "menuMusic" => AudioGroup.Music,
            "crowdBed" => AudioGroup.Ambience,
            _ => AudioGroup.Effects,
        };
    }
}

/// <summary>
/// Every sound source of the fight scene, ready to hand to the fight controller and the intro relay.
/// Volumes set the mix, measured through the bus against the music: hits, grunts and the gong on top,
/// whooshes, jumps and steps clearly heard, the interface quiet but present, the crowd bed behind.
/// </summary>
public sealed class FightSounds
{
    public const float MusicVolume = 0.45f;
    public const float HoverVolume = 0.25f;
    public const float BedCalm = 0.15f;
    public const float BedWild = 0.6f;

    public const float GongVolume = 0.9f;
    public const float StepVolume = 0.35f;
    public const float JumpVolume = 0.55f;
    public const float WallVolume = 0.6f;
    public const float PunchVolume = 0.5f;
    public const float HitVolume = 0.8f;
    public const float AhhVolume = 0.5f;
    public const float CheerVolume = 0.5f;
    public const float CrowdGaspVolume = 0.45f;
    public const float ClickVolume = 0.6f;
    public const float CueVolume = 0.6f;
    public const float BonusVolume = 0.45f;

    private FightSounds() { }

    /// <summary>The parent of every source.</summary>
    public SceneObject Root { get; private set; } = null!;

    public AudioSource GongSound { get; private set; } = null!;
    public AudioSource StepSound1 { get; private set; } = null!;
    public AudioSource StepSound2 { get; private set; } = null!;
    public AudioSource GroundJumpSound1 { get; private set; } = null!;
    public AudioSource GroundJumpSound2 { get; private set; } = null!;
    public AudioSource AirJumpSound1 { get; private set; } = null!;
    public AudioSource AirJumpSound2 { get; private set; } = null!;
    public AudioSource WallJumpSound1 { get; private set; } = null!;
    public AudioSource WallJumpSound2 { get; private set; } = null!;
    public AudioSource[] PunchSounds1 { get; private set; } = [];
    public AudioSource[] PunchSounds2 { get; private set; } = [];
    public AudioSource[] HitSounds1 { get; private set; } = [];
    public AudioSource[] HitSounds2 { get; private set; } = [];
    public AudioSource[] AhhSounds1 { get; private set; } = [];
    public AudioSource[] AhhSounds2 { get; private set; } = [];
    public AudioSource[] CheerSounds { get; private set; } = [];
    public AudioSource CrowdHelmetSound { get; private set; } = null!;
    public AudioSource ClickSound { get; private set; } = null!;
    public AudioSource BonusTake { get; private set; } = null!;
    public AudioSource BonusFlip { get; private set; } = null!;
    public AudioSource BonusSpawn { get; private set; } = null!;
    public AudioSource GunManTransition { get; private set; } = null!;

    /// <summary>The sounds of each side's boxer (jumps, punches, hits, grunts), which follow it across the screen.</summary>
    public AudioSource[] Side1 { get; private set; } = [];
    public AudioSource[] Side2 { get; private set; } = [];

    /// <summary>Every source, for the sound switch (all but the music).</summary>
    public IReadOnlyList<AudioSource> All { get; private set; } = [];

    /// <summary>The crowd's looping murmur and the component that swells it with the fight.</summary>
    public static CrowdBed BuildCrowdBed(World engine, Transform parent, AudioSource? music)
    {
        var bed = GameAudio.Source(engine, parent, "crowdBed", BedCalm);
        bed.Loop = true;
        var crowd = bed.SceneObject.AddComponent<CrowdBed>();
        crowd.Bed = bed;
        crowd.Music = music;
        crowd.MusicLevel = MusicVolume;
        crowd.Calm = BedCalm;
        crowd.Wild = BedWild;
        return crowd;
    }

    public static FightSounds Build(World engine, string name = "sounds")
    {
        var s = new FightSounds { Root = engine.CreateObject(name) };
        var p = s.Root.Transform;
        var all = new List<AudioSource>();
        AudioSource One(string clip, float volume, string? objectName = null)
        {
            var src = GameAudio.Source(engine, p, clip, volume, objectName);
            all.Add(src);
            return src;
        }
        AudioSource[] Many(Func<int, string> clip, int count, float volume)
        {
            var a = new AudioSource[count];
            for (int i = 0; i < count; i++) a[i] = One(clip(i), volume);
            return a;
        }

        s.GongSound = One("gong", GongVolume);
        s.StepSound1 = One("step1", StepVolume);
        s.StepSound2 = One("step2", StepVolume);
        s.GroundJumpSound1 = One("groundJump1", JumpVolume);
        s.GroundJumpSound2 = One("groundJump2", JumpVolume);
        s.AirJumpSound1 = One("airJump1", JumpVolume);
        s.AirJumpSound2 = One("airJump2", JumpVolume);
        s.WallJumpSound1 = One("wallJump1", WallVolume);
        s.WallJumpSound2 = One("wallJump2", WallVolume);
        s.PunchSounds1 = Many(i => SoundBank.PunchName(1, i), SoundBank.Variants, PunchVolume);
        s.PunchSounds2 = Many(i => SoundBank.PunchName(2, i), SoundBank.Variants, PunchVolume);
        s.HitSounds1 = Many(i => SoundBank.HitName(1, i), SoundBank.Variants, HitVolume);
        s.HitSounds2 = Many(i => SoundBank.HitName(2, i), SoundBank.Variants, HitVolume);
        s.AhhSounds1 = Many(i => SoundBank.AhhName(1, i), SoundBank.Variants, AhhVolume);
        s.AhhSounds2 = Many(i => SoundBank.AhhName(2, i), SoundBank.Variants, AhhVolume);
        s.CheerSounds = Many(SoundBank.CheerName, SoundBank.Cheers, CheerVolume);
        s.CrowdHelmetSound = One("crowdGasp", CrowdGaspVolume);
        s.ClickSound = One("click", ClickVolume);
        s.BonusTake = One("bonusTake", BonusVolume);
        s.BonusFlip = One("bonusFlip", BonusVolume);
        s.BonusSpawn = One("bonusSpawn", BonusVolume);
        s.GunManTransition = One("gunMan", CueVolume);
        s.Side1 = [s.GroundJumpSound1, s.AirJumpSound1, s.WallJumpSound1, .. s.PunchSounds1, .. s.HitSounds1, .. s.AhhSounds1];
        s.Side2 = [s.GroundJumpSound2, s.AirJumpSound2, s.WallJumpSound2, .. s.PunchSounds2, .. s.HitSounds2, .. s.AhhSounds2];
        s.All = all;
        return s;
    }
}
