namespace Knockabout.Engine.UI;

/// <summary>
/// Pointer events of a button, delivered to every live component of the button's object that
/// implements this. Implement only the ones you need.
/// </summary>
public interface IPointerHandler
{
    /// <summary>The pointer came over the button.</summary>
    void OnPointerEnter() { }

    /// <summary>The pointer left the button (or a key press of it ended while the pointer was elsewhere).</summary>
    void OnPointerExit() { }

    /// <summary>The button was pressed, by the pointer or by a bound key or pad button.</summary>
    void OnPointerDown() { }

    /// <summary>The press ended.</summary>
    void OnPointerUp() { }
}
