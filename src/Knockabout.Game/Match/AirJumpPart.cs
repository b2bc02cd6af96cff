using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>On every air-jump effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class AirJumpPart : Behaviour
{
    public GameControl? Gamecontrol;
    public MenuControl? Menucontrol;

    protected override void OnEnable() => Invoke(AddToList, 1f);

    public void AddToList()
    {
        if (Gamecontrol is { IsDestroyed: false }) Gamecontrol.AddJumpPart(SceneObject);
        if (Menucontrol is { IsDestroyed: false }) Menucontrol.AddJumpPart(SceneObject);
    }
}
