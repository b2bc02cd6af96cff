using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>An effect that goes back to its controller's pool a second after it is shown.</summary>
public abstract class PooledEffect : Behaviour
{
    /// <summary>The fight controller whose pool this effect goes back to (fight scene).</summary>
    public GameControl? Gamecontrol;

    /// <summary>The menu controller whose pool this effect goes back to (menu scene).</summary>
    public MenuControl? Menucontrol;

    /// <summary>The scene controller's pool: sets whichever of the two it is, and clears the other.</summary>
    public EffectPoolControl? Pool
    {
        get => (EffectPoolControl?)Gamecontrol ?? Menucontrol;
        set
        {
            Gamecontrol = value as GameControl;
            Menucontrol = value as MenuControl;
        }
    }

    // Made once: an effect is shown many times a round, and each showing schedules its return.
    private readonly Action _addToList;

    protected PooledEffect() => _addToList = AddToList;

    protected override void OnEnable() => Invoke(_addToList, 1f);

    public void AddToList()
    {
        // Each controller named takes it back on its own, so an effect that names both is in both pools.
        if (Gamecontrol is { IsDestroyed: false }) ReturnTo(Gamecontrol);
        if (Menucontrol is { IsDestroyed: false }) ReturnTo(Menucontrol);
    }

    /// <summary>Hands this effect back to the pool of its kind.</summary>
    protected abstract void ReturnTo(EffectPoolControl pool);
}
