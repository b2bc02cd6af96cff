using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>Switches an effect off when its animation says so (the event "closePart").</summary>
public sealed class PartControl : Behaviour
{
    public SceneObject MainGame = null!;

    private void ClosePart() => MainGame.SetActive(false);
}
