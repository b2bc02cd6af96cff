/*
 * Builds the title screen's interface: the title, the row of choices, the settings, ready and
 * replays cards, and the curtain on its own canvas. Ui runs the builders in turn and keeps their
 * results in Builder's fields, which WireController later copies into MenuControl and
 * SettingControl. MakeController must have run before, because buttons bind methods of Control,
 * Settings and Replays as they are made. Clickable pieces shown here go through MakeButton, which
 * joins face, sounds, action and keys. Positions are offsets from an anchor whose y is 0 at the
 * top and 1 at the bottom, so a negative y climbs from the lower edge.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Net;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class MenuScene
{
    // ---------------------------------------------------------------- layout (canvas units, 1280 x 720)

    // Canvas orders: the menu, then the curtain over it; adverts draw over both.
    private const int MenuOrder = 10;
    private const int CurtainOrder = 50;

    /// <summary>
    /// Gap between the window's edges and the gear and replays buttons. FitToWindow also counts it
    /// into the title's room and the row's width, so a change here moves the narrow-window limits
    /// too.
    /// </summary>
    private const float Margin = 36f;

    /// <summary>Bottom space kept free for the banner strip (72 units) and a little air above it.</summary>
    private const float BannerRoom = 72f + 26f;

    /// <summary>
    /// With centres 206 from the middle and a half width of 180, the two choices leave 2 * (206 -
    /// 180) = 52 units between them. Half the height is added to BannerRoom so that the lower edge,
    /// not the centre, clears the banner.
    /// </summary>
    private static readonly Vector2 ChoiceSize = new(360f, 104f);

    /// <summary>Distance from the screen's centre line to each choice's centre.</summary>
    private const float ChoiceSpread = 206f;

    private static readonly Vector2 GearSize = new(92f, 92f);
    // The card stands clear of the banner strip along the bottom.
    private static readonly Vector2 CardSize = new(640f, 620f);
    /// <summary>
    /// On the 720-unit canvas the centre moves from 360 to 320, so the 620-unit card spans 10 to
    /// 630 and leaves 90 units below it, more than the banner's 72.
    /// </summary>
    private static readonly Vector2 CardOffset = new(0f, -40f);
    /// <summary>
    /// Must stay lower than SwitchStep: 76 against 84 leaves 8 units between rows. The width is
    /// shared by the icon, the word and the badge, whose offsets in Switch and Look are fixed
    /// numbers and do not follow a change here.
    /// </summary>
    private static readonly Vector2 SwitchSize = new(480f, 76f);

    /// <summary>Centre-to-centre distance of the settings' switch rows.</summary>
    private const float SwitchStep = 84f;
    /// <summary>
    /// Shared by both BACK buttons and GO!, whose labels take their width from it.
    /// </summary>
    private static readonly Vector2 SmallButtonSize = new(260f, 72f);
    /// <summary>
    /// Besides the button itself, this feeds RowWidth and Rise in FitToWindow, which use it for the
    /// side buttons.
    /// </summary>
    private static readonly Vector2 ReplaysButtonSize = new(180f, 72f);
    private static readonly Vector2 ReplaysCardSize = new(820f, 560f);
    /// <summary>
    /// Rows start 112 units down the card and step by 52 + 8 = 60, so the sixth spans 412 to 464.
    /// BACK begins at 560 - 56 - 36 = 468, which leaves no room for a seventh row or a taller one.
    /// </summary>
    private static readonly Vector2 ReplayRowSize = new(740f, 52f);

    /// <summary>Saved fights the card lists at once, newest first.</summary>
    private const int ReplayRows = 6;

    /// <summary>
    /// TitleWordWidth below is the measured width at this size, so the two must change together or
    /// the fitting works from a wrong width.
    /// </summary>
    private const float TitleSize = 132f;

    /// <summary>How wide the title's word is drawn at its size, outline included.</summary>
    private const float TitleWordWidth = 900f;
    /// <summary>
    /// Used for the pill's rectangle, for its rounded picture and for the tagline's width, so that
    /// the three agree.
    /// </summary>
    private static readonly Vector2 TaglineBack = new(700f, 46f);

    // Title colours: the accent over a deep red drop, as if printed on a fight poster.
    private static readonly Color TitleShadow = Color.Hex("#7a0d1c");
    private static readonly Color ButtonSlate = new(0.16f, 0.19f, 0.27f, 0.96f);
    private static readonly Color OnBadge = Color.Hex("#2fbf71");
    private static readonly Color OffBadge = Color.Hex("#6b7280");

    private sealed partial class Builder
    {
        /// <summary>
        /// The panels stay null until Ui assigns them. WireController copies the references once,
        /// so it has to run after Ui or the controller would receive nulls.
        /// </summary>
        public SceneObject MenuPanel = null!;
        public SceneObject SettingsPanel = null!;
        public SceneObject GoPanel = null!;
        public SceneObject ReplaysPanel = null!;
        /// <summary>
        /// Set by MakeController, not by Ui: Menu binds its Open method and ReplaysCard its Pick
        /// and Close, so the component must exist first.
        /// </summary>
        public ReplayList Replays = null!;
        /// <summary>
        /// Each pair is the two looks of one settings switch, returned by Switch and passed on to
        /// SettingControl by WireController.
        /// </summary>
        public SceneObject SoundOn = null!, SoundOff = null!, MusicOn = null!, MusicOff = null!, SmoothOn = null!, SmoothOff = null!, ShakeOn = null!, ShakeOff = null!,
            RumbleOn = null!, RumbleOff = null!;
        public ClipPlayer Curtain = null!;

        /// <summary>
        /// The order matters: Menu must fill MenuPanel before FitToWindow searches it for buttons
        /// and before ReplaysCard hands it to the replay list.
        /// </summary>
        public void Ui()
        {
            var canvas = _ui.CanvasObject("MenuCanvas", MenuOrder);
            var title = Title(canvas);
            MenuPanel = Menu(canvas);
            FitToWindow(canvas, title);
            SettingsPanel = SettingsCard(canvas);
            GoPanel = Go(canvas);
            ReplaysPanel = ReplaysCard(canvas);
            OnlinePanel = OnlineCard(canvas);
            // Every scene opens with the curtain lifting; a fight choice drops it again.
            Curtain = UiContent.BuildCurtain(_e, _ui.CanvasObject("CurtainCanvas", CurtainOrder));
        }

        // ---- the name over the hall, with a deep red drop under it

        private Transform Title(Transform canvas)
        {
            var title = _ui.Group(canvas, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1280f, 220f), pivot: new Vector2(0.5f, 0f));
            // The same word, 8 units lower and without an outline. It is made before the accent
            // word so that it lies behind it as the drop.
            _ui.Label(title, "Shadow", "KNOCKABOUT", TitleSize, TitleShadow, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(1200f, 150f),
                outline: 0f);
            _ui.Label(title, "Name", "KNOCKABOUT", TitleSize, GamePalette.UiAccent, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1200f, 150f),
                outline: 5f);
            // A dark pill keeps the small line readable over any room's stands.
            var pill = _ui.Img(title, "TaglineBack", new Vector2(0.5f, 0f), new Vector2(0f, 154f), TaglineBack, new Color(0.04f, 0.05f, 0.09f, 0.72f),
                UiKit.Rounded(TaglineBack, 22f), pivot: new Vector2(0.5f, 0f));
            // A child of the pill and centred on it, so the line follows when the pill moves.
            _ui.Label(pill.Transform, "Tagline", "TWO BUTTONS.  ONE RING.  BEST OF THREE.", 28f, GamePalette.UiText, new Vector2(0.5f, 0.5f),
                Vector2.Zero, new Vector2(TaglineBack.X, 36f), outline: 2f);
            return title;
        }

        // ---- on a narrow window: the side buttons go up a row, the title shrinks clear of the gear

        private void FitToWindow(Transform canvas, Transform title)
        {
            // Only the measures are set here; the component does the fitting from them. They
            // repeat the layout that Menu builds, so a change there usually needs one here.
            var fit = canvas.SceneObject.AddComponent<Shell.MenuFit>();
            fit.Canvas = canvas.SceneObject.GetComponent<Canvas>()!;
            fit.Title = title;
            // The buttons are looked up by name among the menu panel's children. Renaming either
            // one where it is made breaks this lookup, and the null-forgiving marks mean it would
            // surface only as an exception while the scene is built.
            fit.Sides = [.. new[] { "ReplaysButton", "OnlineButton" }.Select(n => MenuPanel.Transform.Find(n)!.SceneObject.GetComponent<UiRect>()!)];
            fit.TitleWidth = TitleWordWidth;
            // What the gear takes up from the window's right edge, plus a 12-unit gap: 36 + 92 +
            // 12 = 140.
            fit.TitleRoom = Margin + GearSize.X + 12f;
            // Width at which the bottom row fits on one line. Half of it runs from the centre
            // through a choice, a 12-unit gap, a side button and the margin: 206 + 180 + 12 + 180
            // + 36 = 614, so 1228 in full, inside the 1280-unit canvas.
            fit.RowWidth = 2f * (ChoiceSpread + ChoiceSize.X * 0.5f + 12f + ReplaysButtonSize.X + Margin);
            // The same sum as y in Menu, -(98 + 52) = -150, and it has to stay equal to it.
            fit.RowY = -(BannerRoom + ChoiceSize.Y * 0.5f);
            // Lifts a side button from the choices' centre line to 16 units above their top edge:
            // 52 + 16 + 36 = 104 between centres.
            fit.Rise = ChoiceSize.Y * 0.5f + 16f + ReplaysButtonSize.Y * 0.5f;
        }

        // ---- the choices along the bottom, the gear in the corner

        private SceneObject Menu(Transform canvas)
        {
            var panel = _ui.Panel("MenuPanel", canvas, active: true);
            // Anchored to the bottom centre, so the choices keep their distance from the lower
            // edge and lie evenly about the middle.
            var row = new Vector2(0.5f, 1f);
            float y = -(BannerRoom + ChoiceSize.Y * 0.5f);
            Choice(panel, "OnePlayerButton", "1 PLAYER", "VS CPU  -  KEY 1", new Vector2(-ChoiceSpread, y),
                GamePalette.Side1.Gloves, Control.SinglePlayer, [Key.D1]);
            Choice(panel, "TwoPlayerButton", "2 PLAYERS", "KEY 2 / ENTER", new Vector2(ChoiceSpread, y),
                GamePalette.Side2.Gloves, Control.TwoPlayer, [Key.D2, Key.Enter]);

            // Pivoted at its centre, which therefore lies 36 + 46 = 82 units from the top and
            // right edges. S opens the settings here and is bound again on their BACK button, so
            // one key goes both ways.
            var gear = MakeButton(panel.Transform, "SettingsButton", new Vector2(1f, 0f), new Vector2(-Margin - GearSize.X * 0.5f, Margin + GearSize.Y * 0.5f),
                GearSize, ButtonSlate, Control.SettingsOpen, [Key.S], pivot: new Vector2(0.5f, 0.5f));
            _ui.Img(gear.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, -9f), new Vector2(54f, 54f), GamePalette.UiText, MenuPictures.Gear);
            // The saved fights, in the corner left of the choices.
            var replays = MakeButton(panel.Transform, "ReplaysButton", new Vector2(0f, 1f), new Vector2(Margin + ReplaysButtonSize.X * 0.5f, y),
                ReplaysButtonSize, ButtonSlate, Replays.Open, [Key.R], pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(replays.Transform, "Word", "REPLAYS", 28f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f),
                new Vector2(ReplaysButtonSize.X, 34f));
            _ui.Label(replays.Transform, "Keys", "R", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f),
                new Vector2(ReplaysButtonSize.X, 22f), outline: 1.5f);
            // Takes the same y to share the row. It must add a child named "OnlineButton" to this
            // panel, since FitToWindow looks for that name.
            OnlineButton(panel, y);
            _ui.Label(gear.Transform, "Keys", "S", 18f, GamePalette.UiAccent, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(80f, 22f),
                outline: 1.5f);
            return panel;

            // Uses the enclosing row anchor, so position counts from the bottom centre. The word
            // sits above the middle and the key hint below it.
            void Choice(SceneObject parent, string name, string word, string keys, Vector2 position, Color color, Action click, Key[] bound)
            {
                var b = MakeButton(parent.Transform, name, row, position, ChoiceSize, color.WithAlpha(0.94f), click, bound, pivot: new Vector2(0.5f, 0.5f));
                _ui.Label(b.Transform, "Word", word, 44f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(ChoiceSize.X, 52f),
                    outline: 2.5f);
                _ui.Label(b.Transform, "Keys", keys, 20f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(ChoiceSize.X, 24f),
                    outline: 1.5f);
            }
        }

        // ---- settings: the two switches, each with its on and its off look, and the way back

        private SceneObject SettingsCard(Transform canvas)
        {
            var panel = _ui.Panel("SettingsPanel", canvas);
            // Takes the pointer across the whole screen, so clicks beside the card do not reach
            // the menu's buttons.
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.55f), takesPointer: true);
            // Opaque: nothing of the title screen may show through the card.
            var card = _ui.Img(panel.Transform, "Card", new Vector2(0.5f, 0.5f), CardOffset, CardSize, GamePalette.UiPanel.WithAlpha(1f),
                UiKit.Rounded(CardSize, 28f)).Transform;
            _ui.Label(card, "Title", "SETTINGS", 48f, GamePalette.UiAccent, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(CardSize.X, 60f),
                outline: 2.5f);

            // Five rows of one size on one centre line, the same step apart.
            float Row(int i) => (i - 2) * SwitchStep - 12f;
            (SoundOn, SoundOff) = Switch(card, "SoundButton", "SOUND", "KEY 1", new Vector2(0f, Row(0)), Settings.SoundButton, Key.D1,
                MenuPictures.SoundOn, MenuPictures.SoundOff);
            (MusicOn, MusicOff) = Switch(card, "MusicButton", "MUSIC", "KEY 2", new Vector2(0f, Row(1)), Settings.MusicButton, Key.D2,
                MenuPictures.MusicOn, MenuPictures.MusicOff);
            // The window's edges are set as it opens: a change shows from the next start.
            (SmoothOn, SmoothOff) = Switch(card, "SmoothButton", "SMOOTH EDGES", "KEY 3 - NEXT START", new Vector2(0f, Row(2)), Settings.SmoothButton,
                Key.D3, MenuPictures.SmoothOn, MenuPictures.SmoothOff, wordSize: 28f);
            (ShakeOn, ShakeOff) = Switch(card, "ShakeButton", "SHAKE", "KEY 4", new Vector2(0f, Row(3)), Settings.ShakeButton, Key.D4,
                MenuPictures.ShakeOn, MenuPictures.ShakeOff);
            (RumbleOn, RumbleOff) = Switch(card, "RumbleButton", "PAD RUMBLE", "KEY 5", new Vector2(0f, Row(4)), Settings.RumbleButton, Key.D5,
                MenuPictures.RumbleOn, MenuPictures.RumbleOff, wordSize: 32f);

            // Its top edge is 310 - 50 - 36 = 224 units below the card's centre. The last switch
            // row is centred at (4 - 2) * 84 - 12 = 156 and ends at 194, which leaves 30 units
            // between them.
            var back = MakeButton(card, "BackButton", new Vector2(0.5f, 1f), new Vector2(0f, -50f), SmallButtonSize, GamePalette.Side1.Gloves.WithAlpha(0.95f),
                Control.SettingsClose, [Key.S, Key.Backspace], pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(back.Transform, "Word", "BACK", 32f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -9f), new Vector2(SmallButtonSize.X, 38f));
            _ui.Label(back.Transform, "Keys", "S", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(SmallButtonSize.X, 22f),
                outline: 1.5f);
            return panel;
        }

        /// <summary>A switch row; returns its on look and its off look (the settings show exactly one of each).</summary>
        private (SceneObject On, SceneObject Off) Switch(Transform card, string name, string word, string keys, Vector2 position, Action click,
            Key key, Picture onIcon, Picture offIcon, float wordSize = 38f)
        {
            // The button, word and key hint are made once and serve both states; only the icon and
            // the badge come in two versions.
            var b = MakeButton(card, name, new Vector2(0.5f, 0.5f), position, SwitchSize, ButtonSlate, click, [key]).Transform;
            // The icon ends at 24 + 68 = 92, so the word starts 20 units after it and may run to
            // 112 + 220 = 332. The badge begins at 480 - 22 - 112 = 346, which is why longer words
            // pass a smaller wordSize.
            _ui.Label(b, "Word", word, wordSize, GamePalette.UiText, new Vector2(0f, 0.5f), new Vector2(112f, -10f), new Vector2(220f, 44f), TextAlign.Left,
                pivot: new Vector2(0f, 0.5f));
            _ui.Label(b, "Keys", keys, 18f, GamePalette.UiAccent, new Vector2(0f, 0.5f), new Vector2(112f, 22f), new Vector2(220f, 22f), TextAlign.Left,
                outline: 1.5f, pivot: new Vector2(0f, 0.5f));
            // Both looks are created on the same spot and neither is hidden here; choosing the one
            // to show is left to the holder of the pair.
            return (Look(b, "On", onIcon, "ON", OnBadge, GamePalette.UiText), Look(b, "Off", offIcon, "OFF", OffBadge, new Color(0.75f, 0.77f, 0.8f)));
        }

        /// <summary>
        /// Puts the icon and the badge under one parent object, so a single switch of that object
        /// shows or hides the whole state.
        /// </summary>
        private SceneObject Look(Transform button, string name, Picture icon, string state, Color badge, Color iconColor)
        {
            var look = _e.CreateObject(name, button);
            // Fills the button, so the children's anchors refer to the button's own edges.
            look.AddComponent<UiRect>().Stretch();
            _ui.Img(look.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(68f, 68f), iconColor, icon, pivot: new Vector2(0f, 0.5f));
            var pill = _ui.Img(look.Transform, "Badge", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(112f, 54f), badge, UiKit.Rounded(new Vector2(112f, 54f), 26f),
                pivot: new Vector2(1f, 0.5f));
            _ui.Label(pill.Transform, "State", state, 28f, GamePalette.UiText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112f, 40f), outline: 1.5f);
            return look;
        }

        // ---- the saved fights: one row each, newest first, a key per row

        private SceneObject ReplaysCard(Transform canvas)
        {
            var panel = _ui.Panel("ReplaysPanel", canvas);
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.55f), takesPointer: true);
            var card = _ui.Img(panel.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), ReplaysCardSize, GamePalette.UiPanel.WithAlpha(0.97f),
                UiKit.Rounded(ReplaysCardSize, 28f)).Transform;
            _ui.Label(card, "Title", "REPLAYS", 48f, GamePalette.UiAccent, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(ReplaysCardSize.X, 60f),
                outline: 2.5f);
            // Parallel arrays: index i in both is the row that calls Pick(i), and the replay list
            // receives them together.
            var rows = new SceneObject[ReplayRows];
            var texts = new Text[ReplayRows];
            for (int i = 0; i < ReplayRows; i++)
            {
                // A for loop has one variable for all its passes, so a lambda that captured i
                // would see its final value and every row would call Pick(6). The copy gives each
                // row its own number.
                int row = i;
                // The key is counted up from D1, so row 0 gets D1 and row 5 gets D6. This relies
                // on the digit keys having consecutive values in the enum.
                var b = MakeButton(card, $"ReplayRow{i + 1}", new Vector2(0.5f, 0f), new Vector2(0f, 112f + i * (ReplayRowSize.Y + 8f)), ReplayRowSize,
                    ButtonSlate, () => Replays.Pick(row), [(Key)((int)Key.D1 + i)], pivot: new Vector2(0.5f, 0f));
                texts[i] = _ui.Label(b.Transform, "Word", "", 26f, GamePalette.UiText, new Vector2(0f, 0.5f), new Vector2(24f, 0f),
                    new Vector2(ReplayRowSize.X - 140f, 34f), TextAlign.Left, pivot: new Vector2(0f, 0.5f));
                _ui.Label(b.Transform, "Keys", $"KEY {i + 1}", 18f, GamePalette.UiAccent, new Vector2(1f, 0.5f), new Vector2(-20f, 0f),
                    new Vector2(100f, 24f), TextAlign.Right, outline: 1.5f, pivot: new Vector2(1f, 0.5f));
                rows[i] = b.SceneObject;
            }
            var status = _ui.Label(card, "Status", "", 20f, GamePalette.UiAccent, new Vector2(0.5f, 1f), new Vector2(0f, -118f),
                new Vector2(ReplaysCardSize.X - 40f, 26f), outline: 1.5f);
            var back = MakeButton(card, "BackButton", new Vector2(0.5f, 1f), new Vector2(0f, -56f), SmallButtonSize, GamePalette.Side1.Gloves.WithAlpha(0.95f),
                Replays.Close, [Key.R, Key.Backspace], pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(back.Transform, "Word", "BACK", 32f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -9f), new Vector2(SmallButtonSize.X, 38f));
            _ui.Label(back.Transform, "Keys", "R", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(SmallButtonSize.X, 22f),
                outline: 1.5f);

            // The replay list gets its references here and not in WireController, as the row
            // arrays are local to this method. MenuPanel is already set because Ui builds the menu
            // first.
            Replays.Panel = panel;
            Replays.MenuPanel = MenuPanel;
            Replays.Rows = rows;
            Replays.RowTexts = texts;
            Replays.Status = status;
            Replays.Menucontrol = Control;
            return panel;
        }

        // ---- after an advert: a card that gives time and sound back when the player is ready

        private SceneObject Go(Transform canvas)
        {
            var panel = _ui.Panel("GoPanel", canvas);
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.55f), takesPointer: true);
            _ui.Label(panel.Transform, "Title", "READY?", 70f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(600f, 84f),
                outline: 3f);
            // Space, not Enter: Enter already picks the two-player fight under this card.
            var go = MakeButton(panel.Transform, "GoButton", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), SmallButtonSize,
                GamePalette.FightText.WithAlpha(0.95f), Control.GoButton, [Key.Space]);
            // A second action on the same press, added after the click sound and Control.GoButton,
            // which MakeButton has already registered.
            go.AddListener(Control.SetSoundAfterAds);
            _ui.Label(go.Transform, "Word", "GO!", 32f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -9f), new Vector2(SmallButtonSize.X, 38f));
            _ui.Label(go.Transform, "Keys", "SPACE", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(SmallButtonSize.X, 22f),
                outline: 1.5f);
            return panel;
        }

        // ---- pieces

        /// <summary>A rounded button face that clicks on release (the menu has no hurry), ticks, and swells under the pointer.</summary>
        private Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick,
            Key[] keys, Vector2? pivot = null)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
            var face = o.AddComponent<Image>();
            face.Color = color;
            // The rounded shape is made for this exact size, so the picture and the rectangle must
            // be given the same one.
            face.Picture = UiKit.Rounded(size, 22f);
            // Lets the face take pointer hits, which the button on the same object needs for
            // clicks and hovering.
            face.RaycastTarget = true;
            var button = o.AddComponent<Button>();
            button.AddListener(ClickSound.Play);
            button.AddListener(onClick);
            // Keys are bound to the button itself and not to onClick, so a key press goes through
            // the button like a click.
            foreach (var k in keys) button.BindKey(k);
            o.AddComponent<Shell.Hoverbutton>().HoverSound = HoverSound;
            return button;
        }
    }
}
