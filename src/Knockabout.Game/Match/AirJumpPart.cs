namespace Knockabout.Game.Match;

/// <summary>On every air-jump effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class AirJumpPart : PooledEffect
{
    protected override void ReturnTo(EffectPoolControl pool) => pool.AddJumpPart(SceneObject);
}
