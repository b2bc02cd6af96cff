/*
 * Checks hover and press feedback that rescales a button, where the handler changes the very
 * rectangle the pointer is tested against. Swell stands for such feedback, and the tests place the
 * pointer, run a frame and read the image's width relative to its resting 200 pixels. Because
 * entering multiplies the current scale, a missed or repeated pointer event shows up as a wrong
 * width.
 */
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public class HoverFeedbackTests
{
    // A button feedback as the game writes one: swell on enter and release, shrink on press.
    private sealed class Swell : Behaviour, IPointerHandler
    {
        /// <summary>
        /// Taken in Start, which has to run before the exit, down and up handlers, since they scale
        /// from it and an unset value would be zero.
        /// </summary>
        public Vector3 Rest;
        protected override void Start() => Rest = Transform.LocalScale;
        /// <summary>
        /// Starts from the current scale and not from Rest, so two enters without an exit between
        /// them would give 1.05 * 1.05 = 1.1025.
        /// </summary>
        public void OnPointerEnter() => Scale(Transform.LocalScale, 1.05f);
        public void OnPointerExit() => Transform.LocalScale = Rest;
        public void OnPointerDown() => Scale(Rest, 0.95f);
        public void OnPointerUp() => Scale(Rest, 1.05f);
        private void Scale(Vector3 from, float k) => Transform.LocalScale = new Vector3(from.X * k, from.Y * k, from.Z);
    }

    [Fact]
    public void The_swelling_follows_the_pointer_and_changes_the_drawn_and_hit_rectangle()
    {
        Button b = null!;
        using var host = UiScene.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            b = UiScene.Button(canvas.Transform, "play", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            b.SceneObject.AddComponent<Swell>();
        });
        var img = b.GetComponent<Image>()!;
        var steps = new List<float>();
        // One frame per step: the handler's new scale has to reach ScreenRect within the frame
        // that saw the pointer.
        void Step(Vector2 at, bool held) { host.HoldPointer(at, held); host.RunFrames(1); steps.Add(img.ScreenRect.Width / 200f); }

        var centre = new Vector2(640, 360);
        Step(centre, false);
        Step(centre, true);
        Step(centre, false);
        // Just outside the resting edge but inside the swollen one: still over the button.
        Step(new Vector2(743, 360), false);
        Step(new Vector2(20, 20), false);
        // The resting right edge is at 740 and the swollen one at 745, so the fourth step, at 743,
        // stays 1.05 only if hits use the scaled rectangle. Rounding removes the float noise.
        Assert.Equal([1.05f, 0.95f, 1.05f, 1.05f, 1f], steps.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void A_button_hidden_under_the_pointer_loses_its_hover_and_comes_back_at_rest_size()
    {
        Button b = null!;
        using var host = UiScene.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            b = UiScene.Button(canvas.Transform, "pause", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            b.SceneObject.AddComponent<Swell>();
        });
        var img = b.GetComponent<Image>()!;
        host.HoldPointer(new Vector2(640, 360), false);
        host.RunFrames(1);
        Assert.True(b.IsHovered);

        // Hidden by its own click, the pointer moves off, the button is shown again.
        b.SceneObject.SetActive(false);
        host.RunFrames(1);
        // The pointer leaves while the button is hidden, so the exit cannot come from an ordinary
        // move off a visible button. Without an exit the width would still be 1.05 at the end.
        host.HoldPointer(new Vector2(20, 20), false);
        host.RunFrames(1);
        b.SceneObject.SetActive(true);
        host.RunFrames(1);

        Assert.False(b.IsHovered);
        Assert.Null(host.World.UI.HoveredButton);
        Assert.Equal(1f, MathF.Round(img.ScreenRect.Width / 200f, 4));
    }

    [Fact]
    public void A_button_that_appears_under_a_resting_pointer_waits_for_the_pointer_to_move()
    {
        Button b = null!;
        using var host = UiScene.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            b = UiScene.Button(canvas.Transform, "row", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            b.SceneObject.AddComponent<Swell>();
            b.SceneObject.SetActive(false);
        });
        host.HoldPointer(new Vector2(640, 360), false);
        // The pointer has come to rest before the button exists for it, so the later activation is
        // the only change.
        host.RunFrames(2);
        b.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.False(b.IsHovered);
        Assert.Equal(1f, MathF.Round(b.GetComponent<Image>()!.ScreenRect.Width / 200f, 4));

        // Five pixels are enough, and 645 is still well inside the button, which spans 540 to 740.
        host.HoldPointer(new Vector2(645, 360), false);
        host.RunFrames(1);
        Assert.True(b.IsHovered);
    }
}
