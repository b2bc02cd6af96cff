using System.Numerics;
using Knockabout.Engine;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    /// <summary>Effects waiting in each pool at load; the pool tops itself up beyond that.</summary>
    internal const int PoolStart = 3;

    /// <summary>
    /// The fight's pools at load: every showing lasts a second, and a round of two mashing players
    /// rarely has more out at once, so no copy need be made (and allocated) inside a round.
    /// </summary>
    internal const int FightAirJumpPoolStart = 16, FightHitPoolStart = 10;

    /// <summary>Where the confetti of the fight's winner comes from: high over each corner of the ring.</summary>
    private static readonly Vector3 ConfettiLeft = new(-ArenaHalfWidth + 1.2f, ArenaHeight - 3f, 0f);

    private static readonly Vector3 ConfettiRight = new(ArenaHalfWidth - 1.2f, ArenaHeight - 3f, 0f);

    private sealed partial class Builder
    {
        public EffectShelf Shelf = null!;
        public SceneObject BonusTakeTemplate = null!;
        public SceneObject WinPart1 = null!;
        public SceneObject WinPart2 = null!;

        public void Effects()
        {
            Shelf = new EffectShelf(_e, Control, FightAirJumpPoolStart, FightHitPoolStart);
            BonusTakeTemplate = EffectShelf.Closing(Shelf.Under(EffectBuilder.BonusTake(_e)));
            WinPart1 = Shelf.Under(EffectBuilder.Confetti(_e, "winPart1", ConfettiLeft, seed: 1));
            WinPart2 = Shelf.Under(EffectBuilder.Confetti(_e, "winPart2", ConfettiRight, seed: 2));
        }
    }
}

/// <summary>
/// A scene's effects under one parent: the air-jump and hit templates with their pools, owned by the
/// scene's controller, and the ground-jump dust of each fighter.
/// </summary>
internal sealed class EffectShelf
{
    private readonly World _e;
    private readonly SceneObject _root;
    private readonly EffectPoolControl _pools;

    public readonly SceneObject AirJumpTemplate;
    public readonly SceneObject HitTemplate;
    public readonly List<SceneObject> AirJumpPool = [];
    public readonly List<SceneObject> HitPool = [];

    /// <summary>Builds the templates and the starting pools; pooled effects report back to the given controller.</summary>
    public EffectShelf(World engine, EffectPoolControl pools, int airJumps = FightScene.PoolStart, int hits = FightScene.PoolStart)
    {
        _e = engine;
        _pools = pools;
        _root = engine.CreateObject("Effects");
        AirJumpTemplate = AirJump("airJumpPrefab");
        HitTemplate = Hit("hitPrefab");
        for (int i = 0; i < Math.Max(airJumps, hits); i++)
        {
            if (i < airJumps) AirJumpPool.Add(AirJump($"airJumpPart{i + 1}"));
            if (i < hits) HitPool.Add(Hit($"hitPart{i + 1}"));
        }
    }

    /// <summary>The dust of a ground jump; one per fighter, shown at its feet and hidden on landing.</summary>
    public SceneObject GroundJump(string fighterName) => Under(EffectBuilder.GroundJump(_e, fighterName + "JumpPart"));

    // Pooled effects go back to the controller's pool a second after they show; their clip closes them just before.
    private SceneObject AirJump(string name)
    {
        var o = Closing(Under(EffectBuilder.AirJump(_e, name)));
        var part = o.AddComponent<AirJumpPart>();
        part.Pool = _pools;
        return o;
    }

    private SceneObject Hit(string name)
    {
        var o = Closing(Under(EffectBuilder.Hit(_e, name)));
        var part = o.AddComponent<HitPart>();
        part.Pool = _pools;
        return o;
    }

    /// <summary>The effect's clip calls "closePart"; the closer switches its own effect off.</summary>
    public static SceneObject Closing(SceneObject effect)
    {
        effect.AddComponent<PartControl>().MainGame = effect;
        return effect;
    }

    /// <summary>Kept under one parent for a tidy scene; the parent never moves, so world poses are unchanged.</summary>
    public SceneObject Under(SceneObject effect)
    {
        effect.Transform.SetParent(_root.Transform, keepWorldPose: true);
        return effect;
    }
}
