using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>An empty component the menu's fighters carry.</summary>
public sealed class MenuPlayerController : Behaviour
{
}
