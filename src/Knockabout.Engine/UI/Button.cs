using Knockabout.Engine.Input;

namespace Knockabout.Engine.UI;

/// <summary>What a button looks like it is doing.</summary>
public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>A gamepad button bound to a UI button; pad -1 means any pad.</summary>
public readonly record struct PadBinding(int Pad, PadButton Button);

/// <summary>
/// A control that takes the pointer over its own rectangle (and over the graphics of its object and
/// its children). It delivers pointer enter, leave, press and release to the <see cref="IPointerHandler"/>
/// components of its object and calls its <see cref="OnClick"/> operations. Bound keys and pad buttons
/// press it as the pointer would. The graphics on its object are tinted by its state.
/// </summary>
public sealed class Button : UiElement
{
    private readonly List<Key> _keys = [];
    private readonly List<PadBinding> _pads = [];

    /// <summary>Operations called on a click, in order.</summary>
    public List<Action> OnClick { get; private set; } = [];

    /// <summary>A button that is not interactable still hides what lies below it from the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Click when pressed instead of when released (controls that must answer at once).</summary>
    public bool ClickOnPress { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool IsHovered { get; internal set; }

    /// <summary>Held down by the pointer that pressed it.</summary>
    public bool IsPointerPressed { get; internal set; }

    /// <summary>Held down by a bound key or pad button.</summary>
    public bool IsKeyPressed { get; internal set; }

    public ButtonState State =>
        !Interactable ? ButtonState.Disabled
        : IsKeyPressed || (IsPointerPressed && IsHovered) ? ButtonState.Pressed
        : IsHovered ? ButtonState.Hovered
        : ButtonState.Normal;

    public Color CurrentTint => State switch
    {
        ButtonState.Hovered => HoverTint,
        ButtonState.Pressed => PressedTint,
        ButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    public IReadOnlyList<Key> BoundKeys => _keys;
    public IReadOnlyList<PadBinding> BoundPadButtons => _pads;
    internal bool HasBindings => _keys.Count > 0 || _pads.Count > 0;
    internal bool InBindingList;

    public Button AddListener(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        OnClick.Add(operation);
        return this;
    }

    /// <summary>Pressing the key presses the button (it shows the press); releasing it releases and clicks.</summary>
    public Button BindKey(Key key)
    {
        if (key is Key.None or Key.Count || _keys.Contains(key)) return this;
        _keys.Add(key);
        if (IsLive) World.UI.WatchBindings(this);
        return this;
    }

    /// <summary>A gamepad button that presses this button; <paramref name="pad"/> -1 is any pad.</summary>
    public Button BindPad(PadButton button, int pad = -1)
    {
        var b = new PadBinding(pad, button);
        if (_pads.Contains(b)) return this;
        _pads.Add(b);
        if (IsLive) World.UI.WatchBindings(this);
        return this;
    }

    public void UnbindAll()
    {
        _keys.Clear();
        _pads.Clear();
    }

    /// <summary>Calls the click operations now, as a click would (nothing while not interactable or not live).</summary>
    public void Click()
    {
        if (!IsLive || !Interactable) return;
        var ops = OnClick;
        for (int i = 0; i < ops.Count; i++)
        {
            try { ops[i](); }
            catch (Exception e) { World.ReportException(this, e); }
        }
    }

    internal bool BindingWentDown(InputState input)
    {
        foreach (var k in _keys) if (input.IsKeyDown(k)) return true;
        foreach (var p in _pads) if (PadDown(input, p)) return true;
        return false;
    }

    internal bool BindingHeld(InputState input)
    {
        foreach (var k in _keys) if (input.IsKeyHeld(k)) return true;
        foreach (var p in _pads) if (PadHeld(input, p)) return true;
        return false;
    }

    private static bool PadDown(InputState input, PadBinding b)
    {
        if (b.Pad >= 0) return input.IsPadButtonDown(b.Pad, b.Button);
        for (int i = 0; i < InputState.MaxPads; i++) if (input.IsPadButtonDown(i, b.Button)) return true;
        return false;
    }

    private static bool PadHeld(InputState input, PadBinding b)
    {
        if (b.Pad >= 0) return input.IsPadButtonHeld(b.Pad, b.Button);
        for (int i = 0; i < InputState.MaxPads; i++) if (input.IsPadButtonHeld(i, b.Button)) return true;
        return false;
    }

    protected internal override void OnBecameLive()
    {
        if (HasBindings) World.UI.WatchBindings(this);
    }

    protected internal override void OnBecameDormant()
    {
        // A hidden button forgets its state quietly; its object's behaviours are asleep too.
        IsHovered = false;
        IsPointerPressed = false;
        IsKeyPressed = false;
        Canvas = null;
    }

    internal override void ResetRuntime()
    {
        IsHovered = false;
        IsPointerPressed = false;
        IsKeyPressed = false;
        InBindingList = false;
        Canvas = null;
    }
}
