/*
 * Checks which button a pointer event goes to when canvases, siblings and images overlap, and in
 * which order the events arrive. Build puts two buttons on top of each other on a low and a high
 * canvas and a third to the left, with the probes writing to one shared list. The tests queue
 * pointer input on the host, run frames and compare the list, so an event sent to the wrong button
 * shows up as well as a missing one. The last test builds its own scene to check that a copied
 * button calls its own probe.
 */
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public class PointerRoutingTests
{
    // Two buttons of 200 x 100 around the screen centre on two canvases, overlapping fully, plus a
    // third button to the left on the low canvas. Everyone logs into one list.
    public sealed class Scene
    {
        public Canvas Low = null!, High = null!;
        public Button Under = null!, Over = null!, Left = null!;
        public List<string> Log = [];
    }

    private static (GameHost, Scene) Build(Action<Scene>? tweak = null)
    {
        var s = new Scene();
        var host = UiScene.Host(e =>
        {
            s.Low = UiScene.Canvas(e, "low", 0);
            s.High = UiScene.Canvas(e, "high", 1);
            s.Under = UiScene.Button(s.Low.Transform, "under", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            s.Over = UiScene.Button(s.High.Transform, "over", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            s.Left = UiScene.Button(s.Low.Transform, "left", new Vector2(0.5f), new Vector2(-300, 0), new Vector2(200, 100));
            foreach (var b in new[] { s.Under, s.Over, s.Left })
            {
                var log = b.SceneObject.AddComponent<PointerLog>();
                log.Lines = s.Log;
                b.AddListener(log.Clicked);
            }
            // Runs last in the scene callback, when buttons and listeners exist but no frame has
            // run, so a tweak acts as part of the scene's starting state.
            tweak?.Invoke(s);
        });
        return (host, s);
    }

    /// <summary>
    /// The middle of a 1280 by 720 window, where Under and Over both span 540 to 740.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    /// <summary>
    /// 640 - 300, the middle of the left button.
    /// </summary>
    private static readonly Vector2 LeftSpot = new(340, 360);
    private static readonly Vector2 Nowhere = new(20, 20);

    [Fact]
    public void A_click_on_overlapping_buttons_goes_to_the_higher_canvas_with_the_full_event_sequence()
    {
        var (host, s) = Build();
        using var _ = host;
        host.MovePointer(Centre);
        // The hover gets a frame of its own, so enter is settled before the press begins.
        host.RunFrames(1);
        host.Click(Centre, frames: 2);
        host.RunFrames(3);
        host.MovePointer(Nowhere);
        host.RunFrames(1);
        Assert.Equal(["over:enter", "over:down", "over:up", "over:click", "over:exit"], s.Log);
    }

    /// <summary>
    /// The new sort order is set before the first frame, and it alone decides: Under was created
    /// first and still wins over the button that used to cover it.
    /// </summary>
    [Fact]
    public void Raising_the_lower_canvas_hands_it_the_pointer()
    {
        var (host, s) = Build();
        using var _ = host;
        s.Low.SortOrder = 2;
        host.Click(Centre);
        host.RunFrames(3);
        Assert.Equal(["under:enter", "under:down", "under:up", "under:click"], s.Log);
    }

    public static TheoryData<string, Action<Scene>, string> Blockers => new()
    {
        // A hidden panel takes nothing, so the button below gets the click.
        { "inactive", s => s.Over.SceneObject.SetActive(false), "under" },
        { "disabled button", s => { s.Over.Enabled = false; s.Over.GetComponent<Image>()!.RaycastTarget = false; }, "under" },
        // A button that is not interactable still covers what lies below it.
        { "not interactable", s => s.Over.Interactable = false, "" },
        // So does a plain image on top.
        { "image on top", s => { s.Over.Enabled = false; }, "" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Only_active_enabled_interactable_buttons_take_the_pointer(string _, Action<Scene> change, string receiver)
    {
        var (host, s) = Build(change);
        using var h = host;
        host.Click(Centre);
        host.RunFrames(3);
        // Only clicks are compared, so the rows say nothing about hover events. An empty receiver
        // means that nobody may be clicked.
        var clicks = s.Log.Where(l => l.EndsWith(":click")).ToList();
        Assert.Equal(receiver.Length == 0 ? [] : [receiver + ":click"], clicks);
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top()
    {
        // Puts Left exactly over Under. It was created later on the same canvas, so it is the
        // later sibling. Over has to be hidden below, or its higher canvas would take the click.
        var (host, s) = Build(s => s.Left.Transform.LocalPosition = Vector3.Zero);
        using var _ = host;
        s.Over.SceneObject.SetActive(false);
        host.Click(Centre);
        host.RunFrames(3);
        Assert.Contains("left:click", s.Log);
        Assert.DoesNotContain("under:click", s.Log);
    }

    /// <summary>
    /// The button that took the press also gets the release, though the pointer is over Left by
    /// then. Left sees only an enter: it was not pressed, so a release over it is no click.
    /// </summary>
    [Fact]
    public void Releasing_outside_the_button_ends_the_press_without_a_click()
    {
        var (host, s) = Build();
        using var _ = host;
        host.HoldPointer(Centre, true);
        host.RunFrames(1);
        host.HoldPointer(LeftSpot, true);
        host.RunFrames(1);
        host.HoldPointer(LeftSpot, false);
        host.RunFrames(1);
        Assert.Equal(["over:enter", "over:down", "over:exit", "left:enter", "over:up"], s.Log);
        Assert.Null(host.World.UI.PressedButton);
    }

    [Fact]
    public void Clicks_work_while_game_time_is_held()
    {
        var (host, s) = Build();
        using var _ = host;
        // With scale 0 game time does not advance, so the UI must not wait on it, or a pause menu
        // could not be used.
        host.World.Time.Scale = 0f;
        host.Click(LeftSpot);
        host.RunFrames(3);
        Assert.Contains("left:click", s.Log);
    }

    [Fact]
    public void A_button_that_hides_its_own_panel_on_click_is_left_with_a_pointer_exit()
    {
        var (host, s) = Build();
        using var _ = host;
        // Added after the probe's listener, so the click is logged before the panel goes. The exit
        // then has to reach a button whose canvas is already inactive.
        s.Over.AddListener(() => s.High.SceneObject.SetActive(false));
        host.Click(Centre);
        host.RunFrames(4);
        // The button revealed under the resting pointer lights up only once the pointer moves.
        Assert.Equal(["over:enter", "over:down", "over:up", "over:click", "over:exit"], s.Log);
        Assert.Null(host.World.UI.HoveredButton);
    }

    [Fact]
    public void The_pressed_state_tints_the_buttons_own_image()
    {
        var (host, s) = Build();
        using var _ = host;
        var image = s.Over.GetComponent<Image>()!;
        image.Color = new Color(1, 0.5f, 0.25f);
        host.HoldPointer(Centre, true);
        host.RunFrames(1);
        Assert.Equal(ButtonState.Pressed, s.Over.State);
        // The tint is multiplied into DrawColor only. The image's own Color stays as set, so
        // leaving the state needs no restoring.
        Assert.Equal(image.Color * s.Over.PressedTint, image.DrawColor);
        host.HoldPointer(Centre, false);
        host.RunFrames(1);
        // The pointer is still over the button after the release, so the state is Hovered and not
        // Normal.
        Assert.Equal(ButtonState.Hovered, s.Over.State);
        Assert.Equal(image.Color * s.Over.HoverTint, image.DrawColor);
    }

    [Fact]
    public void A_copied_panel_calls_the_copys_own_behaviours()
    {
        Button template = null!;
        PointerLog original = null!;
        using var host = TestWorld.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            template = UiScene.Button(canvas.Transform, "template", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            original = template.SceneObject.AddComponent<PointerLog>();
            template.AddListener(original.Clicked);
            template.BindKey(Key.K);
        });
        // Hidden, the template cannot answer the key, so any event has to come from the copy.
        template.SceneObject.SetActive(false);
        var copy = host.World.Instantiate(template.SceneObject);
        copy.Transform.SetParent(template.Transform.Parent, keepWorldPose: false);
        copy.SetActive(true);
        var copyLog = copy.GetComponent<PointerLog>()!;
        host.PressKey(Key.K);
        host.RunFrames(2);
        Assert.Empty(original.Lines);
        // The template's listener pointed at the original probe, so the copy must have it
        // redirected to its own, and the key binding must be copied too. The lines still say
        // "template" because the copy keeps the name.
        Assert.Equal(["template:down", "template:up", "template:click", "template:exit"], copyLog.Lines);
    }
}
