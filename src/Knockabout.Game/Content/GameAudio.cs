using System.Collections.Concurrent;
using Knockabout.Engine;
using Knockabout.Engine.Audio;

namespace Knockabout.Game.Content;

/// <summary>The synthesised sounds as engine clips, made once per process and shared by every scene.</summary>
public static class GameAudio
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>The clip of a sound of the <see cref="SoundBank"/>.</summary>
    public static AudioClip Clip(string name) =>
        Clips.GetOrAdd(name, static n => new AudioClip(n, SoundBank.Shared[n].Samples, Synth.SampleRate));

    /// <summary>An audio source on its own child object, loaded with a clip of the bank.</summary>
    public static AudioSource Source(World engine, Transform parent, string clip, float volume, string? name = null)
    {
        var o = engine.CreateObject(name ?? clip, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = Clip(clip);
        s.Volume = volume;
        return s;
    }
}

/// <summary>
/// Every sound source of the fight scene, ready to hand to the fight controller and the intro relay.
/// Volumes set the mix: hits and the gong up front, steps and whooshes under them, the crowd behind.
/// </summary>
public sealed class FightSounds
{
    public const float GongVolume = 0.9f;
    public const float StepVolume = 0.35f;
    public const float JumpVolume = 0.55f;
    public const float WallVolume = 0.6f;
    public const float PunchVolume = 0.5f;
    public const float HitVolume = 0.85f;
    public const float AhhVolume = 0.6f;
    public const float CheerVolume = 0.6f;
    public const float CrowdGaspVolume = 0.7f;
    public const float ClickVolume = 0.6f;
    public const float CueVolume = 0.6f;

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

    /// <summary>Every source, for the sound switch (all but the music).</summary>
    public IReadOnlyList<AudioSource> All { get; private set; } = [];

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
        s.BonusTake = One("bonusTake", CueVolume);
        s.BonusFlip = One("bonusFlip", CueVolume);
        s.BonusSpawn = One("bonusSpawn", CueVolume);
        s.GunManTransition = One("gunMan", CueVolume);
        s.All = all;
        return s;
    }
}
