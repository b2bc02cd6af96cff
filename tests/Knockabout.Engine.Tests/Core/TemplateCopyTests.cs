/*
 * Covers copying a scene object with World.Instantiate, and removing one after a delay. The
 * templates are built in the scene builder, copied, and then compared field by field with the
 * copy: what points inside the template must point inside the copy, what points outside stays, and
 * lists and arrays are duplicated. Callbacks and calls by name are then run on the copy to show
 * that the template is not touched.
 */
namespace Knockabout.Engine.Tests.Core;

public class TemplateCopyTests
{
    /// <summary>
    /// Holds one member for each kind of value a copy has to treat in its own way, plus two
    /// counters that show which instance a call reached.
    /// </summary>
    private sealed class Effect : Behaviour
    {
        public SceneObject? Spark;           // inside the template
        public Effect? Self;                 // inside
        public SceneObject? Owner;           // outside: kept
        public List<SceneObject> Parts = []; // mixed
        public List<int> Order = [];         // value list: copied, not shared
        public float[] Curve = [1f, 2f];     // value array: copied, not shared
        public Action? Done;                 // bound to a behaviour inside
        public int Uses;
        public int Created;

        protected override void Awake() => Created++;
        public void Finish() => Uses++;
        public void Spend(int n) => Uses += n;
    }

    /// <summary>
    /// Steps is null on a newly made instance, and that is what makes a filled list here impossible
    /// to copy.
    /// </summary>
    private sealed class LateList : Behaviour
    {
        public List<int>? Steps; // made by the scene, not by the class
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_template_and_keeps_those_outside()
    {
        Effect template = null!;
        SceneObject owner = null!, spark = null!;
        using var host = TestWorld.Host(e =>
        {
            owner = e.CreateObject("owner");
            var root = e.CreateObject("effect");
            root.Transform.Position = new Vector3(1, 2, 3);
            spark = e.CreateObject("spark", root.Transform);
            spark.Transform.LocalPosition = new Vector3(0, 1, 0);
            template = root.AddComponent<Effect>();
            template.Spark = spark;
            template.Self = template;
            template.Owner = owner;
            template.Parts = [spark, owner];
            template.Done = template.Finish;
            template.Order = [3, 1];
            // Switched off while the scene is still being built, so the template's own Awake does
            // not run and its Created stays 0 to the end of the test.
            root.SetActive(false);
        });
        // Bound on the template first: the copy's calls by name must still reach the copy.
        Assert.True(NamedCalls.Call(template, "spend", NamedCalls.Arg.Of(5)));
        // The call by name has just spent 5 on the template. Back to 0, so the counts below show
        // only what happens after the copy.
        template.Uses = 0;

        var copyObj = host.World.Instantiate(template.SceneObject, new Vector3(10, 0, 0), Quaternion.Identity);
        var copy = copyObj.GetComponent<Effect>()!;

        Assert.NotSame(template, copy);
        Assert.Same(copy, copy.Self);
        Assert.Same(copyObj.Transform.GetChild(0).SceneObject, copy.Spark);
        Assert.NotSame(spark, copy.Spark);
        Assert.Same(owner, copy.Owner);
        // A list is remapped element by element: the spark becomes the copy's spark, the owner
        // stays the same object, and the order holds.
        Assert.Equal([copy.Spark!, owner], copy.Parts);
        Assert.NotSame(template.Parts, copy.Parts);
        Assert.NotSame(template.Curve, copy.Curve);
        Assert.NotSame(template.Order, copy.Order);
        Assert.Equal([3, 1], copy.Order);
        Assert.Null(copyObj.Transform.Parent);
        // The pose given to Instantiate applies to the root; the child keeps its local offset, so
        // (10, 0, 0) plus (0, 1, 0) gives (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.Spark!.Transform.Position);

        // The delegate was bound to the template's Finish, so it must have been bound anew to the
        // copy for the count to land there.
        copy.Done!();
        Assert.Equal(1, copy.Uses);
        Assert.Equal(0, template.Uses);

        // The template was inactive, so is the copy: no creation callback until it is switched on.
        Assert.False(copyObj.ActiveSelf);
        Assert.Equal(0, copy.Created);
        copyObj.SetActive(true);
        Assert.Equal(1, copy.Created);
        Assert.Equal(0, template.Created);

        // Names match without regard to case, so "spend" reaches Spend. Added to the 1 from Done,
        // the 2 makes 3.
        copyObj.SendMessage("spend", 2);
        Assert.Equal(3, copy.Uses);
        Assert.Equal(0, template.Uses);
    }

    [Fact]
    public void A_list_the_class_does_not_make_cannot_be_copied_and_says_which()
    {
        LateList template = null!;
        using var host = TestWorld.Host(e =>
        {
            template = e.CreateObject("steps").AddComponent<LateList>();
            template.Steps = [1, 2];
        });
        var error = Assert.Throws<NotSupportedException>(() => host.World.Instantiate(template.SceneObject));
        // The message names the class and the field, so the author of a template can find the
        // member at fault.
        Assert.Contains("LateList.Steps", error.Message);
    }

    [Fact]
    public void A_copy_without_a_pose_takes_the_templates_own()
    {
        SceneObject t = null!;
        using var host = TestWorld.Host(e =>
        {
            t = e.CreateObject("t");
            t.Transform.Position = new Vector3(4, 5, 6);
            t.Transform.Rotation = MathX.Euler(0, 90, 0);
        });
        var c = host.World.Instantiate(t);
        Assert.Equal(t.Transform.Position, c.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation, which allows for
        // rounding.
        Assert.True(Quaternion.Dot(t.Transform.Rotation, c.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        SceneObject o = null!;
        using var host = TestWorld.Host(e => o = e.CreateObject("o"));
        host.World.Destroy(o, 1f);
        host.World.Time.Scale = 0f;
        // Two seconds of frames pass here, twice the delay, but none of it counts because game
        // time stands still.
        host.RunFor(2f);
        Assert.False(o.IsDestroyed);
        host.World.Time.Scale = 1f;
        // A little more than the delay, so that adding up whole frames cannot fall just short of
        // one second.
        host.RunFor(1.05f);
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, host.World.Objects);
    }
}
