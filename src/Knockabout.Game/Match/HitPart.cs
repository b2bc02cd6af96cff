using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>On every hit effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class HitPart : Behaviour
{
    public GameControl? Gamecontrol;
    public MenuControl? Menucontrol;

    protected override void OnEnable() => Invoke(AddToList, 1f);

    public void AddToList()
    {
        if (Gamecontrol is { IsDestroyed: false }) Gamecontrol.AddHitPart(SceneObject);
        if (Menucontrol is { IsDestroyed: false }) Menucontrol.AddHitPart(SceneObject);
    }
}
