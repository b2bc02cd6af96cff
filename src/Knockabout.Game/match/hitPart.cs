using Knockabout.Engine;

namespace Knockabout.Game.match;

/// <summary>On every hit effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class hitPart : Behaviour
{
    public GameControl? gamecontrol;
    public MenuControl? menucontrol;

    protected override void OnEnable() => Invoke(addToList, 1f);

    public void addToList()
    {
        if (gamecontrol is { IsDestroyed: false }) gamecontrol.AddHitPart(SceneObject);
        if (menucontrol is { IsDestroyed: false }) menucontrol.AddHitPart(SceneObject);
    }
}
