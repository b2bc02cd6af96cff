/*
 * Builds the fight's audio: MakeSounds creates a "Sounds" object, hangs one child with an
 * AudioSource under it for each effect, and keeps the sources in a FightSounds held by the
 * Builder. Source makes a single child and Variants calls it repeatedly to fill an array for one
 * side. Both get their clip from SceneClips, a process-wide cache that turns SoundBank data into
 * an AudioClip on first request. MakeSounds also puts the music fader on the music's own object.
 * It has to run before MakeButton, which reads HoverSound.
 */
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.content;

namespace Knockabout.Game.scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- sound levels (0..1)

    /// <summary>The music sits under the effects so punches stay readable.</summary>
    private const float MusicVolume = 0.45f;

    private const float StepVolume = 0.35f;
    private const float JumpVolume = 0.6f;
    private const float PunchVolume = 0.7f;
    private const float HitVolume = 0.9f;
    private const float GruntVolume = 0.7f;
    private const float CrowdVolume = 0.75f;
    private const float CueVolume = 0.8f;

    /// <summary>Every sound source of the fight, one object each under "Sounds".</summary>
    private sealed class FightSounds
    {
        public AudioSource Music = null!, Gong = null!, Step1 = null!, Step2 = null!, Click = null!, Hover = null!;
        public AudioSource GroundJump1 = null!, GroundJump2 = null!, AirJump1 = null!, AirJump2 = null!, WallJump1 = null!, WallJump2 = null!;
        /// <summary>
        /// Indexed by variant, or by cheer number for Cheers. The suffix 1 or 2 is the side handed
        /// to Variants.
        /// </summary>
        public AudioSource[] Punch1 = [], Punch2 = [], Hit1 = [], Hit2 = [], Ahh1 = [], Ahh2 = [], Cheers = [];
        public AudioSource CrowdHelmet = null!, BonusTake = null!, BonusFlip = null!, BonusSpawn = null!, GunMan = null!;
    }

    private sealed partial class Builder
    {
        public FightSounds Sounds = null!;
        public Animator MusicFader = null!;
        /// <summary>
        /// Both shortcuts read through Sounds, which stays null until MakeSounds assigns it, so
        /// using them earlier throws.
        /// </summary>
        public AudioSource ClickSound => Sounds.Click;
        public AudioSource HoverSound => Sounds.Hover;

        public void MakeSounds()
        {
            var root = _e.CreateObject("Sounds");
            var s = new FightSounds
            {
                Music = Source(root, "music", MusicVolume, loop: true),
                Gong = Source(root, "gong", CueVolume),
                Step1 = Source(root, "step1", StepVolume),
                Step2 = Source(root, "step2", StepVolume),
                Click = Source(root, "click", CueVolume),
                // The hover tick is the click, softer.
                Hover = Source(root, "click", 0.3f, objectName: "hover"),
                GroundJump1 = Source(root, "groundJump1", JumpVolume),
                GroundJump2 = Source(root, "groundJump2", JumpVolume),
                AirJump1 = Source(root, "airJump1", JumpVolume),
                AirJump2 = Source(root, "airJump2", JumpVolume),
                WallJump1 = Source(root, "wallJump1", JumpVolume),
                WallJump2 = Source(root, "wallJump2", JumpVolume),
                Punch1 = Variants(root, 1, SoundBank.PunchName, PunchVolume),
                Punch2 = Variants(root, 2, SoundBank.PunchName, PunchVolume),
                Hit1 = Variants(root, 1, SoundBank.HitName, HitVolume),
                Hit2 = Variants(root, 2, SoundBank.HitName, HitVolume),
                Ahh1 = Variants(root, 1, SoundBank.AhhName, GruntVolume),
                Ahh2 = Variants(root, 2, SoundBank.AhhName, GruntVolume),
                CrowdHelmet = Source(root, "crowdGasp", CrowdVolume),
                BonusTake = Source(root, "bonusTake", CueVolume),
                BonusFlip = Source(root, "bonusFlip", CueVolume),
                BonusSpawn = Source(root, "bonusSpawn", CueVolume),
                GunMan = Source(root, "gunMan", CueVolume),
            };
            // Filled apart from the initializer because the count comes from SoundBank; CheerName
            // receives 0 up to Cheers - 1.
            s.Cheers = new AudioSource[SoundBank.Cheers];
            for (int i = 0; i < s.Cheers.Length; i++) s.Cheers[i] = Source(root, SoundBank.CheerName(i), CrowdVolume);
            Sounds = s;

            // The fader eases the music in at the start and out (bool "down") before a scene change.
            MusicFader = s.Music.SceneObject.AddComponent<Animator>();
            // The constant that sets the music source's volume is passed here too, so a change to
            // MusicVolume reaches both the source and its fader.
            MusicFader.Controller = UiClips.MusicFader(MusicVolume);
        }

        /// <summary>
        /// The sound name is the clip's key in SceneClips and, unless objectName is given, the
        /// child's name as well. Hover relies on that split: key "click" with the object name
        /// "hover" yields two sources on one shared clip, each with its own volume.
        /// </summary>
        private AudioSource Source(SceneObject root, string sound, float volume, bool loop = false, string? objectName = null)
        {
            var o = _e.CreateObject(objectName ?? sound, root.Transform);
            var src = o.AddComponent<AudioSource>();
            src.Clip = SceneClips.Get(sound);
            src.Volume = volume;
            src.Loop = loop;
            return src;
        }

        /// <summary>
        /// The name function receives the side and a variant counted from 0, so side 2 asks for (2,
        /// 0), (2, 1) and so on up to SoundBank.Variants - 1.
        /// </summary>
        private AudioSource[] Variants(SceneObject root, int side, Func<int, int, string> name, float volume)
        {
            var list = new AudioSource[SoundBank.Variants];
            for (int v = 0; v < list.Length; v++) list[v] = Source(root, name(side, v), volume);
            return list;
        }
    }
}

/// <summary>The synthesised sounds as engine clips, made once per process and shared by every load.</summary>
internal static class SceneClips
{
    /// <summary>
    /// Held across both lookup and insertion, so two threads asking for the same name at once still
    /// end up with one clip.
    /// </summary>
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, AudioClip> Clips = [];

    public static AudioClip Get(string name)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var clip)) return clip;
            var data = SoundBank.Shared[name];
            clip = new AudioClip(name, data.Samples, data.SampleRate);
            // Stored only once the clip exists, so a lookup or construction that throws leaves no
            // entry behind.
            Clips[name] = clip;
            return clip;
        }
    }
}
