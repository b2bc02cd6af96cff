using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;
using Knockabout.Game.Content;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // Canvas orders: the fight's interface, then the panels over it, then the curtain over everything.
    private const int HudOrder = 0;
    private const int PanelOrder = 10;
    private const int CurtainOrder = 50;
    private const int PauseOrder = 70;

    private sealed partial class Builder
    {
        public SceneObject IntroPanel = null!;
        public SceneObject GamePanel = null!;
        public SceneObject PauseButton = null!;
        public SceneObject HudCanvas = null!;
        public SceneObject PausePanel = null!;
        public SceneObject WinPanel1 = null!;
        public SceneObject WinPanel2 = null!;
        public SceneObject GoPanel = null!;
        public SceneObject ButtonPanel1 = null!;
        public SceneObject ButtonPanel2 = null!;
        public Image HealthFill1 = null!;
        public Image HealthFill2 = null!;
        public SceneObject[] RoundMarkers1 = [];
        public SceneObject[] RoundMarkers2 = [];
        public ClipPlayer Curtain = null!;

        /// <summary>Read only to name side 2 on the screen; the controller still decides the mode.</summary>
        private bool LabelsForBot => _e.Prefs.GetInt(PrefKeys.InBot, 0) == 1;

        private string Side2Name => LabelsForBot ? "CPU" : "PLAYER 2";

        // Against the computer the one player is "you".
        private string Side1Wins => LabelsForBot ? "YOU WIN" : "PLAYER 1 WINS";

        /// <summary>1 or 2 in an online match: this machine's side (its own name says so, its pause offers to leave).</summary>
        private int OnlineSide => MatchFeed.Of(_e).OnlineSide;

        /// <summary>A replay's winner's card offers it again instead of a new fight.</summary>
        private bool Replaying => MatchFeed.Of(_e).Replaying;

        public void Ui()
        {
            Hud();
            var panels = _ui.CanvasObject("PanelCanvas", PanelOrder);
            IntroPanel = Intro(panels);
            GamePanel = GameBar(panels);
            ButtonPanel1 = OnePlayerButtons(panels);
            ButtonPanel2 = TwoPlayerButtons(panels);
            WinPanel1 = Win(panels, "WinPanel1", Side1Wins, GamePalette.Side1.Label);
            WinPanel2 = Win(panels, "WinPanel2", Side2Name + " WINS", GamePalette.Side2.Label);
            GoPanel = Go(panels);
            // On a canvas of its own over every other one of the fight: paused in a knock-out, "K.O.!",
            // the replay's bars and the curtain stay under it.
            PausePanel = Pause(_ui.CanvasObject("PauseCanvas", PauseOrder));
            Curtain = LoadingCurtain();
        }

        private void Hud()
        {
            var hud = _ui.CanvasObject("HudCanvas", HudOrder);
            HudCanvas = hud.SceneObject;
            HealthFill1 = HealthBar(hud, "HealthBar1", left: true, OnlineSide == 1 ? "PLAYER 1 - YOU" : "PLAYER 1", GamePalette.Side1.Label, out RoundMarkers1);
            HealthFill2 = HealthBar(hud, "HealthBar2", left: false, OnlineSide == 2 ? "YOU - " + Side2Name : Side2Name, GamePalette.Side2.Label, out RoundMarkers2);
            if (Replaying)
            {
                // A replay says so, and how to steer it.
                _ui.Label(hud, "ReplayTag", "REPLAY", 40f, GamePalette.UiAccent, new Vector2(0.5f, 0f), new Vector2(0f, 158f), new Vector2(400f, 48f),
                    outline: 3f);
                _ui.Label(hud, "ReplayKeys", "SPACE PAUSE    RIGHT FASTER    LEFT 1X    ESC LEAVE", 18f, GamePalette.UiText, new Vector2(0.5f, 0f),
                    new Vector2(0f, 196f), new Vector2(700f, 24f), outline: 1.5f);
            }
            var fit = hud.SceneObject.AddComponent<Shell.HudFit>();
            fit.Canvas = hud.SceneObject.GetComponent<Canvas>()!;
            fit.Bar1 = HealthFill1.Transform.Parent!.SceneObject.GetComponent<UiRect>()!;
            fit.Bar2 = HealthFill2.Transform.Parent!.SceneObject.GetComponent<UiRect>()!;
            fit.Under1 = HealthFill1.Transform.Parent!.Find("Name")!.SceneObject.GetComponent<UiRect>();
            fit.Under2 = HealthFill2.Transform.Parent!.Find("Name")!.SceneObject.GetComponent<UiRect>();
            fit.MaxWidth = HealthBarSize.X + 8f;
            fit.Margin = HudMargin;
            // Half the pause control and a little air.
            fit.CentreGap = PauseButtonSize.X * 0.5f + 14f;
        }

        private Image HealthBar(Transform hud, string name, bool left, string who, Color nameColor, out SceneObject[] markers)
        {
            var corner = left ? new Vector2(0f, 0f) : new Vector2(1f, 0f);
            float dir = left ? 1f : -1f;
            var frame = _ui.Img(hud, name, corner, new Vector2(dir * HudMargin, HudMargin), HealthBarSize + new Vector2(8f, 8f),
                new Color(0.06f, 0.07f, 0.1f, 0.9f), UiKit.Rounded(HealthBarSize + new Vector2(8f, 8f), 10f));
            var inner = frame.Transform;
            // The insides follow the frame, which a narrow window shortens.
            var back = _ui.Img(inner, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, HealthBarSize, new Color(0.28f, 0.06f, 0.08f), UiKit.Rounded(HealthBarSize, 8f));
            back.GetComponent<UiRect>()!.Stretch(4f, 4f, 4f, 4f);
            var fill = _ui.Img(inner, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, HealthBarSize, HealthColors[4], UiKit.Rounded(HealthBarSize, 8f));
            fill.GetComponent<UiRect>()!.Stretch(4f, 4f, 4f, 4f);
            fill.FillMethod = FillMethod.Horizontal;
            // Each bar empties toward its own corner, so the gap opens in the middle of the screen.
            fill.FillOrigin = left ? FillOrigin.Start : FillOrigin.End;

            var nameAnchor = left ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
            _ui.Label(inner, "Name", who, 26f, nameColor, nameAnchor, new Vector2(dir * 4f, 30f), new Vector2(260f, 32f),
                left ? TextAlign.Left : TextAlign.Right);

            // Two slots per side at the bar's inner end; the gold marker inside a slot is what the controller shows.
            var innerEnd = left ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
            markers = new SceneObject[FightRules.RoundsToWin];
            for (int i = 0; i < FightRules.RoundsToWin; i++)
            {
                var slot = _ui.Img(inner, $"RoundSlot{i + 1}", innerEnd, new Vector2(-dir * (4f + 34f * i), 30f), new Vector2(26f, 26f),
                    new Color(0.06f, 0.07f, 0.1f, 0.85f), UiPictures.Disc);
                var marker = _ui.Img(slot.Transform, $"RoundMarker{i + 1}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f),
                    GamePalette.UiAccent, UiPictures.Disc);
                marker.SceneObject.SetActive(false);
                markers[i] = marker.SceneObject;
            }
            return fill;
        }

        // ---- the intro count; its clip calls clickPlay on each count and introFinish at the end

        private SceneObject Intro(Transform canvas)
        {
            var panel = _ui.Panel("IntroPanel", canvas);
            var relay = panel.AddComponent<IntroControl>();
            relay.Gamecontrol = Control;
            relay.ClickSound = ClickSound;
            UiContent.BuildIntroCount(_e, panel);
            return panel;
        }

        // ---- the loading curtain: closed when the scene appears, it opens; the round change closes it

        private ClipPlayer LoadingCurtain() => UiContent.BuildCurtain(_e, _ui.CanvasObject("CurtainCanvas", CurtainOrder));

        // ---- the bar during the fight: the pause control

        private SceneObject GameBar(Transform canvas)
        {
            var panel = _ui.Panel("GamePanel", canvas);
            PauseButton = MakeButton(panel.Transform, "PauseButton", "II", "ESC", new Vector2(0.5f, 0f), new Vector2(0f, 64f), PauseButtonSize,
                new Color(0.1f, 0.12f, 0.18f, 0.85f), () => Control.Choose(MatchChoice.Pause), onPress: false, [], wordSize: 30f).SceneObject;
            return panel;
        }

        // ---- fight buttons: one pair per fighter, keys printed on them

        private SceneObject OnePlayerButtons(Transform canvas)
        {
            // Against the bot both key pairs and both pads drive player 1.
            var panel = _ui.Panel("ButtonPanel1", canvas);
            var look = GamePalette.Side1;
            FightButton(panel, "JumpButton", "JUMP", "W / UP", left: true, inner: false, look.Gloves, () => Control.Press(MatchButtons.Jump1),
                [Key.W, Key.Up], [new PadBinding(0, PadButton.A), new PadBinding(1, PadButton.A)]);
            FightButton(panel, "PunchButton", "PUNCH", "S / DOWN", left: false, inner: false, look.Gloves, () => Control.Press(MatchButtons.Punch1),
                [Key.S, Key.Down], [new PadBinding(0, PadButton.X), new PadBinding(1, PadButton.X)]);
            return panel;
        }

        private SceneObject TwoPlayerButtons(Transform canvas)
        {
            var panel = _ui.Panel("ButtonPanel2", canvas);
            var c1 = GamePalette.Side1.Gloves;
            var c2 = GamePalette.Side2.Gloves;
            FightButton(panel, "Jump1Button", "JUMP", "W", left: true, inner: false, c1, () => Control.Press(MatchButtons.Jump1), [Key.W], [new PadBinding(0, PadButton.A)]);
            FightButton(panel, "Punch1Button", "PUNCH", "S", left: true, inner: true, c1, () => Control.Press(MatchButtons.Punch1), [Key.S], [new PadBinding(0, PadButton.X)]);
            FightButton(panel, "Punch2Button", "PUNCH", "DOWN", left: false, inner: true, c2, () => Control.Press(MatchButtons.Punch2), [Key.Down], [new PadBinding(1, PadButton.X)]);
            FightButton(panel, "Jump2Button", "JUMP", "UP", left: false, inner: false, c2, () => Control.Press(MatchButtons.Jump2), [Key.Up], [new PadBinding(1, PadButton.A)]);
            return panel;
        }

        private void FightButton(SceneObject panel, string name, string word, string keys, bool left, bool inner, Color color,
            Action press, Key[] boundKeys, PadBinding[] pads)
        {
            var corner = left ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
            float dir = left ? 1f : -1f;
            float x = HudMargin + FightButtonSize.X * 0.5f + (inner ? FightButtonSize.X + FightButtonGap : 0f);
            var pos = new Vector2(dir * x, -(HudMargin + FightButtonSize.Y * 0.5f));
            var b = MakeButton(panel.Transform, name, word, keys, corner, pos, FightButtonSize, color.WithAlpha(0.82f), press,
                onPress: true, boundKeys, pads);
            b.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        }

        // ---- pause: resume and menu

        private SceneObject Pause(Transform canvas)
        {
            var panel = _ui.Panel("PausePanel", canvas);
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.62f), takesPointer: true);
            _ui.Label(panel.Transform, "Title", "PAUSED", 76f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f),
                new Vector2(700f, 90f), outline: 3f);
            MakeButton(panel.Transform, "ResumeButton", "RESUME", "ESC", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), PanelButtonSize,
                GamePalette.Side1.Gloves.WithAlpha(0.92f), () => Control.Choose(MatchChoice.Resume), onPress: false, []);
            // Online, the menu ends the match for both: it says so.
            MakeButton(panel.Transform, "MenuButton", OnlineSide != 0 ? "LEAVE" : "MENU", "M", new Vector2(0.5f, 0.5f), new Vector2(0f, 96f), PanelButtonSize,
                new Color(0.2f, 0.24f, 0.32f, 0.95f), () => Control.Choose(MatchChoice.Menu), onPress: false, [Key.M]);
            if (OnlineSide != 0)
                _ui.Label(panel.Transform, "Both", "PAUSED FOR BOTH PLAYERS - EITHER ONE RESUMES", 22f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f),
                    new Vector2(0f, -88f), new Vector2(800f, 30f), outline: 1.5f);
            return panel;
        }

        // ---- the winner's card: fight again or back to the menu

        private SceneObject Win(Transform canvas, string name, string title, Color titleColor)
        {
            // The title over the ring and the two controls where the fight buttons were, so the
            // winner's celebration in the middle stays in view.
            var panel = _ui.Panel(name, canvas);
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.18f), takesPointer: true);
            _ui.Label(panel.Transform, "Title", title, 84f, titleColor, new Vector2(0.5f, 0f), new Vector2(0f, 150f),
                new Vector2(1000f, 100f), outline: 4f);
            var row = new Vector2(0.5f, 1f);
            float y = -(HudMargin + PanelButtonSize.Y * 0.5f + 20f);
            float x = PanelButtonSize.X * 0.5f + FightButtonGap;
            MakeButton(panel.Transform, "FightAgainButton", Replaying ? "WATCH AGAIN" : "FIGHT AGAIN", "ENTER", row, new Vector2(-x, y), PanelButtonSize,
                GamePalette.Side1.Gloves.WithAlpha(0.95f), () => Control.Choose(MatchChoice.FightAgain), onPress: false, [Key.Enter]).SceneObject
                .GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            MakeButton(panel.Transform, "MenuButton", "MENU", "M", row, new Vector2(x, y), PanelButtonSize,
                new Color(0.2f, 0.24f, 0.32f, 0.95f), () => Control.Choose(MatchChoice.Menu), onPress: false, [Key.M]).SceneObject
                .GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            if (OnlineSide != 0)
            {
                // Fighting again takes both players: the card says who is waiting for whom.
                var note = _ui.Label(panel.Transform, "RematchNote", "", 26f, GamePalette.UiAccent, row, new Vector2(0f, y - PanelButtonSize.Y * 0.5f - 30f),
                    new Vector2(1000f, 34f), outline: 2f);
                panel.AddComponent<RematchNote>().Line = note;
            }
            return panel;
        }

        // ---- after an advert: a card that gives time back when the player is ready

        private SceneObject Go(Transform canvas)
        {
            var panel = _ui.Panel("GoPanel", canvas);
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.55f), takesPointer: true);
            _ui.Label(panel.Transform, "Title", "READY?", 70f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f),
                new Vector2(600f, 84f), outline: 3f);
            MakeButton(panel.Transform, "GoButton", "GO!", "ENTER", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), PanelButtonSize,
                GamePalette.FightText.WithAlpha(0.95f), () => Control.Choose(MatchChoice.Go), onPress: false, [Key.Enter]);
            return panel;
        }
    }
}
