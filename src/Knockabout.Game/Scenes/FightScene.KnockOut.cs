using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- the knock-out, again

    /// <summary>About a third of the pace: slow enough to see the glove land, quick enough to stay a beat.</summary>
    private const float KoReplaySpeed = 0.35f;

    /// <summary>The run-up to the blow, and enough of the fall to see the boxer go.</summary>
    private const float KoReplayBefore = 2.5f;
    private const float KoReplayAfter = 0.5f;

    /// <summary>Presses in the first moment are the buttons still being mashed from the fight.</summary>
    private const float KoReplaySkipGrace = 0.35f;

    // Low and close: the lens a hand over the mat, looking up at the boxers from seven metres or
    // more (as far as it takes to keep both in), turned a little so the figures show their depth.
    private const float KoReplayEyeHeight = 0.2f;
    private const float KoReplayAimHeight = 1.05f;
    private const float KoReplayYaw = 14f;
    private const float KoReplayFieldOfView = 22f;
    private const float KoReplayNearest = 7f;
    private const float KoReplayFarthest = 30f;
    private const float KoReplayMargin = 1.1f;
    private const float KoReplayPushIn = 0.15f;
    private const float KoReplayFollowRate = 4f;

    /// <summary>Over the fight's panels, under the curtain and the titles.</summary>
    private const int KoReplayOrder = 40;

    /// <summary>Height of each letterbox bar on the 720 reference.</summary>
    private const float KoReplayBar = 84f;

    private sealed partial class Builder
    {
        public KnockOutReplay Replay = null!;

        public void KnockOutReplay()
        {
            var canvas = _ui.CanvasObject("KoReplayCanvas", KoReplayOrder);
            var overlay = _ui.Panel("KoReplay", canvas);
            var bars = new Color(0.02f, 0.02f, 0.03f, 1f);
            var top = Bar(overlay.Transform, "TopBar", atTop: true, bars);
            var bottom = Bar(overlay.Transform, "BottomBar", atTop: false, bars);

            var dot = _ui.Img(top.Transform, "RecordDot", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(22f, 22f),
                GamePalette.FightText, UiPictures.Disc, pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(top.Transform, "KoReplayTag", "REPLAY", 46f, GamePalette.UiAccent, new Vector2(0f, 0.5f), new Vector2(64f, 0f),
                new Vector2(300f, 60f), TextAlign.Left, outline: 3f, pivot: new Vector2(0f, 0.5f));
            _ui.Label(bottom.Transform, "KoReplayHint", "ANY KEY TO SKIP", 20f, GamePalette.UiText, new Vector2(1f, 0.5f), new Vector2(-40f, 0f),
                new Vector2(400f, 30f), TextAlign.Right, outline: 1.5f, pivot: new Vector2(1f, 0.5f));
            var line = _ui.Img(bottom.Transform, "KoReplayProgress", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 4f), GamePalette.UiAccent);
            var rect = line.GetComponent<UiRect>()!;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f));
            line.FillMethod = FillMethod.Horizontal;
            line.FillAmount = 0f;

            Replay = Control.SceneObject.AddComponent<KnockOutReplay>();
            Replay.Control = Control;
            Replay.Overlay = overlay;
            Replay.RecordDot = dot.SceneObject;
            Replay.Progress = line;
            Replay.HideWhileShowing = [HudCanvas, PauseButton];
            Replay.SlowSounds = [SlowSound("slowBlow1"), SlowSound("slowBlow2")];
            Replay.PlaySpeed = KoReplaySpeed;
            (Replay.Before, Replay.After, Replay.SkipGrace) = (KoReplayBefore, KoReplayAfter, KoReplaySkipGrace);
            (Replay.ViewHeight, Replay.AimHeight, Replay.ViewYaw, Replay.ViewFieldOfView) =
                (KoReplayEyeHeight, KoReplayAimHeight, KoReplayYaw, KoReplayFieldOfView);
            (Replay.NearestView, Replay.FarthestView, Replay.ViewMargin) = (KoReplayNearest, KoReplayFarthest, KoReplayMargin);
            (Replay.PushIn, Replay.ViewFollowRate) = (KoReplayPushIn, KoReplayFollowRate);
        }

        // A full-width band along the top or the bottom edge.
        private SceneObject Bar(Transform parent, string name, bool atTop, Color color)
        {
            var img = _ui.Img(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, color);
            var rect = img.GetComponent<UiRect>()!;
            float y = atTop ? 0f : 1f;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y));
            rect.SizeDelta = new Vector2(0f, KoReplayBar);
            rect.AnchoredPosition = Vector2.Zero;
            return img.SceneObject;
        }

        // The clip is the blow's own, put in as the replay reaches it; the music dips under it.
        private AudioSource SlowSound(string name)
        {
            var s = _e.CreateObject(name, Sounds.Root.Transform).AddComponent<AudioSource>();
            s.Group = AudioGroup.Effects;
            s.DuckMusic = 6f;
            return s;
        }
    }
}
