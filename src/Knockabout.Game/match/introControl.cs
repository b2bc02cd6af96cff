using Knockabout.Engine;
using Knockabout.Engine.Audio;

namespace Knockabout.Game.match;

/// <summary>On the intro panel: the panel's animation reaches the fight controller through these events.</summary>
public sealed class introControl : Behaviour
{
    public GameControl? gamecontrol;
    public AudioSource? clickSound;

    public void clickPlay() => clickSound!.Play();

    public void introFinish() => gamecontrol!.startFight();

    public void nextRound() => gamecontrol!.nextRound();
}
