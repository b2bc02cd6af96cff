using Knockabout.Engine;

namespace Knockabout.Game.match;

/// <summary>Switches an effect off when its animation says so (the event "closePart").</summary>
public sealed class partControl : Behaviour
{
    public SceneObject? mainGame;

    private void closePart() => mainGame!.SetActive(false);
}
