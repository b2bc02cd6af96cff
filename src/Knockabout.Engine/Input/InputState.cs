using System.Numerics;

namespace Knockabout.Engine.Input;

/// <summary>Keyboard keys the game can read; the back end maps its own codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>Gamepad buttons in the common face layout.</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, Count,
}

/// <summary>
/// What the player pressed this frame. The back end (or a test through the host) writes it at the
/// start of a frame; the game reads it. "Down" means went down in this frame.
/// </summary>
public sealed class InputState
{
    public const int MaxPads = 4;
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[,] _padHeld = new bool[MaxPads, (int)PadButton.Count];
    private readonly bool[,] _padDown = new bool[MaxPads, (int)PadButton.Count];
    private readonly bool[] _padConnected = new bool[MaxPads];

    /// <summary>Pointer (mouse or first touch) in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Window size in pixels, for the UI layout.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    private bool? _focus;

    /// <summary>The window has the keyboard; the back end clears it when the player switches away.</summary>
    public bool HasFocus
    {
        get => _focus ?? true;
        set
        {
            // The first report only says how the window opened (a virtual screen without a window
            // manager never focuses it); only a change after that is the player switching away.
            if (_focus == true && !value) FocusLost = true;
            _focus = value;
        }
    }

    /// <summary>The window lost the keyboard in this frame.</summary>
    public bool FocusLost { get; private set; }

    private readonly List<Rumble> _rumbles = [];

    /// <summary>Rumbles asked for since the back end last took them.</summary>
    public IReadOnlyList<Rumble> PendingRumbles => _rumbles;

    /// <summary>Asks the back end to shake a gamepad's motors (0..1) for a moment; a pad that is not there is ignored.</summary>
    public void Rumble(int pad, float strength, float seconds)
    {
        if (!IsPadConnected(pad) || seconds <= 0f || !(strength > 0f)) return;
        // A back end that never takes them (headless runs) must not collect them for ever.
        if (_rumbles.Count >= MaxPads * 4) _rumbles.RemoveAt(0);
        _rumbles.Add(new Rumble(pad, Math.Min(strength, 1f), seconds));
    }

    /// <summary>The back end has passed the rumbles on.</summary>
    public void ClearRumbles() => _rumbles.Clear();

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters typed (or pasted) in this frame, in order, for text fields.</summary>
    public string Typed => _typed.Length == 0 ? "" : _typed.ToString();

    /// <summary>Adds typed text; control characters are left out (the keys say what Backspace and Enter did).</summary>
    public void AddTyped(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            // A pasted novel is not an address.
            if (_typed.Length >= MaxTypedPerFrame) return;
            _typed.Append(c);
        }
    }

    /// <summary>The most characters one frame takes in.</summary>
    public const int MaxTypedPerFrame = 256;

    public bool IsKeyDown(Key key) => _down[(int)key];
    public bool IsKeyHeld(Key key) => _held[(int)key];
    public bool IsKeyUp(Key key) => _up[(int)key];

    public bool IsPadConnected(int pad) => (uint)pad < MaxPads && _padConnected[pad];
    public bool IsPadButtonDown(int pad, PadButton b) => (uint)pad < MaxPads && _padDown[pad, (int)b];
    public bool IsPadButtonHeld(int pad, PadButton b) => (uint)pad < MaxPads && _padHeld[pad, (int)b];

    /// <summary>Clears the "this frame" flags; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_padDown);
        PointerDown = false;
        PointerUp = false;
        FocusLost = false;
        _typed.Clear();
    }

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (i <= 0 || i >= _held.Length) return;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    /// <summary>Registers a press that went down and up inside one frame, so it is not lost.</summary>
    public void TapKey(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= _held.Length) return;
        _down[i] = true;
        _up[i] = true;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void SetPad(int pad, bool connected) { if ((uint)pad < MaxPads) _padConnected[pad] = connected; }

    public void SetPadButton(int pad, PadButton b, bool held)
    {
        if ((uint)pad >= MaxPads) return;
        if (held && !_padHeld[pad, (int)b]) _padDown[pad, (int)b] = true;
        _padHeld[pad, (int)b] = held;
    }
}

/// <summary>One gamepad rumble: pad index, motor strength 0..1 and length in seconds.</summary>
public readonly record struct Rumble(int Pad, float Strength, float Seconds);
