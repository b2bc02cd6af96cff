using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using GamePalette = Knockabout.Game.content.Palette;

namespace Knockabout.Game.scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- interface layout (canvas units, 1280 x 720)

    /// <summary>Health bars run along the top edge, one per side, each depleting toward its own corner.</summary>
    private static readonly Vector2 HealthBarSize = new(470f, 30f);

    private const float HudMargin = 36f;

    /// <summary>Big square buttons for thumbs on a touch screen; keys are printed under the word.</summary>
    private static readonly Vector2 FightButtonSize = new(150f, 150f);

    private const float FightButtonGap = 24f;

    private static readonly Vector2 PanelButtonSize = new(300f, 78f);

    private sealed partial class Builder
    {
        /// <summary>A rounded rectangle drawn at half the canvas size, so corners keep their shape on any aspect.</summary>
        private static Picture Rounded(Vector2 size, float radius) =>
            UiPictures.RoundedRect(Math.Max(4, (int)(size.X * 0.5f)), Math.Max(4, (int)(size.Y * 0.5f)), Math.Max(1, (int)(radius * 0.5f)));

        /// <summary>A screen-sized object that groups one panel; panels start hidden unless said otherwise.</summary>
        private SceneObject Panel(string name, Transform parent, bool active = false)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Stretch();
            o.SetActive(active);
            return o;
        }

        private Image Img(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
            Picture? picture = null, bool takesPointer = false, Vector2? pivot = null)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
            var img = o.AddComponent<Image>();
            img.Color = color;
            img.Picture = picture;
            img.RaycastTarget = takesPointer;
            return img;
        }

        private Image FullScreen(Transform parent, string name, Color color, bool takesPointer)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Stretch();
            var img = o.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = takesPointer;
            return img;
        }

        private Text Label(Transform parent, string name, string content, float size, Color color,
            Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center, float outline = 2f)
        {
            var o = _e.CreateObject(name, parent);
            o.AddComponent<UiRect>().Place(anchor, position, box);
            var t = o.AddComponent<Text>();
            t.Content = content;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            t.OutlineWidth = outline;
            t.OutlineColor = GamePalette.UiShadow;
            return t;
        }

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
            face.Picture = Rounded(size, 22f);
            face.RaycastTarget = true;
            var button = o.AddComponent<Button>();
            button.ClickOnPress = onPress;
            button.AddListener(onClick);
            foreach (var k in boundKeys) button.BindKey(k);
            if (pads is not null) foreach (var p in pads) button.BindPad(p.Button, p.Pad);
            var feel = o.AddComponent<shell.hoverbutton>();
            feel.hoverSound = HoverSound;

            bool twoLines = keys.Length > 0;
            Label(o.Transform, "Word", word, wordSize, GamePalette.UiText, new Vector2(0.5f, 0.5f),
                new Vector2(0f, twoLines ? -size.Y * 0.12f : 0f), new Vector2(size.X, wordSize * 1.2f));
            if (twoLines)
            {
                Label(o.Transform, "Keys", keys, 20f, GamePalette.UiAccent, new Vector2(0.5f, 0.5f),
                    new Vector2(0f, size.Y * 0.27f), new Vector2(size.X, 24f), outline: 1.5f);
            }
            return button;
        }
    }
}
