using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.Bot;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Scenes;

public static partial class MenuScene
{
    // The demo boxers are built and tuned as the fight's are (FightScene's shared fighter parts), so the
    // title screen shows the real game.

    /// <summary>Where the boxers stand at load: the fight's corners.</summary>
    private static float StartX => FightScene.StartX;

    // ---------------------------------------------------------------- the demo's rhythm (seconds)
    // A show, not a contest: every level spars at one lively pace, with plenty of jumps.

    /// <summary>Punches while the other boxer is far or behind.</summary>
    private const float PunchWaitMin = 0.5f, PunchWaitMax = 1.1f;

    /// <summary>
    /// Punches close in front, at every level: the boxers close at about 9 m/s and a glove is out
    /// 0.1 to 0.3 s after the punch starts, so a short wait from the edge of reach meets the other
    /// boxer at arm's length, just before the two bump and turn (about one punch in eight lands).
    /// </summary>
    private const float CloseMin = 0.1f, CloseMax = 0.2f;

    /// <summary>Jumps after a boxer who is above, at every level.</summary>
    private const float FollowMin = 0.25f, FollowMax = 0.45f;

    /// <summary>Idle jumps: often enough that air jumps show on the title screen.</summary>
    private const float IdleJumpMin = 0.9f, IdleJumpMax = 1.8f;

    /// <summary>Hits a demo boxer takes before it jumps away.</summary>
    private const int MaxHitsForJump = 2;

    /// <summary>Closer than this counts as in reach: the close punches start from here.</summary>
    private const float ReachDistance = 4.2f;

    // ---------------------------------------------------------------- effects and sounds

    /// <summary>The music sits under the sparring (0..1).</summary>
    private const float MusicVolume = 0.45f;

    /// <summary>The tick when the pointer comes over a button.</summary>
    private const float HoverVolume = 0.25f;

    private sealed partial class Builder
    {
        public PlayerController Demo1 = null!;
        public PlayerController Demo2 = null!;

        public EffectShelf Shelf = null!;

        public AudioSource GroundJumpSound1 = null!, GroundJumpSound2 = null!;
        public AudioSource AirJumpSound1 = null!, AirJumpSound2 = null!;
        public AudioSource WallJumpSound1 = null!, WallJumpSound2 = null!;
        public AudioSource[] PunchSounds1 = [], PunchSounds2 = [];
        public AudioSource[] HitSounds1 = [], HitSounds2 = [];
        public AudioSource[] AhhSounds1 = [], AhhSounds2 = [];
        private AudioSource _step1 = null!, _step2 = null!;
        public AudioSource ClickSound = null!;
        public AudioSource HoverSound = null!;
        public AudioSource Music = null!;
        public Animator MusicFader = null!;

        public void Layers() => FighterLayers.Setup(_e);

        // ---- sounds: the sparring's own, the buttons' and the music

        public void MakeSounds()
        {
            var root = _e.CreateObject("Sounds").Transform;
            AudioSource One(string clip, float volume) => GameAudio.Source(_e, root, clip, volume);
            AudioSource[] Many(Func<int, string> clip, float volume)
            {
                var a = new AudioSource[SoundBank.Variants];
                for (int i = 0; i < a.Length; i++) a[i] = One(clip(i), volume);
                return a;
            }

            _step1 = One("step1", FightSounds.StepVolume);
            _step2 = One("step2", FightSounds.StepVolume);
            GroundJumpSound1 = One("groundJump1", FightSounds.JumpVolume);
            GroundJumpSound2 = One("groundJump2", FightSounds.JumpVolume);
            AirJumpSound1 = One("airJump1", FightSounds.JumpVolume);
            AirJumpSound2 = One("airJump2", FightSounds.JumpVolume);
            WallJumpSound1 = One("wallJump1", FightSounds.WallVolume);
            WallJumpSound2 = One("wallJump2", FightSounds.WallVolume);
            PunchSounds1 = Many(i => SoundBank.PunchName(1, i), FightSounds.PunchVolume);
            PunchSounds2 = Many(i => SoundBank.PunchName(2, i), FightSounds.PunchVolume);
            HitSounds1 = Many(i => SoundBank.HitName(1, i), FightSounds.HitVolume);
            HitSounds2 = Many(i => SoundBank.HitName(2, i), FightSounds.HitVolume);
            AhhSounds1 = Many(i => SoundBank.AhhName(1, i), FightSounds.AhhVolume);
            AhhSounds2 = Many(i => SoundBank.AhhName(2, i), FightSounds.AhhVolume);
            ClickSound = One("click", FightSounds.ClickVolume);
            HoverSound = GameAudio.Source(_e, root, "click", HoverVolume, "hover");
            // The fader eases the music in at load and out (bool "down") before the fight loads.
            (Music, MusicFader) = UiContent.BuildMusic(_e, GameAudio.Clip("menuMusic"), MusicVolume, "Music");
        }

