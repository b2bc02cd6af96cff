using System.Numerics;
using Knockabout.Engine.Input;

namespace Knockabout.Engine.UI;

/// <summary>
/// Canvases, layout and pointer routing. Runs on real time: it works while the time scale is 0.
/// <para>
/// Read side for a back end, after a frame: <see cref="Canvases"/> in drawing order (lowest sort order
/// first); for each, <see cref="Canvas.Graphics"/> in drawing order, each with its final
/// <see cref="UiElement.ScreenRect"/> in window pixels and its <see cref="UiGraphic.DrawColor"/>. Images
/// give their visible part through <see cref="Image.GetFillRect"/> or <see cref="Image.GetRadialFan"/>;
/// texts give <see cref="Text.ScreenFontSize"/> and their alignment anchors.
/// </para>
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _bound = [];
    private readonly List<Button> _boundScratch = [];
    private long _canvasSerial;
    private Button? _hovered;
    private Button? _pressed;
    private Vector2 _lastPointer = new(float.NaN);

    public UiSystem(World engine) : base(engine) { }

    /// <summary>Live canvases in drawing order: the first is at the back, the last on top.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button under the pointer after the last routing, if any.</summary>
    public Button? HoveredButton => _hovered;

    /// <summary>The button the pointer is holding down, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>Counts layouts; an element laid out in the latest one carries the same number.</summary>
    public long LayoutSerial { get; private set; }

    /// <summary>True when the pointer is over something of the UI that takes it.</summary>
    public bool IsPointerOverUi => HitTest(World.Input.PointerPosition) is not null;

    internal void Register(Canvas canvas)
    {
        canvas.Serial = ++_canvasSerial;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void WatchBindings(Button button)
    {
        if (button.InBindingList) return;
        button.InBindingList = true;
        _bound.Add(button);
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out every live canvas for the current window size. The frame does this twice; call it to read rectangles between frames.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        LayoutSerial++;
        var window = World.Input.WindowSize;
        foreach (var canvas in _canvases)
        {
            canvas.Fit(window);
            canvas.GraphicList.Clear();
            canvas.Targets.Clear();
            var unit = new Vector2(canvas.Scale);
            // The canvas object itself covers the window; its own scale is ignored.
            Place(canvas, canvas.SceneObject, canvas.ScreenRect, unit);
            LayoutChildren(canvas, canvas.Transform, canvas.ScreenRect, unit);
        }
    }

    private void LayoutChildren(Canvas canvas, Transform parent, ScreenRect parentRect, Vector2 unit)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<Canvas>() is { IsLive: true }) continue;
            var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            ScreenRect rect;
            var rt = o.GetComponent<UiRect>();
            if (rt is not null && rt.Enabled)
            {
                rect = rt.Resolve(parentRect, unit, scale, out _);
                rt.ScreenRect = rect;
            }
            else
            {
                // A plain grouping object fills its parent.
                var c = parentRect.Center;
                rect = UiRect.Scaled(c.X, c.Y, parentRect.Width, parentRect.Height, new Vector2(0.5f), scale);
            }
            var childUnit = unit * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            Place(canvas, o, rect, childUnit);
            LayoutChildren(canvas, t, rect, childUnit);
        }
    }

    private void Place(Canvas canvas, SceneObject o, ScreenRect rect, Vector2 unit)
    {
        var list = o.ComponentList;
        Button? button = null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Button { IsLive: true } b) { button = b; break; }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiElement { IsLive: true } e) continue;
            e.ScreenRect = rect;
            e.PixelScale = unit;
            e.Canvas = canvas;
            e.LaidOutFrame = LayoutSerial;
            if (e is UiGraphic g)
            {
                g.DrawColor = button is null ? g.Color : g.Color * button.CurrentTint;
                canvas.GraphicList.Add(g);
                if (g.RaycastTarget) canvas.Targets.Add(g);
            }
            else
            {
                canvas.Targets.Add(e);
            }
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var key = _canvases[i];
            int j = i - 1;
            while (j >= 0 && After(_canvases[j], key)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = key;
        }
    }

    private static bool After(Canvas a, Canvas b) => a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Serial > b.Serial);

    // ------------------------------------------------------------------ hit testing

    /// <summary>The topmost element under a window point that takes the pointer, from the last layout.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var targets = _canvases[c].Targets;
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                var e = targets[i];
                if (e.IsLive && e.ScreenRect.Contains(point)) return e;
            }
        }
        return null;
    }

    /// <summary>The interactable button that would get the pointer at a window point, if any.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        var hit = HitTest(point);
        if (hit is null) return null;
        var canvasObject = hit.Canvas?.SceneObject;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Button { IsLive: true } b) return b.Interactable ? b : null;
            if (o == canvasObject) break;
        }
        return null;
    }

    // ------------------------------------------------------------------ routing

    protected internal override void AfterInput()
    {
        UpdateLayout();
        RoutePointer(World.Input);
        RouteBindings(World.Input);
    }

    protected internal override void LateFrame(float dt, float unscaledDt) => UpdateLayout();

    protected internal override void BeforeSceneUnload()
    {
        _hovered = null;
        _pressed = null;
    }

    private void RoutePointer(InputState input)
    {
        if (_hovered is { IsLive: false } hidden)
        {
            // Hiding a button under the pointer is the pointer leaving it: its hover look ends
            // now, not when it is shown again.
            _hovered = null;
            hidden.IsHovered = false;
            Deliver(hidden, PointerEvent.Exit, evenHidden: true);
        }
        if (_pressed is { IsLive: false } gone)
        {
            _pressed = null;
            gone.IsPointerPressed = false;
        }

        var over = ButtonAt(input.PointerPosition);
        // A panel that opens under a resting pointer does not light up the button that happens to
        // be there (a keyboard player's mouse sits wherever it was left): hover starts when the
        // pointer moves or presses. Leaving is always taken at once.
        bool moved = input.PointerPosition != _lastPointer || input.PointerDown || input.PointerHeld;
        _lastPointer = input.PointerPosition;
        if (over != _hovered && (moved || over is null || _hovered is not null))
        {
            var old = _hovered;
            _hovered = over;
            if (old is not null)
            {
                old.IsHovered = false;
                Deliver(old, PointerEvent.Exit);
            }
            if (over is { IsLive: true })
            {
                over.IsHovered = true;
                Deliver(over, PointerEvent.Enter);
            }
        }

        if (input.PointerDown && _hovered is { IsLive: true, Interactable: true } down && _pressed is null)
        {
            _pressed = down;
            down.IsPointerPressed = true;
            Deliver(down, PointerEvent.Down);
            if (down.ClickOnPress) down.Click();
        }

        if ((input.PointerUp || !input.PointerHeld) && _pressed is not null)
        {
            var up = _pressed;
            _pressed = null;
            up.IsPointerPressed = false;
            if (!up.IsLive) return;
            Deliver(up, PointerEvent.Up);
            if (!up.ClickOnPress && up == _hovered && up.IsLive) up.Click();
        }
    }

    private void RouteBindings(InputState input)
    {
        if (_bound.Count == 0) return;
        int modalOrder = int.MinValue;
        foreach (var c in _canvases) if (c.Modal && c.SortOrder > modalOrder) modalOrder = c.SortOrder;

        // Handlers may switch panels and so change the list; walk a copy.
        _boundScratch.Clear();
        _boundScratch.AddRange(_bound);
        foreach (var b in _boundScratch)
        {
            if (!b.IsLive || !b.HasBindings)
            {
                b.IsKeyPressed = false;
                b.InBindingList = false;
                _bound.Remove(b);
                continue;
            }
            bool blocked = !b.Interactable || b.Canvas is null || b.Canvas.SortOrder < modalOrder;
            if (!b.IsKeyPressed && !blocked && b.BindingWentDown(input))
            {
                b.IsKeyPressed = true;
                Deliver(b, PointerEvent.Down);
                if (b.ClickOnPress) b.Click();
            }
            if (b.IsKeyPressed && !b.BindingHeld(input))
            {
                b.IsKeyPressed = false;
                if (!b.IsLive) continue;
                Deliver(b, PointerEvent.Up);
                if (!b.ClickOnPress && !blocked) b.Click();
                // Back to rest unless the pointer is resting on it.
                if (b.IsLive && b != _hovered) Deliver(b, PointerEvent.Exit);
            }
        }
    }

    private enum PointerEvent { Enter, Exit, Down, Up }

    private void Deliver(Button button, PointerEvent what, bool evenHidden = false)
    {
        if (button.SceneObject.IsDestroyed) return;
        var list = button.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IPointerHandler h || !(list[i].IsLive || evenHidden && list[i].Enabled)) continue;
            try
            {
                switch (what)
                {
                    case PointerEvent.Enter: h.OnPointerEnter(); break;
                    case PointerEvent.Exit: h.OnPointerExit(); break;
                    case PointerEvent.Down: h.OnPointerDown(); break;
                    default: h.OnPointerUp(); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(list[i], e);
            }
        }
    }
}
