/*
 * Stands two boxers face to face, triggers one punch and checks from recorded glove contacts that
 * it reaches the opponent's zones and not the puncher's own. A TouchRecorder on each of the first
 * boxer's fists collects the contacts.
 */
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

/// <summary>Notes every zone a glove touches.</summary>
public sealed class TouchRecorder : Behaviour
{
    public readonly List<string> Touched = [];

    protected override void OnContactBegin(Contact contact)
    {
        // The tag comes first in the entry, so the test can tell whose zone it was by its prefix
        // while a failure still shows the object's name.
        if (contact.OtherTag is Tags.Player1Zone or Tags.Player2Zone) Touched.Add($"{contact.OtherTag}:{contact.OtherObject.Name}");
    }
}

public class ReachTests
{
    /// <summary>Two boxers face to face, bodies almost touching; player 1 throws one punch.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_punch_lands_on_an_opponent_at_arms_length_and_never_on_its_own_zones(int punch)
    {
        FighterFigure? a = null, b = null;
        TouchRecorder? left = null, right = null;
        using var host = ContentKit.Host(e =>
        {
            // Each centre stands this far from zero on its own side, which leaves 0.1 between the
            // two body radii.
            float gap = FighterFigure.BodyRadius + 0.05f;
            a = FighterFigure.Build(e, new FighterSetup(1, new Vector3(-gap, 0.01f, 0f), 1) { Name = "a" });
            b = FighterFigure.Build(e, new FighterSetup(2, new Vector3(gap, 0.01f, 0f), -1) { Name = "b" });
            left = a.LeftFist.AddComponent<TouchRecorder>();
            right = a.RightFist.AddComponent<TouchRecorder>();
        });
        a!.Animator.SetInteger(BoxerAnimator.Upper, 1);
        b!.Animator.SetInteger(BoxerAnimator.Upper, 1);
        host.RunFor(0.6f);
        // Drops the touches made while the boxers moved into their stance, so that only the punch
        // is judged.
        left!.Touched.Clear();
        right!.Touched.Clear();
        a.Animator.SetTrigger(BoxerAnimator.PunchTrigger(punch));
        host.RunFor(0.6f);
        var touched = left.Touched.Concat(right.Touched).ToList();
        // Needed before the next check, which would pass on an empty list.
        Assert.NotEmpty(touched);
        Assert.All(touched, t => Assert.StartsWith(Tags.Player2Zone, t));
    }
}
