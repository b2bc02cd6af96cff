using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>On every air-jump effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class AirJumpPart : Behaviour
{
    /// <summary>The pool this effect goes back to (the scene controller's).</summary>
    public EffectPoolControl? Pool;

    // Made once: an effect is shown many times a round, and each showing schedules its return.
    private readonly Action _addToList;

    public AirJumpPart() => _addToList = AddToList;

    protected override void OnEnable() => Invoke(_addToList, 1f);

    public void AddToList()
    {
        if (Pool is { IsDestroyed: false }) Pool.AddJumpPart(SceneObject);
    }
}
