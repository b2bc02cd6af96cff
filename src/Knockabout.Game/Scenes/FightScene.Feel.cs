using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Knockabout.Game.Arena;
using Knockabout.Game.Match;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- the weight of a hit (real seconds)

    // Freeze frames: three or four frames for the body, six for the head, a quarter second for the
    // blow that ends the round. Game time stands still, so the shield's 0.25 s starts again after.
    private const float HeadHitStop = 0.1f;
    private const float BodyHitStop = 0.06f;
    private const float FinalHitStop = 0.25f;

    // The lens jolts by these many metres at its resting throw (about 1.2 cm a pixel there), the
    // same on the screen at any zoom.
    private const float HeadShake = 0.16f;
    private const float ChestShake = 0.1f;
    private const float MiddleShake = 0.08f;
    private const float FinalShake = 0.32f;
    private const float ShakeTime = 0.32f;
    private const float ShakeRate = 19f;

    /// <summary>The struck fighter glows white and fades back over this long.</summary>
    private const float FlashTime = 0.14f;
    private const float FlashStrength = 0.85f;

    /// <summary>After the final blow's freeze the ragdoll flies at a third of the pace for 0.6 s.</summary>
    private const float KnockOutSlowScale = 0.3f;
    private const float KnockOutSlowTime = 0.6f;

    // ---------------------------------------------------------------- round-change titles

    /// <summary>Over the curtain, so the next round's name reads on the closed curtain too.</summary>
    private const int TitleOrder = 60;

    /// <summary>Real seconds of "K.O.!": through the freeze and the slow motion, a beat more.</summary>
    private const float KnockOutTitleTime = 1.3f;

    /// <summary>"K.O.!" over the fighters' heads; the round's name above the curtain's own title.</summary>
    private const float KnockOutTitleHeight = 0.38f;
    private const float RoundTitleHeight = 0.3f;

    /// <summary>The next round's name fills the second the curtain stays closed.</summary>
    private const float RoundTitleTime = 1f;

    private sealed partial class Builder
    {
        public ImpactFeel Impact = null!;
        public RoundTitles Titles = null!;

        public void Feel()
        {
            var rig = CameraFollow.SceneObject;
            Impact = rig.AddComponent<ImpactFeel>();
            Impact.Lens = rig.Transform.GetChild(0).SceneObject;
            Impact.Fighters = [P1, P2, Bot];
            (Impact.HeadStop, Impact.BodyStop, Impact.FinalStop) = (HeadHitStop, BodyHitStop, FinalHitStop);
            (Impact.HeadShake, Impact.ChestShake, Impact.MiddleShake, Impact.FinalShake) = (HeadShake, ChestShake, MiddleShake, FinalShake);
            (Impact.ShakeTime, Impact.ShakeRate) = (ShakeTime, ShakeRate);
            (Impact.FlashTime, Impact.FlashStrength) = (FlashTime, FlashStrength);
            (Impact.SlowScale, Impact.SlowTime) = (KnockOutSlowScale, KnockOutSlowTime);

            var canvas = _ui.CanvasObject("TitleCanvas", TitleOrder);
            Titles = canvas.SceneObject.AddComponent<RoundTitles>();
            Titles.KoText = Title(canvas, "KoTitle", "K.O.!", 210f, KnockOutTitleHeight);
            Titles.RoundText = Title(canvas, "RoundTitle", "ROUND 2", 150f, RoundTitleHeight);
            (Titles.KoTime, Titles.RoundTime) = (KnockOutTitleTime, RoundTitleTime);
            Titles.KoColor = GamePalette.FightText;
            Titles.RoundColor = GamePalette.CountText;

            Control.Impact = Impact;
            Control.Titles = Titles;
        }

        // As big and as heavily outlined as the intro's count.
        private Text Title(Transform canvas, string name, string word, float size, float height)
        {
            var t = _ui.Label(canvas, name, word, size, GamePalette.CountText, new Vector2(0.5f, height), Vector2.Zero, new Vector2(1200f, 320f),
                outline: 6f, pivot: new Vector2(0.5f, 0.5f));
            t.OutlineColor = new Color(0.08f, 0.06f, 0.1f);
            t.SceneObject.SetActive(false);
            return t;
        }
    }
}
