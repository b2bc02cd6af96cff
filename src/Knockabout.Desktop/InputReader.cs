using System.Numerics;
using Knockabout.Engine.Input;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Copies raylib's keyboard, mouse, touch and gamepad state into the engine's input state. Presses
/// come from raylib's key queue as well, so a tap that goes down and up within one frame still counts.
/// </summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Raylib, Key Ours)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Raylib, PadButton Ours)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
    ];

    // Raylib key code to our key, for the press queue.
    private static readonly Dictionary<int, Key> ByCode = BuildByCode();
    private readonly bool[] _queued = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];

    /// <summary>F11 went down this frame (the back end toggles full screen on it).</summary>
    public bool FullscreenToggleRequested { get; private set; }

    public void Read(InputState input, int width, int height)
    {
        input.WindowSize = new Vector2(width, height);
        input.HasFocus = Raylib.IsWindowFocused();
        foreach (var r in input.PendingRumbles) Raylib.SetGamepadVibration(r.Pad, r.Strength, r.Strength, r.Seconds);
        input.ClearRumbles();

        Array.Clear(_queued);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByCode.TryGetValue(code, out var k)) _queued[(int)k] = true;

        FullscreenToggleRequested = _queued[(int)Key.F11];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and < 0x10000) input.AddTyped(((char)c).ToString());
        // Ctrl+V pastes what the clipboard holds (an address copied from a chat, say).
        if (_queued[(int)Key.V] && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            && Raylib.GetClipboardText_() is { Length: > 0 } clip)
            input.AddTyped(clip);
        // Several raylib keys may map to one of ours (both Enter keys): held if any is.
        Array.Clear(_held);
        foreach (var (rl, ours) in KeyMap) _held[(int)ours] |= Raylib.IsKeyDown(rl);
        for (int k = 1; k < _held.Length; k++)
        {
            input.SetKey((Key)k, _held[k]);
            // Down and up again since the last frame: only the queue saw it.
            if (_queued[k] && !_held[k]) input.TapKey((Key)k);
        }

        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), true);
        }
        else
        {
            input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            input.SetPad(pad, connected);
            if (!connected) continue;
            foreach (var (rl, ours) in PadMap) input.SetPadButton(pad, ours, Raylib.IsGamepadButtonDown(pad, rl));
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return [.. list];
    }

    private static Dictionary<int, Key> BuildByCode()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (rl, ours) in KeyMap) d[(int)rl] = ours;
        return d;
    }

    /// <summary>Our key for a raylib key code, for tests of the mapping.</summary>
    internal static Key Map(KeyboardKey key) => ByCode.TryGetValue((int)key, out var k) ? k : Key.None;
}
