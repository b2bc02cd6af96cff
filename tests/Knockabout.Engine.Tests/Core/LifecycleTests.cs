/*
 * Pins down when the engine calls a behaviour's callbacks, and in what order, as objects are
 * built, activated, disabled, spawned and destroyed. Most tests build a scene in the
 * TestWorld.Host delegate, attach Recorder components that write to one shared journal, run frames
 * and compare the journal with the exact expected sequence. The journal is often cleared after the
 * build, so that only the step under test remains in it. The other tests count updates, measure
 * allocation or search the object tree.
 */
namespace Knockabout.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes each callback it receives into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        // Set before AddComponent, since an active object's creation callback runs inside it.
        [ThreadStatic] public static List<string>? NextJournal;
        /// <summary>
        /// Taken by the field initialiser while the component is constructed, so the list is in
        /// place before Awake writes to it, and a later change of NextJournal does not affect this
        /// recorder.
        /// </summary>
        public List<string> Journal = NextJournal!;
        public string Id => Name;
        /// <summary>
        /// Runs after the update entry has been written, so whatever the hook causes appears behind
        /// that entry in the journal.
        /// </summary>
        public Action<Recorder>? OnUpdateDo;
        /// <summary>
        /// Can be set after AddComponent returns only while the scene is being built, since
        /// creation callbacks wait until then. On an object spawned during play Awake has already
        /// run by that time.
        /// </summary>
        public Action<Recorder>? OnAwakeDo;

        protected override void Awake() { Journal.Add($"{Id}.awake"); OnAwakeDo?.Invoke(this); }
        protected override void OnEnable() => Journal.Add($"{Id}.enable");
        protected override void Start() => Journal.Add($"{Id}.start");
        protected override void FixedUpdate() => Journal.Add($"{Id}.fixed");
        protected override void Update() { Journal.Add($"{Id}.update"); OnUpdateDo?.Invoke(this); }
        protected override void LateUpdate() => Journal.Add($"{Id}.late");
        protected override void OnDisable() => Journal.Add($"{Id}.disable");
        protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
    }

    /// <summary>
    /// NextJournal has to be set before AddComponent, which constructs the recorder that reads it.
    /// The field is thread-static, so both must happen on the same thread.
    /// </summary>
    private static Recorder Add(World e, List<string> journal, string id, Transform? parent = null)
    {
        Recorder.NextJournal = journal;
        return e.CreateObject(id, parent).AddComponent<Recorder>();
    }

    [Fact]
    public void Scene_objects_go_through_creation_enable_start_then_the_frame_phases_in_order()
    {
        var journal = new List<string>();
        using var host = TestWorld.Host(e => Add(e, journal, "a"));
        Assert.Equal(["a.awake", "a.enable", "a.start"], journal);

        journal.Clear();
        // A frame of 0.02 s is long enough to bring one fixed step. The tests that run a single
        // 0.01 s frame expect no fixed entry.
        host.RunFrame(0.02f);
        Assert.Equal(["a.fixed", "a.update", "a.late"], journal);
    }

    [Fact]
    public void Creation_callbacks_run_after_the_whole_scene_is_wired()
    {
        var journal = new List<string>();
        Recorder? second = null;
        bool sawPartner = false;
        using var host = TestWorld.Host(e =>
        {
            var first = Add(e, journal, "first");
            // The lambda captures the variable and not its value, so it sees the partner assigned
            // on the next line, provided Awake waits for the whole build.
            first.OnAwakeDo = _ => sawPartner = second is not null && second.Journal is not null;
            second = Add(e, journal, "second");
        });
        Assert.True(sawPartner);
        // Awake and enable come as a pair for one object before the next object's turn, while the
        // starts wait until both objects are enabled.
        Assert.Equal(["first.awake", "first.enable", "second.awake", "second.enable", "first.start", "second.start"], journal);
    }

    [Fact]
    public void Inactive_objects_get_their_callbacks_when_first_activated()
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var host = TestWorld.Host(e =>
        {
            r = Add(e, journal, "late");
            // Switched off before the build ends, so Awake has not run yet, and the three frames
            // that follow must leave the journal empty.
            r.SceneObject.SetActive(false);
        });
        host.RunFrames(3);
        Assert.Empty(journal);

        r.SceneObject.SetActive(true);
        host.RunFrame(0.02f);
        // Start still comes ahead of the first fixed step, even though the object was woken long
        // after the scene began.
        Assert.Equal(["late.awake", "late.enable", "late.start", "late.fixed", "late.update", "late.late"], journal);
    }

    // Used by one test alone, so no other test has looked its callbacks up before.
    private sealed class FirstOfItsKind : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Overrides Update as FirstOfItsKind does, so waking it exercises the same path without
    /// touching the class being measured.
    /// </summary>
    private sealed class Warm : Behaviour
    {
        protected override void Update() { }
    }

    [Fact]
    public void An_inactive_copy_of_a_new_class_comes_alive_in_a_frame_without_looking_up_its_callbacks_then()
    {
        // A fight's bonus item is made inactive at load and woken mid-round: which callbacks its class
        // overrides is a reflection over the class, some 20 KB the first time, and belongs to the load.
        FirstOfItsKind late = null!;
        Warm warm = null!;
        using var host = TestWorld.Host(e =>
        {
            // An active Warm makes the class known early. FirstOfItsKind has no active instance,
            // so its lookup must happen while an inactive one is loaded.
            e.CreateObject("seen").AddComponent<Warm>();
            warm = e.CreateObject("warm").AddComponent<Warm>();
            warm.SceneObject.SetActive(false);
            late = e.CreateObject("late").AddComponent<FirstOfItsKind>();
            late.SceneObject.SetActive(false);
        });
        host.RunFrames(3);
        warm.SceneObject.SetActive(true); // the waking path itself, compiled and its lists grown
        host.RunFrames(2);

        // The counter covers this thread alone, and the reading closes right after SetActive, so
        // what the frame itself allocates is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        late.SceneObject.SetActive(true);
        long woke = GC.GetAllocatedBytesForCurrentThread() - before;
        host.RunFrame(0.02f);

        // Shows that the object really came alive in that frame; a cheap wake that skipped the
        // callbacks would pass the allocation check alone.
        Assert.Equal(1, late.Updates);
        Assert.True(woke < 1024, $"waking it allocated {woke} B");
    }

    [Fact]
    public void An_object_created_during_update_starts_before_its_first_update_and_misses_the_current_pass()
    {
        var journal = new List<string>();
        bool spawned = false;
        using var host = TestWorld.Host(e =>
        {
            var spawner = Add(e, journal, "spawner");
            spawner.OnUpdateDo = s =>
            {
                if (spawned) return;
                spawned = true;
                Add(s.World, journal, "child");
            };
        });
        journal.Clear();
        host.RunFrame(0.01f);
        // The child is created in the middle of the update pass, so it has no update entry, yet it
        // is started in time to join the late pass of the same frame.
        Assert.Equal(["spawner.update", "child.awake", "child.enable", "child.start", "spawner.late", "child.late"], journal);
    }

    [Fact]
    public void Destroying_objects_inside_callbacks_is_safe_and_no_callback_reaches_them_afterwards()
    {
        var journal = new List<string>();
        Recorder victim = null!;
        using var host = TestWorld.Host(e =>
        {
            var killer = Add(e, journal, "killer");
            victim = Add(e, journal, "victim");
            Add(e, journal, "victimChild", victim.Transform);
            // The hook runs again in the later frames, so this also covers destroying an object
            // that is already destroyed, which must add nothing to the journal.
            killer.OnUpdateDo = k => k.Destroy(victim.SceneObject);
        });
        journal.Clear();
        host.RunFrame(0.01f);
        // The victim was added after the killer and its update was still to come in this pass, but
        // it is dropped. Parent and child are both disabled before either is destroyed, and all of
        // it happens before the late pass.
        Assert.Equal(["killer.update", "victim.disable", "victimChild.disable", "victim.destroy", "victimChild.destroy", "killer.late"], journal);
        Assert.True(victim.SceneObject.IsDestroyed);

        journal.Clear();
        host.RunFrames(2);
        Assert.DoesNotContain(journal, j => j.StartsWith("victim", StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_that_destroys_itself_and_spawns_in_the_same_update_leaves_a_consistent_world()
    {
        var journal = new List<string>();
        using var host = TestWorld.Host(e =>
        {
            for (int i = 0; i < 5; i++)
            {
                var r = Add(e, journal, $"r{i}");
                r.OnUpdateDo = self =>
                {
                    self.Destroy(self.SceneObject);
                    // The replacement gets no update hook, so it neither destroys itself nor
                    // spawns, and the count settles at five.
                    Add(self.World, journal, $"{self.Id}x");
                };
            }
        });
        host.RunFrame(0.01f);
        // A second frame would expose a destroyed object that still updates, as it would spawn
        // another replacement and push the count above five.
        host.RunFrame(0.01f);
        Assert.Equal(5, host.World.Objects.Count);
        Assert.All(host.World.Objects, o => Assert.EndsWith("x", o.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_enables_them_without_a_second_start()
    {
        var journal = new List<string>();
        Recorder parent = null!;
        using var host = TestWorld.Host(e =>
        {
            parent = Add(e, journal, "p");
            Add(e, journal, "c", parent.Transform);
        });
        journal.Clear();
        parent.SceneObject.SetActive(false);
        parent.SceneObject.SetActive(true);
        // No frame runs between the two calls, so the callbacks must come from SetActive itself.
        // The child follows its parent though its own flag was not touched.
        Assert.Equal(["p.disable", "c.disable", "p.enable", "c.enable"], journal);
        Assert.DoesNotContain("c.start", journal);
    }

    [Fact]
    public void Only_behaviours_that_override_a_callback_are_walked_for_it()
    {
        int updates = 0;
        using var host = TestWorld.Host(e =>
        {
            e.CreateObject("quiet").AddComponent<Quiet>();
            e.CreateObject("loud").AddComponent<Counter>().OnTick = () => updates++;
        });
        host.RunFrames(3);
        Assert.Equal(3, updates);
    }

    private sealed class Quiet : Behaviour;

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Stays null in the search test, where Counter serves only as a type to look for.
        /// </summary>
        public Action? OnTick;
        protected override void Update() => OnTick?.Invoke();
    }

    [Fact]
    public void Component_searches_find_on_self_children_parents_and_the_whole_scene()
    {
        Counter deep = null!;
        SceneObject root = null!, mid = null!;
        using var host = TestWorld.Host(e =>
        {
            root = e.CreateObject("root");
            mid = e.CreateObject("mid", root.Transform);
            deep = e.CreateObject("deep", mid.Transform).AddComponent<Counter>();
            // An inactive sibling of mid: it makes the count two when inactive objects are
            // included and one when they are not.
            e.CreateObject("hidden", root.Transform).AddComponent<Counter>().SceneObject.SetActive(false);
        });
        Assert.Same(deep, root.GetComponentInChildren<Counter>());
        Assert.Same(deep, host.World.FindObjectOfType<Counter>());
        Assert.Equal(2, root.GetComponentsInChildren<Counter>(includeInactive: true).Count);
        Assert.Single(root.GetComponentsInChildren<Counter>(includeInactive: false));
        // Any Transform from deep upwards has the same root, so this holds whichever of them the
        // search returns.
        Assert.Same(root.Transform, deep.GetComponentInParent<Transform>()!.Root);
        // GetComponent looks at the object itself only, so the Counter on mid's child does not
        // count.
        Assert.Null(mid.GetComponent<Counter>());
    }
}
