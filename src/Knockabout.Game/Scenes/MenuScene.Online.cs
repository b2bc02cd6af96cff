/*
 * Builds the menu's way into online play: a corner button and a dimmed full-screen panel whose
 * card holds four views, for choosing, hosting, joining and a closing notice. The views are laid
 * out once, and their labels, fields and roots are handed to an OnlineCard component, whose
 * methods the buttons call. The corner button calls Open on that component, Host and Join lead on
 * from the first view, and Back, Close and NoticeOk lead out. The builder's MenuPanel and Control
 * must be set before the card is built, because their values are copied into the component.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Net;
using Knockabout.Game.Shell;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class MenuScene
{
    // The online card has the settings card's size and place, and their look.
    private static readonly Vector2 OnlineChoiceSize = new(480f, 100f);
    /// <summary>
    /// Shared by the address box's image and its rounded corners; the text inside takes its width
    /// from X.
    /// </summary>
    private static readonly Vector2 FieldSize = new(540f, 80f);
    private static readonly Vector2 ConnectSize = new(300f, 76f);
    /// <summary>
    /// Handed to the card as ErrorColor, beside the accent colour for ordinary status, which is
    /// also the colour the status labels start with.
    /// </summary>
    private static readonly Color ErrorText = Color.Hex("#ff8a8a");

    private sealed partial class Builder
    {
        public SceneObject OnlinePanel = null!;
        /// <summary>
        /// Null until OnlineCard() has run, as that method creates the component.
        /// </summary>
        public OnlineCard Online = null!;

        /// <summary>The menu's way in: a corner button right of the choices, as REPLAYS is left of them.</summary>
        private void OnlineButton(SceneObject menuPanel, float y)
        {
            // The lambda reads Online at the click, not now, so this button may be built before
            // the card exists; passing Online.Open directly would need the component already. With
            // a centred pivot, the offset of Margin plus half the width leaves the button's right
            // edge Margin inside the panel's.
            var b = MakeButton(menuPanel.Transform, "OnlineButton", new Vector2(1f, 1f), new Vector2(-(Margin + ReplaysButtonSize.X * 0.5f), y),
                ReplaysButtonSize, ButtonSlate, () => Online.Open(), [Key.O], pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(b.Transform, "Word", "ONLINE", 28f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f),
                new Vector2(ReplaysButtonSize.X, 34f));
            _ui.Label(b.Transform, "Keys", "O", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f),
                new Vector2(ReplaysButtonSize.X, 22f), outline: 1.5f);
        }

        /// <summary>
        /// Returns the panel's root and leaves OnlinePanel for the caller to set. The component
        /// comes before the views because their buttons bind straight to its methods.
        /// </summary>
        private SceneObject OnlineCard(Transform canvas)
        {
            var panel = _ui.Panel("OnlinePanel", canvas);
            // Takes the pointer over the whole screen, so clicks beside the card don't reach the
            // menu behind it.
            _ui.FullScreen(panel.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.55f), takesPointer: true);
            // Alpha is forced to 1 so that the dimmed menu doesn't show through the card.
            var card = _ui.Img(panel.Transform, "Card", new Vector2(0.5f, 0.5f), CardOffset, CardSize, GamePalette.UiPanel.WithAlpha(1f),
                UiKit.Rounded(CardSize, 28f)).Transform;
            // Not under the panel: it brings the card up by itself after a match, while the panel is hidden.
            Online = _e.CreateObject("OnlineCard").AddComponent<OnlineCard>();
            var c = Online;
            c.Panel = panel;
            c.MenuPanel = MenuPanel;
            c.Menucontrol = Control;
            c.StatusColor = GamePalette.UiAccent;
            c.ErrorColor = ErrorText;

            // ---- first view: host or join, and the port
            var choose = View(card, "ChooseView", "ONLINE");
            // Offsets run down from the card's centre: at 100 high, HOST covers -200 to -100 and
            // JOIN -80 to 20, a gap of 20. Changing OnlineChoiceSize means moving these and the
            // port row.
            Big(choose, "HostButton", "HOST", "WAIT HERE FOR A FRIEND  -  KEY H", -150f, GamePalette.Side1.Gloves, c.Host, Key.H);
            Big(choose, "JoinButton", "JOIN", "FIGHT AT A FRIEND'S  -  KEY J", -30f, GamePalette.Side2.Gloves, c.Join, Key.J);
            var portRow = _ui.Img(choose, "PortRow", new Vector2(0.5f, 0.5f), new Vector2(0f, 86f), SwitchSize, ButtonSlate, UiKit.Rounded(SwitchSize, 22f)).Transform;
            _ui.Label(portRow, "Word", "PORT", 38f, GamePalette.UiText, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(200f, 44f), TextAlign.Left,
                pivot: new Vector2(0f, 0.5f));
            var portText = _ui.Label(portRow, "Value", "", 38f, GamePalette.UiText, new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(220f, 44f),
                TextAlign.Right, pivot: new Vector2(1f, 0.5f));
            // The field sits on the whole row, not on the label. Five characters hold the highest
            // port, 65535.
            c.PortField = Field(portRow.SceneObject, portText, "", 5);
            c.PortNote = _ui.Label(choose, "PortNote", "", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 146f), new Vector2(600f, 24f),
                outline: 1.5f);
            // O also opens the card from the menu, so the same key goes in and out. This view
            // leaves through Close, where hosting and joining use Back.
            Small(choose, "BackButton", "BACK", "O / ESC", c.Close, [Key.O, Key.Escape]);
            c.ChooseView = choose.SceneObject;

            // ---- hosting: where to join, and the wait
            var host = View(card, "HostView", "");
            // The title is built empty and looked up by the name View gives it; renaming that
            // label there would make this fail on null.
            c.HostTitle = host.Find("Title")!.SceneObject.GetComponent<Text>()!;
            c.HostTitle.FontSize = 40f;
            _ui.Label(host, "JoinAt", "THE OTHER PLAYER JOINS AT", 22f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -186f),
                new Vector2(600f, 28f), outline: 1.5f);
            c.HostAddresses = _ui.Label(host, "Addresses", "", 40f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(600f, 140f),
                outline: 2.5f);
            _ui.Label(host, "Reach", "ACROSS THE INTERNET, YOUR ROUTER MUST FORWARD\nTHIS UDP PORT TO THIS MACHINE", 18f, GamePalette.UiText,
                new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(600f, 48f), outline: 1.5f);
            c.HostStatus = _ui.Label(host, "Status", "", 26f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(600f, 110f),
                outline: 2f);
            Small(host, "CancelButton", "CANCEL", "ESC", c.Back, [Key.Escape]);
            c.HostView = host.SceneObject;

            // ---- joining: the address line, connect, and how it goes
            var join = View(card, "JoinView", "JOIN A MATCH");
            var box = _ui.Img(join, "AddressBox", new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), FieldSize, new Color(0.05f, 0.07f, 0.11f, 1f),
                UiKit.Rounded(FieldSize, 18f)).Transform;
            var address = _ui.Label(box, "Value", "", 34f, GamePalette.UiText, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(FieldSize.X - 52f, 44f),
                TextAlign.Left, pivot: new Vector2(0f, 0.5f));
            // The 64 characters cover address and port together, as both are typed in this one
            // line.
            c.AddressField = Field(box.SceneObject, address, "ADDRESS:PORT", 64);
            c.JoinStatus = _ui.Label(join, "Status", "", 22f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(600f, 100f),
                outline: 1.5f);
            var connect = MakeButton(join, "ConnectButton", new Vector2(0.5f, 0.5f), new Vector2(0f, 96f), ConnectSize, GamePalette.Side2.Gloves.WithAlpha(0.95f),
                c.Connect, [Key.Enter], pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(connect.Transform, "Word", "CONNECT", 34f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(ConnectSize.X, 40f));
            _ui.Label(connect.Transform, "Keys", "ENTER", 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 21f), new Vector2(ConnectSize.X, 22f),
                outline: 1.5f);
            c.ConnectButton = connect.SceneObject;
            Small(join, "BackButton", "BACK", "ESC", c.Back, [Key.Escape]);
            c.JoinView = join.SceneObject;

            // ---- after a match: why it ended
            var notice = View(card, "NoticeView", "");
            // Found by name as the host title is, so that the card can word it for each ending.
            c.NoticeTitle = notice.Find("Title")!.SceneObject.GetComponent<Text>()!;
            c.NoticeText = _ui.Label(notice, "Text", "", 28f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(600f, 320f),
                outline: 2f);
            Small(notice, "OkButton", "OK", "ENTER / ESC", c.NoticeOk, [Key.Enter, Key.Escape]);
            c.NoticeView = notice.SceneObject;
            return panel;
        }

        /// <summary>
        /// Makes one view: a panel in the card with its title at the top. Views share the same
        /// space and nothing here shows or hides them; Escape is bound in all four, so two active
        /// at once would overlap and compete for it.
        /// </summary>
        private Transform View(Transform card, string name, string title)
        {
            var view = _ui.Panel(name, card).Transform;
            _ui.Label(view, "Title", title, 48f, GamePalette.UiAccent, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(CardSize.X, 60f),
                outline: 2.5f);
            return view;
        }

        /// <summary>
        /// The keys text is just a caption and key is what gets bound, so change both together.
        /// </summary>
        private void Big(Transform view, string name, string word, string keys, float y, Color color, Action click, Key key)
        {
            var b = MakeButton(view, name, new Vector2(0.5f, 0.5f), new Vector2(0f, y), OnlineChoiceSize, color.WithAlpha(0.94f), click, [key],
                pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(b.Transform, "Word", word, 44f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -13f), new Vector2(OnlineChoiceSize.X, 52f),
                outline: 2.5f);
            _ui.Label(b.Transform, "Keys", keys, 20f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 27f), new Vector2(OnlineChoiceSize.X, 24f),
                outline: 1.5f);
        }

        /// <summary>
        /// The leave button, centred 50 above the view's bottom edge, in the same place in each
        /// view. The caption in keys must be kept in step with bound by hand.
        /// </summary>
        private void Small(Transform view, string name, string word, string keys, Action click, Key[] bound)
        {
            var back = MakeButton(view, name, new Vector2(0.5f, 1f), new Vector2(0f, -50f), SmallButtonSize, GamePalette.Side1.Gloves.WithAlpha(0.95f),
                click, bound, pivot: new Vector2(0.5f, 0.5f));
            _ui.Label(back.Transform, "Word", word, 32f, GamePalette.UiText, new Vector2(0.5f, 0.5f), new Vector2(0f, -9f), new Vector2(SmallButtonSize.X, 38f));
            _ui.Label(back.Transform, "Keys", keys, 18f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(SmallButtonSize.X, 22f),
                outline: 1.5f);
        }

        /// <summary>
        /// Adds text entry to holder and shows it through display, a label the caller has already
        /// placed. The label's colour is given again here because the field keeps one for typed
        /// text and a fainter one for the placeholder.
        /// </summary>
        private TextField Field(SceneObject holder, Text display, string placeholder, int length)
        {
            var f = holder.AddComponent<TextField>();
            f.Display = display;
            f.Placeholder = placeholder;
            f.MaxLength = length;
            f.TextColor = GamePalette.UiText;
            f.PlaceholderColor = GamePalette.UiText.WithAlpha(0.4f);
            return f;
        }
    }
}
