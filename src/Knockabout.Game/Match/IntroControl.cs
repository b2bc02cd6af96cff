using Knockabout.Engine;
using Knockabout.Engine.Audio;

namespace Knockabout.Game.Match;

/// <summary>On the intro panel: the panel's animation reaches the fight controller through these events.</summary>
public sealed class IntroControl : Behaviour
{
    public GameControl Gamecontrol = null!;
    public AudioSource ClickSound = null!;

    public void ClickPlay() => ClickSound.Play();

    public void IntroFinish() => Gamecontrol.StartFight();

    /// <summary>The intro's round relay; the fight's own round flow does the work, so this reaches an empty operation.</summary>
    public void NextRound() => Gamecontrol.NextRound();
}
