using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- interface layout (canvas units, 1280 x 720)

    /// <summary>Health bars run along the top edge, one per side, each depleting toward its own corner.</summary>
    private static readonly Vector2 HealthBarSize = new(470f, 30f);
    private static readonly Vector2 PauseButtonSize = new(84f, 84f);

    private const float HudMargin = 36f;

    /// <summary>Big square buttons for thumbs on a touch screen; keys are printed under the word.</summary>
    private static readonly Vector2 FightButtonSize = new(150f, 150f);

    private const float FightButtonGap = 24f;

    private static readonly Vector2 PanelButtonSize = new(300f, 78f);

    private sealed partial class Builder
    {
        /// <summary>
        /// A button with a word and, under it, the keys that press it. Fight buttons answer on the
        /// press, since a jump must come the moment the thumb lands.
        /// </summary>
        private Button MakeButton(Transform parent, string name, string word, string keys, Vector2 anchor, Vector2 position,
            Vector2 size, Color color, Action onClick, bool onPress, Key[] boundKeys, PadBinding[]? pads = null,
            float wordSize = 34f)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Place(anchor, position, size);
            var face = o.AddComponent<Image>();
            face.Color = color;
            face.Picture = UiKit.Rounded(size, 22f);
            face.RaycastTarget = true;
            var button = o.AddComponent<Button>();
            button.ClickOnPress = onPress;
            button.AddListener(onClick);
            foreach (var k in boundKeys) button.BindKey(k);
            if (pads is not null) foreach (var p in pads) button.BindPad(p.Button, p.Pad);
            var feel = o.AddComponent<Shell.Hoverbutton>();
            feel.HoverSound = HoverSound;

            bool twoLines = keys.Length > 0;
            _ui.Label(o.Transform, "Word", word, wordSize, GamePalette.UiText, new Vector2(0.5f, 0.5f),
                new Vector2(0f, twoLines ? -size.Y * 0.12f : 0f), new Vector2(size.X, wordSize * 1.2f));
            if (twoLines)
            {
                _ui.Label(o.Transform, "Keys", keys, 20f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f),
                    new Vector2(0f, size.Y * 0.27f), new Vector2(size.X, 24f), outline: 1.5f);
            }
            return button;
        }
    }
}
