/*
 * Builds the fight's sound objects in one step, which must run before Ui and WireController copy
 * these references into buttons, the intro relay and the controller.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.Arena;
using Knockabout.Game.Content;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    private sealed partial class Builder
    {
        public FightSounds Sounds = null!;
        public AudioSource Music = null!;
        public Animator MusicFader = null!;
        public AudioSource HoverSound = null!;
        public CrowdBed Crowd = null!;

        /// <summary>
        /// Reads through Sounds, so using it before MakeSounds throws.
        /// </summary>
        public AudioSource ClickSound => Sounds.ClickSound;

        public void MakeSounds()
        {
            // Comes first because the hover source and crowd bed take its root's transform.
            Sounds = FightSounds.Build(_e, "Sounds");
            HoverSound = GameAudio.Source(_e, Sounds.Root.Transform, "click", FightSounds.HoverVolume, "hover");
            // The fader eases the music in at the start and out (bool "down") before a scene change.
            (Music, MusicFader) = UiContent.BuildMusic(_e, GameAudio.Clip("music"), FightSounds.MusicVolume, "Music");
            // Takes Music, so it must follow BuildMusic.
            Crowd = FightSounds.BuildCrowdBed(_e, Sounds.Root.Transform, Music);
        }
    }
}