        // ---- effect pools of the demo: air jumps and hits, as in the fight

        public void Effects() => Shelf = new EffectShelf(_e, Control);

        // ---- the two demo boxers: red at the left running right, blue at the right running left

        public void Fighters()
        {
            Demo1 = Fighter("MenuPlayer1", whatPlayer: 1, -StartX, whatDirect: 1, _step1);
            Demo2 = Fighter("MenuPlayer2", whatPlayer: 2, StartX, whatDirect: -1, _step2);
        }

        // A boxer without health: hits land, shake and knock it back, and it sparrs on.
        private PlayerController Fighter(string name, int whatPlayer, float x, int whatDirect, AudioSource steps)
        {
            var f = FighterFigure.Build(_e, new FighterSetup(whatPlayer, new Vector3(x, 0.02f, 0f), whatDirect) { Name = name });
            var root = f.Root;
            var hc = FightScene.HitParts(f);
            // Upright form only: the demo never collapses, but the switch sets the parts up as the fight has them.
            var rag = FightScene.Ragdoll(f, whatPlayer);

            var pc = FightScene.Controller(f, whatPlayer, isBot: true, whatDirect, rag, hc);
            pc.Match = Control;
            pc.JumpPart = Shelf.GroundJump(name);
            // The controller hands out the rest; footsteps stay the boxer's own.
            pc.StepSound1 = steps;
            pc.StepSound2 = steps;
            pc.Botcontroller = Bot(root, pc, whatDirect);
            root.AddComponent<MenuPlayerController>();

            FightScene.ZoneLayers(f, whatPlayer);
            return pc;
        }

        private static BotController Bot(SceneObject root, PlayerController fighter, int whatDirect)
        {
            var b = root.AddComponent<BotController>();
            // The level drawn is stored and the next one-player fight uses it, so the levels are the fight's.
            b.PunchList = [.. FightScene.BotPunchLevels];
            b.MinPunchWait = PunchWaitMin;
            b.MaxPunchWait = PunchWaitMax;
            (b.PunchnessMin1, b.PunchnessMax1) = (CloseMin, CloseMax);
            (b.PunchnessMin2, b.PunchnessMax2) = (CloseMin, CloseMax);
            (b.PunchnessMin3, b.PunchnessMax3) = (CloseMin, CloseMax);
            (b.PunchnessMin4, b.PunchnessMax4) = (CloseMin, CloseMax);
            (b.PunchnessMin5, b.PunchnessMax5) = (CloseMin, CloseMax);
            (b.JumpnessMin1, b.JumpnessMax1) = (FollowMin, FollowMax);
            (b.JumpnessMin2, b.JumpnessMax2) = (FollowMin, FollowMax);
            (b.JumpnessMin3, b.JumpnessMax3) = (FollowMin, FollowMax);
            b.RandomJump = 1;
            (b.RandomJumpMin1, b.RandomJumpMax1) = (IdleJumpMin, IdleJumpMax);
            (b.RandomJumpMin2, b.RandomJumpMax2) = (IdleJumpMin, IdleJumpMax);
            (b.RandomJumpMin3, b.RandomJumpMax3) = (IdleJumpMin, IdleJumpMax);
            b.MaxHitsForJump = MaxHitsForJump;
            b.MinDistance = ReachDistance;
            b.WhatDirect = whatDirect;
            b.Controller = fighter;
            return b;
        }
    }
}
