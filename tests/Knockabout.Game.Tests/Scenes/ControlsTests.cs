/*
 * Checks that keys and pad buttons reach the right fighter on the real fight scene, with two
 * players and against the bot. The tables list mode, input, expected fighter and action. Started
 * waits until the buttons can be used, Fighter picks the controller for a number, and Did reads
 * the action from the animator. A last test compares the key names drawn on the buttons with the
 * keys bound to them.
 */
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>The fight buttons, by key and by pad, in both modes, on the real scene.</summary>
public class ControlsTests
{
    public enum Press { Jump, Punch }

    /// <summary>
    /// Columns are: against the bot, the key, the fighter it should drive, and the action.
    /// </summary>
    public static TheoryData<bool, Key, int, Press> Keys => new()
    {
        // Two players: W/S drive player 1, Up/Down player 2.
        { false, Key.W, 1, Press.Jump },
        { false, Key.S, 1, Press.Punch },
        { false, Key.Up, 2, Press.Jump },
        { false, Key.Down, 2, Press.Punch },
        // Against the bot both pairs drive player 1.
        { true, Key.W, 1, Press.Jump },
        { true, Key.Up, 1, Press.Jump },
        { true, Key.S, 1, Press.Punch },
        { true, Key.Down, 1, Press.Punch },
    };

    /// <summary>
    /// The second column is the pad index, counted from 0. With two players pad 1 drives player 2,
    /// but against the bot it drives player 1.
    /// </summary>
    public static TheoryData<bool, int, PadButton, int, Press> Pads => new()
    {
        { false, 0, PadButton.A, 1, Press.Jump },
        { false, 0, PadButton.X, 1, Press.Punch },
        { false, 1, PadButton.A, 2, Press.Jump },
        { false, 1, PadButton.X, 2, Press.Punch },
        { true, 1, PadButton.A, 1, Press.Jump },
        { true, 1, PadButton.X, 1, Press.Punch },
    };

    /// <summary>
    /// IsStarted alone is not enough: a button panel must be showing too, as the input goes through
    /// its buttons. Which panel that is depends on the mode, so either will do.
    /// </summary>
    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted && (c.ButtonPanel1.ActiveSelf || c.ButtonPanel2.ActiveSelf), 6f));
        return c;
    }

    /// <summary>
    /// Against the bot, the second fighter is a separate controller, BotPlayer2, and not Player2.
    /// </summary>
    private static PlayerController Fighter(GameControl c, int which) => which == 1 ? c.Player1 : (c.InBot ? c.BotPlayer2 : c.Player2);

    // A jump leaves the ground at once; a punch fires one of the punch triggers (the animator consumes
    // it within the frame, so look for the punch state on the upper layer instead).
    private static bool Did(GameWorld w, PlayerController f, Press what) =>
        what == Press.Jump ? f.Animator.GetBool("jump") : f.Animator.CurrentState(1)?.StartsWith("punch", StringComparison.Ordinal) == true;

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_presses_its_fighters_button(bool inBot, Key key, int fighter, Press what)
    {
        using var w = GameWorld.Fight(inBot);
        var c = Started(w);
        var f = Fighter(c, fighter);
        // 3 minus the number swaps the two: 1 gives 2 and 2 gives 1.
        var other = Fighter(c, 3 - fighter);
        // The action must not be under way already, or the check after the key press would prove
        // nothing.
        Assert.False(Did(w, f, what));
        w.Host.PressKey(key, frames: 3);
        w.Host.RunFrames(2);
        Assert.True(Did(w, f, what), $"{key} did not {what} fighter {fighter}");
        // Skipped against the bot, whose own moves could be mistaken for an effect of the key.
        if (!inBot) Assert.False(Did(w, other, what), $"{key} also drove the other fighter");
    }

    [Theory]
    [MemberData(nameof(Pads))]
    public void A_pad_button_presses_its_fighters_button(bool inBot, int pad, PadButton button, int fighter, Press what)
    {
        using var w = GameWorld.Fight(inBot);
        var c = Started(w);
        var f = Fighter(c, fighter);
        w.Host.PressPad(pad, button, frames: 3);
        w.Host.RunFrames(2);
        Assert.True(Did(w, f, what), $"pad {pad} {button} did not {what} fighter {fighter}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_fight_button_shows_the_keys_bound_to_it(bool inBot)
    {
        using var w = GameWorld.Fight(inBot);
        var c = Started(w);
        // The bot mode uses the first panel with two buttons, jump and punch for one player. Two
        // players share the second panel with four.
        var panel = inBot ? c.ButtonPanel1 : c.ButtonPanel2;
        var buttons = panel.GetComponentsInChildren<Button>();
        Assert.Equal(inBot ? 2 : 4, buttons.Count);
        foreach (var b in buttons)
        {
            var shown = b.SceneObject.Transform.Find("Keys")!.SceneObject.GetComponent<Text>()!.Content;
            // Key names are compared in capitals, as the label shows them, and a button bound to
            // several keys must show them all.
            foreach (var k in b.BoundKeys) Assert.Contains(k.ToString().ToUpperInvariant(), shown, StringComparison.Ordinal);
        }
    }
}
