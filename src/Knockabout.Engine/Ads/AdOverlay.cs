/*
 * Builds the whole tree of advert objects in the constructor, hidden, and from then on switches
 * parts on and off and refills their texts, colours and pictures. It keeps no clock: AdService
 * calls ShowCard, then Tick at once and on each later frame with the seconds left, then ShowClose
 * when an interstitial may be closed, and HideCard at the end. The Close and Skip buttons call
 * back into the service, which decides whether the press counts. The banner has its own pair of
 * calls and can be up with or without a card, on the same canvas.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Ads;

/// <summary>
/// The house network's screens, made of ordinary UI on a canvas above everything: the banner strip
/// and the full-screen card with its countdown, close and skip controls. Built on first use and
/// kept across scene loads.
/// </summary>
internal sealed class AdOverlay
{
    public const int CanvasOrder = 30000;

    /// <summary>
    /// Indexed by the number itself, so the order matters; Tick formats numbers from 10 up.
    /// </summary>
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.92f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Strip = new(0.1f, 0.11f, 0.15f, 0.96f);

    public readonly SceneObject Root;
    public readonly Canvas Canvas;
    public readonly UiRect Banner;
    public readonly Text BannerText;
    public readonly SceneObject FullScreen;
    public readonly Image CardAccent;
    public readonly Text Title;
    public readonly Text Body;
    public readonly Text Kind;
    public readonly Image Ring;
    public readonly Image Art;
    public readonly Text Countdown;
    public readonly Button Close;
    public readonly Button Skip;
    public readonly Text Status;
    /// <summary>
    /// The whole second last written to Countdown. Tick's number is never below 0, so -1 forces the
    /// next Tick to write.
    /// </summary>
    private int _shownNumber = -1;

    public AdOverlay(World engine, AdService service)
    {
        Root = engine.CreateObject("Ads");
        engine.KeepAcrossLoads(Root);
        Canvas = Root.AddComponent<Canvas>();
        Canvas.SortOrder = CanvasOrder;

        var banner = Element(Root.Transform, "Banner");
        Banner = banner;
        banner.SceneObject.AddComponent<Image>().Color = Strip;
        var tag = Label(banner.Transform, "AdTag", "AD", 22f, new Color(1f, 0.85f, 0.3f), TextAlign.Left);
        tag.GetComponent<UiRect>()!.Stretch(24f, 0f, 0f, 0f);
        BannerText = Label(banner.Transform, "Message", "", 28f, Color.White, TextAlign.Center);
        BannerText.GetComponent<UiRect>()!.Stretch(80f, 0f, 80f, 0f);
        banner.SceneObject.SetActive(false);

        var full = Element(Root.Transform, "FullScreen").Stretch();
        FullScreen = full.SceneObject;
        full.SceneObject.AddComponent<Image>().Color = Backdrop;

        var card = Element(full.Transform, "Card").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(780f, 520f));
        card.SceneObject.AddComponent<Image>().Color = Paper;
        var accent = Element(card.Transform, "Accent");
        // Anchored across the card's full width with no extra width, so it is a strip 780 wide and
        // 16 high along the top edge (y is 0 at the top).
        accent.AnchorMin = Vector2.Zero;
        accent.AnchorMax = new Vector2(1f, 0f);
        accent.Pivot = new Vector2(0.5f, 0f);
        accent.SizeDelta = new Vector2(0f, 16f);
        CardAccent = accent.SceneObject.AddComponent<Image>();

        Kind = Label(card.Transform, "Kind", "Advert", 22f, new Color(0.45f, 0.45f, 0.5f), TextAlign.TopLeft);
        Kind.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(28f, 34f), new Vector2(400f, 30f));
        Title = Label(card.Transform, "Title", "", 54f, Ink, TextAlign.Center);
        Title.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(700f, 70f), new Vector2(0.5f, 0f));
        Body = Label(card.Transform, "Body", "", 30f, Ink, TextAlign.Top);
        Body.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(680f, 160f), new Vector2(0.5f, 0f));
        Status = Label(card.Transform, "Status", "", 24f, new Color(0.35f, 0.35f, 0.4f), TextAlign.BottomLeft);
        Status.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(28f, -26f), new Vector2(420f, 40f));

        // The count: a dark disc with a bold white number, the accent ring running down around it.
        var count = Element(card.Transform, "Countdown").Place(new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(68f, 68f), new Vector2(1f, 0f));
        // Disc, ring and number sit on or under this one object, so switching off the parent of
        // Countdown hides all three.
        var disc = count.SceneObject.AddComponent<Image>();
        disc.Picture = DiscPicture.Value;
        disc.Color = Ink;
        disc.RaycastTarget = false;
        var ring = Element(count.Transform, "Ring").Stretch();
        Ring = ring.SceneObject.AddComponent<Image>();
        Ring.Picture = RingPicture.Value;
        Ring.FillMethod = FillMethod.Radial;
        Ring.RaycastTarget = false;
        Countdown = Label(count.Transform, "Seconds", "", 34f, Color.White, TextAlign.Center);
        Countdown.GetComponent<UiRect>()!.Stretch();

        // The house advert's picture fills the lower half of the card.
        var art = Element(card.Transform, "Art").Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(620f, 180f), new Vector2(0.5f, 1f));
        Art = art.SceneObject.AddComponent<Image>();
        Art.RaycastTarget = false;

        // Sits in the same top right corner as the count, so ShowCard and ShowClose show one and
        // hide the other.
        Close = MakeButton(card.Transform, "Close", "Close", new Vector2(1f, 0f), new Vector2(-24f, 30f), new Vector2(190f, 68f), "ENTER / SPACE");
        // The service checks CanClose itself, so a press before the delay is over does nothing.
        Close.AddListener(service.Close);
        // Keyboard players close the card without reaching for the mouse (the button shows once closable).
        Close.BindKey(Key.Enter).BindKey(Key.Space);
        Skip = MakeButton(card.Transform, "Skip", "Skip", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(160f, 60f));
        Skip.AddListener(service.Skip);

        FullScreen.SetActive(false);
    }

    /// <summary>
    /// AdService tests this before it shows or steps anything, and builds a new, hidden overlay
    /// when true.
    /// </summary>
    public bool IsDestroyed => Root.IsDestroyed;

    public void ShowBanner(BannerPosition position, BannerSize size, string message)
    {
        // 0 is the top edge and 1 the bottom; any position but TopCenter goes to the bottom.
        float y = position == BannerPosition.TopCenter ? 0f : 1f;
        if (size == BannerSize.Standard)
        {
            Banner.Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(640f, 100f));
        }
        else
        {
            // Both sizes share one rect, so this branch sets anchors, pivot, size and position
            // afresh, whatever the other left. The pivot lies on the same edge as the anchors,
            // which keeps the 72 high strip inside the screen.
            Banner.AnchorMin = new Vector2(0f, y);
            Banner.AnchorMax = new Vector2(1f, y);
            Banner.Pivot = new Vector2(0.5f, y);
            Banner.SizeDelta = new Vector2(0f, 72f);
            Banner.AnchoredPosition = Vector2.Zero;
        }
        BannerText.Content = message;
        Banner.SceneObject.SetActive(true);
    }

    public void HideBanner() => Banner.SceneObject.SetActive(false);

    /// <summary>
    /// Resets what the last card left behind, except the number and the ring's fill: the caller
    /// must Tick right after, as AdService.Show does.
    /// </summary>
    public void ShowCard(AdKind kind, AdCard card)
    {
        Title.Content = card.Title;
        Body.Content = card.Body;
        CardAccent.Color = card.Accent;
        Ring.Color = card.Accent;
        Art.Picture = card.Art;
        // An image without a picture is drawn as a plain rectangle, so a card with no art has to
        // switch the object off.
        Art.SceneObject.SetActive(card.Art is not null);
        Kind.Content = kind == AdKind.Interstitial ? "Advert" : "Rewarded advert";
        Close.SceneObject.SetActive(false);
        Skip.SceneObject.SetActive(kind != AdKind.Interstitial);
        Countdown.Transform.Parent!.SceneObject.SetActive(true);
        Status.Content = "";
        // If a rewarded card were skipped while showing 5 and the next began at 5, Tick would
        // return early and "Reward in 5" would stay missing.
        _shownNumber = -1;
        Canvas.Modal = true;
        FullScreen.SetActive(true);
    }

    /// <summary>Counts down <paramref name="left"/> of <paramref name="total"/> seconds on the ring.</summary>
    public void Tick(float left, float total, bool rewarded)
    {
        // Rounded up, so 2.3 seconds left shows 3, and 0 appears only when time is up. The small
        // allowance lets 2.00005 show 2, not 3, and matches the one AdService uses; overrun stays
        // at 0.
        int n = Math.Max(0, (int)MathF.Ceiling(left - 1e-4f));
        Ring.FillAmount = total > 0f ? MathX.Clamp01(left / total) : 0f;
        // The ring moves on every call, the texts only when the whole second changes.
        if (n == _shownNumber) return;
        _shownNumber = n;
        Countdown.Content = n < Digits.Length ? Digits[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Reads the number just written above, so it must come after it.
        if (rewarded) Status.Content = n > 0 ? "Reward in " + Countdown.Content : "";
    }

    /// <summary>
    /// Called on every frame once the interstitial can be closed, so repeating it must change
    /// nothing.
    /// </summary>
    public void ShowClose()
    {
        Countdown.Transform.Parent!.SceneObject.SetActive(false);
        Close.SceneObject.SetActive(true);
    }

    public void HideCard()
    {
        // The canvas stays active because the banner is on it too, so the flag has to be cleared
        // along with the card.
        Canvas.Modal = false;
        FullScreen.SetActive(false);
    }

    private static UiRect Element(Transform parent, string name) =>
        parent.SceneObject.World.CreateObject(name, parent).AddComponent<UiRect>();

    /// <summary>
    /// Fills its parent until the caller places it otherwise. Element puts a UiRect on the object,
    /// which is why callers can take GetComponent's result as not null.
    /// </summary>
    private static Text Label(Transform parent, string name, string content, float size, Color color, TextAlign align)
    {
        var r = Element(parent, name).Stretch();
        var t = r.SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The keys text is only a caption; the keys themselves are bound by the caller with BindKey,
    /// so change both together.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string word, Vector2 anchor, Vector2 position, Vector2 size, string? keys = null)
    {
        var r = Element(parent, name).Place(anchor, position, size);
        r.SceneObject.AddComponent<Image>().Color = Ink;
        var w = Label(r.Transform, "Word", word, 28f, Color.White, TextAlign.Center);
        if (keys is not null)
        {
            // Like every other button of the game, it says which keys press it.
            w.GetComponent<UiRect>()!.Stretch(0f, 0f, 0f, 22f);
            var k = Label(r.Transform, "Keys", keys, 16f, new Color(1f, 0.85f, 0.3f), TextAlign.Center);
            // Leaves a strip 24 high: for Close, 68 less 40 and 4.
            k.GetComponent<UiRect>()!.Stretch(0f, size.Y - 28f, 0f, 4f);
        }
        return r.SceneObject.AddComponent<Button>();
    }

    // Drawn once: a disc, and a ring that hugs its edge (white, tinted by the image colour).
    private static readonly Lazy<Picture> DiscPicture = new(() => Round("adDisc", 0f, 0.86f));
    /// <summary>
    /// Starts at 0.8, inside the disc's 0.86, so no gap shows between them. Both pictures are
    /// static, so a rebuilt overlay reuses them.
    /// </summary>
    private static readonly Lazy<Picture> RingPicture = new(() => Round("adRing", 0.8f, 1f));

    private static Picture Round(string name, float inner, float outer)
    {
        const int size = 128;
        var p = new Picture(name, size, size);
        // The width of one pixel where the picture spans -1 to 1: 2 / 128 = 0.015625.
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured at pixel centres, so x = 0 gives -0.992 and x = 127 gives 0.992, even
                // about the middle.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // With outer 1, a distance of 0.992 is half a pixel inside the edge and gets alpha
                // 0.5; corners lie beyond 1 and clamp to 0. A disc skips the inner edge, which
                // would otherwise fade its middle pixels (distance 0.011) to about 0.7.
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // One pixel of soft edge on each side keeps the circle round when scaled.
                float a = MathX.Clamp01((outer - r) / px) * (inner <= 0f ? 1f : MathX.Clamp01((r - inner) / px));
                p.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        p.MarkChanged();
        return p;
    }
}
