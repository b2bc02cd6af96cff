namespace Knockabout.Game.Match;

/// <summary>On every hit effect: goes back to its controller's pool a second after it is shown.</summary>
public sealed class HitPart : PooledEffect
{
    protected override void ReturnTo(EffectPoolControl pool) => pool.AddHitPart(SceneObject);
}
