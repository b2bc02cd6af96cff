using Knockabout.Engine;

namespace Knockabout.Game.match;

/// <summary>An empty component the menu's fighters carry.</summary>
public sealed class menuPlayerController : Behaviour
{
}
