using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

/// <summary>The interface pieces both scenes build their screens from.</summary>
internal sealed class UiKit(World engine)
{
    private readonly World _e = engine;

    /// <summary>A canvas laid out on the 1280 x 720 reference, drawn in the given order.</summary>
    public Transform CanvasObject(string name, int order)
    {
        var o = _e.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.ReferenceSize = new Vector2(1280f, 720f);
        c.SortOrder = order;
        return o.Transform;
    }

    /// <summary>A rounded rectangle drawn at half the canvas size, so corners keep their shape on any aspect.</summary>
    public static Picture Rounded(Vector2 size, float radius) =>
        UiPictures.RoundedRect(Math.Max(4, (int)(size.X * 0.5f)), Math.Max(4, (int)(size.Y * 0.5f)), Math.Max(1, (int)(radius * 0.5f)));

    /// <summary>A screen-sized object that groups one panel; panels start hidden unless said otherwise.</summary>
    public SceneObject Panel(string name, Transform parent, bool active = false)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        o.SetActive(active);
        return o;
    }

    /// <summary>A placed, empty object that holds other pieces.</summary>
    public Transform Group(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
        return o.Transform;
    }

    /// <summary>A placed image; decoration only unless it takes the pointer.</summary>
    public Image Img(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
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

    /// <summary>A plain colour over the whole screen, e.g. a dimmer that keeps the pointer off what lies under it.</summary>
    public Image FullScreen(Transform parent, string name, Color color, bool takesPointer)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = takesPointer;
        return img;
    }

    /// <summary>Outlined text in a placed box; text never takes the pointer.</summary>
    public Text Label(Transform parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, float outline = 2f, Vector2? pivot = null)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, box, pivot);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.OutlineWidth = outline;
        t.OutlineColor = GamePalette.UiShadow;
        t.RaycastTarget = false;
        return t;
    }
}
