using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Shell;

/// <summary>
/// A line of text the player types or pastes into, shown with a blinking caret; Backspace takes the
/// last character back. Only characters it accepts go in, and no more than its length.
/// </summary>
public sealed class TextField : Behaviour
{
    public Text Display = null!;

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder = "";
    public int MaxLength = 64;

    /// <summary>Which characters may go in; null takes any printable one.</summary>
    public Func<char, bool>? Accepts;

    /// <summary>The first character typed replaces the value shown (a value the player did not type).</summary>
    public bool ReplaceOnType;

    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1f, 1f, 1f, 0.45f);

    private const float BlinkSeconds = 0.5f;

    private string _value = "";
    private string? _shown;
    private bool _caretShown;

    public string Value
    {
        get => _value;
        set
        {
            _value = value.Length > MaxLength ? value[..MaxLength] : value;
            _shown = null;
        }
    }

    /// <summary>The value changed by typing.</summary>
    public event Action? Changed;

    protected override void Update()
    {
        var input = World.Input;
        string typed = input.Typed;
        bool changed = false;
        if (typed.Length > 0)
        {
            // Characters the field does not take (a letter that is some button's key) change nothing.
            string taken = "";
            foreach (char c in typed)
                if (Accepts is { } ok ? ok(c) : !char.IsControl(c)) taken += c;
            if (taken.Length > 0)
            {
                var next = ReplaceOnType ? taken : _value + taken;
                _value = next.Length > MaxLength ? next[..MaxLength] : next;
                ReplaceOnType = false;
                changed = true;
            }
        }
        if (input.IsKeyDown(Key.Backspace) && _value.Length > 0)
        {
            _value = _value[..^1];
            ReplaceOnType = false;
            changed = true;
        }
        if (changed)
        {
            _shown = null;
            Changed?.Invoke();
        }
        Show();
    }

    private void Show()
    {
        bool caret = (int)(World.Time.UnscaledElapsed / BlinkSeconds) % 2 == 0;
        if (_shown is not null && caret == _caretShown) return;
        _caretShown = caret;
        if (_value.Length == 0)
        {
            Display.Color = PlaceholderColor;
            _shown = (caret ? "|" : " ") + Placeholder;
        }
        else
        {
            Display.Color = TextColor;
            _shown = _value + (caret ? "|" : " ");
        }
        Display.Content = _shown;
    }
}
