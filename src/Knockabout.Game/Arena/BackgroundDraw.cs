using Knockabout.Engine;

namespace Knockabout.Game.Arena;

/// <summary>Runs the room controller's background draw once, when the scene starts (the room draw runs on its own).</summary>
public sealed class BackgroundDraw : Behaviour
{
    public RoomControl Roomcontrol = null!;

    protected override void Start() => Roomcontrol.CreateRandomBackground();
}
