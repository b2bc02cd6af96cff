using System.Numerics;
using Knockabout.Engine;
using Knockabout.Game.content;
using Knockabout.Game.match;

namespace Knockabout.Game.scenes;

public static partial class FightScene
{
    /// <summary>Effects waiting in each pool when the round starts; the pool tops itself up beyond that.</summary>
    private const int PoolStart = 3;

    /// <summary>Where the confetti of the fight's winner comes from: high over each corner of the ring.</summary>
    private static readonly Vector3 ConfettiLeft = new(-ArenaHalfWidth + 1.2f, ArenaHeight - 3f, 0f);

    private static readonly Vector3 ConfettiRight = new(ArenaHalfWidth - 1.2f, ArenaHeight - 3f, 0f);

    private sealed partial class Builder
    {
        public SceneObject AirJumpTemplate = null!;
        public SceneObject HitTemplate = null!;
        public SceneObject BonusTakeTemplate = null!;
        public SceneObject WinPart1 = null!;
        public SceneObject WinPart2 = null!;
        public List<SceneObject> AirJumpPool = [];
        public List<SceneObject> HitPool = [];
        private SceneObject _effects = null!;

        public void Effects()
        {
            _effects = _e.CreateObject("Effects");
            AirJumpTemplate = AirJump("airJumpPrefab");
            HitTemplate = Hit("hitPrefab");
            for (int i = 0; i < PoolStart; i++)
            {
                AirJumpPool.Add(AirJump($"airJumpPart{i + 1}"));
                HitPool.Add(Hit($"hitPart{i + 1}"));
            }
            BonusTakeTemplate = Closing(Under(EffectBuilder.BonusTake(_e)));
            WinPart1 = Under(EffectBuilder.Confetti(_e, "winPart1", ConfettiLeft, seed: 1));
            WinPart2 = Under(EffectBuilder.Confetti(_e, "winPart2", ConfettiRight, seed: 2));
        }

        /// <summary>The dust of a ground jump; one per fighter, shown at its feet and hidden on landing.</summary>
        private SceneObject GroundJumpEffect(string fighterName) => Under(EffectBuilder.GroundJump(_e, fighterName + "JumpPart"));

        // Pooled effects go back to the controller's pool a second after they show; their clip closes them just before.
        private SceneObject AirJump(string name)
        {
            var o = Closing(Under(EffectBuilder.AirJump(_e, name)));
            o.AddComponent<airJumpPart>().gamecontrol = Control;
            return o;
        }

        private SceneObject Hit(string name)
        {
            var o = Closing(Under(EffectBuilder.Hit(_e, name)));
            o.AddComponent<hitPart>().gamecontrol = Control;
            return o;
        }

        // The effect's clip calls "closePart"; the closer switches its own effect off.
        private static SceneObject Closing(SceneObject effect)
        {
            effect.AddComponent<partControl>().mainGame = effect;
            return effect;
        }

        // Kept under one parent for a tidy scene; the parent never moves, so world poses are unchanged.
        private SceneObject Under(SceneObject effect)
        {
            effect.Transform.SetParent(_effects.Transform, keepWorldPose: true);
            return effect;
        }
    }
}
