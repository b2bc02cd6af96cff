using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.Content;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    /// <summary>The music sits under the effects so punches stay readable (0..1).</summary>
    private const float MusicVolume = 0.45f;

    /// <summary>The tick when the pointer comes over a button: the click, softer.</summary>
    private const float HoverVolume = 0.25f;

    private sealed partial class Builder
    {
        public FightSounds Sounds = null!;
        public AudioSource Music = null!;
        public Animator MusicFader = null!;
        public AudioSource HoverSound = null!;

        public AudioSource ClickSound => Sounds.ClickSound;

        public void MakeSounds()
        {
            Sounds = FightSounds.Build(_e, "Sounds");
            HoverSound = GameAudio.Source(_e, Sounds.Root.Transform, "click", HoverVolume, "hover");
            // The fader eases the music in at the start and out (bool "down") before a scene change.
            (Music, MusicFader) = UiContent.BuildMusic(_e, GameAudio.Clip("music"), MusicVolume, "Music");
        }
    }
}
