/*
 * Checks that keys and pad buttons bound to a UI button drive it through the same down, up and
 * click events as a pointer. Build makes one button with a PointerLog probe on it, and the handler
 * events and the click listener write to one list, so the tests can compare the exact order. Input
 * is queued on the host first and takes effect in the frames run after it. The caller has to
 * dispose the returned host.
 */
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public class BindingTests
{
    private static (GameHost, Button, List<string>) Build(bool clickOnPress = false)
    {
        Button b = null!;
        var log = new List<string>();
        var host = UiScene.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            b = UiScene.Button(canvas.Transform, "jump", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            var probe = b.SceneObject.AddComponent<PointerLog>();
            probe.Lines = log;
            // Clicks reach the probe as a listener, apart from its pointer events, yet land in the
            // same list, which makes their order relative to down and up visible.
            b.AddListener(probe.Clicked);
            b.ClickOnPress = clickOnPress;
            b.BindKey(Key.Space).BindPad(PadButton.A);
        });
        return (host, b, log);
    }

    /// <summary>
    /// The key is down for frames one to three and the release shows in the fourth. An exit is
    /// logged without an enter before it, because the pointer is elsewhere and the button has to
    /// drop back to Normal.
    /// </summary>
    [Fact]
    public void A_held_key_presses_the_button_and_shows_the_press_until_released()
    {
        var (host, b, log) = Build();
        using var _ = host;
        host.PressKey(Key.Space, frames: 3);
        host.RunFrames(1);
        Assert.Equal(["jump:down"], log);
        Assert.Equal(ButtonState.Pressed, b.State);
        host.RunFrames(2);
        Assert.Equal(ButtonState.Pressed, b.State);
        host.RunFrames(1);
        Assert.Equal(["jump:down", "jump:up", "jump:click", "jump:exit"], log);
        Assert.Equal(ButtonState.Normal, b.State);
    }

    /// <summary>
    /// The pointer rests on the button, so the release brings no exit and the state falls back to
    /// Hovered instead of Normal.
    /// </summary>
    [Fact]
    public void A_key_press_on_a_button_under_the_pointer_leaves_it_hovered()
    {
        var (host, b, log) = Build();
        using var _ = host;
        host.MovePointer(new Vector2(640, 360));
        host.PressKey(Key.Space);
        host.RunFrames(2);
        Assert.Equal(["jump:enter", "jump:down", "jump:up", "jump:click"], log);
        Assert.Equal(ButtonState.Hovered, b.State);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_press_read_by_a_present_without_a_frame_reaches_the_next_frame_only_when_kept(bool keep, int clicks)
    {
        // An online fight that waits a frame for the other side's presses draws without running one.
        var (host, _, log) = Build(clickOnPress: true);
        using var h = host;
        ((ScriptBackend)host.Backend).Then(i => i.TapKey(Key.Space));
        host.PresentOnly(keepPresses: keep);
        // Presenting alone must not run listeners, whether or not the press is kept for later.
        Assert.Empty(log);
        host.RunFrames(1);
        Assert.Equal(clicks, log.Count(l => l == "jump:click"));
    }

    /// <summary>
    /// Press and release arrive in the same frame, so reading only the key's state at the end of
    /// the frame would miss the tap. All four events come out of that one frame.
    /// </summary>
    [Fact]
    public void A_tap_inside_one_frame_still_presses_and_clicks()
    {
        var (host, _, log) = Build();
        using var h = host;
        ((ScriptBackend)host.Backend).Then(i => i.TapKey(Key.Space));
        host.RunFrames(1);
        Assert.Equal(["jump:down", "jump:up", "jump:click", "jump:exit"], log);
    }

    [Fact]
    public void A_pad_button_presses_it_and_a_click_on_press_button_answers_at_once()
    {
        var (host, _, log) = Build(clickOnPress: true);
        using var h = host;
        // BindPad named no pad, and a press from pad index 2 still reaches the button.
        host.PressPad(2, PadButton.A, frames: 2);
        host.RunFrames(1);
        Assert.Equal(["jump:down", "jump:click"], log);
        host.RunFrames(2);
        // The click was already given at the press, so the release adds up and exit but no second
        // click.
        Assert.Equal(["jump:down", "jump:click", "jump:up", "jump:exit"], log);
    }

    public static TheoryData<string, Action<Button>> Silencers => new()
    {
        { "hidden", b => b.SceneObject.SetActive(false) },
        { "not interactable", b => b.Interactable = false },
        {
            "under a modal canvas", b =>
            {
                var top = b.World.CreateObject("card").AddComponent<Canvas>();
                top.SortOrder = 100;
                // The card has no graphic to cover the button. Being modal on a higher sort order
                // is enough to keep keys from the canvas below.
                top.Modal = true;
            }
        },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Keys_do_nothing_to_buttons_that_cannot_take_them(string _, Action<Button> silence)
    {
        var (host, b, log) = Build();
        using var h = host;
        silence(b);
        host.PressKey(Key.Space);
        // Three frames leave room for both the press and the release, so a late event would still
        // be caught.
        host.RunFrames(3);
        Assert.Empty(log);
    }
}
