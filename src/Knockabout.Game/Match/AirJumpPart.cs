using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>On every air-jump effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class AirJumpPart : Behaviour
{
    /// <summary>The pool this effect goes back to (the scene controller's).</summary>
    public EffectPoolControl? Pool;

    protected override void OnEnable() => Invoke(AddToList, 1f);

    public void AddToList()
    {
        if (Pool is { IsDestroyed: false }) Pool.AddJumpPart(SceneObject);
    }
}
