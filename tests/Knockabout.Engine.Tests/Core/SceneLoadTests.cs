/*
 * Checks what a scene load does to objects, their callbacks and the preference store. Scenes are
 * registered under a number with a builder, the host starts one of them, and a load asked for
 * during play is carried out while frames run. The journal and the world then show who was
 * destroyed, who survived and who is new.
 */
namespace Knockabout.Engine.Tests.Core;

public class SceneLoadTests
{
    private sealed class Tracker : Behaviour
    {
        public static readonly List<string> Journal = [];
        protected override void Start() => Journal.Add($"{Name}.start");
        protected override void OnDestroy() => Journal.Add($"{Name}.destroy");
        protected override void Update()
        {
            // The name check keeps the survivor and the fresh object, which carry the same
            // component, from asking for a load of their own.
            if (Name == "loader" && Time.FrameCount == 2) World.LoadScene(1);
        }
    }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_destroys_the_old_scene_and_keeps_survivors()
    {
        // The journal is static and so shared by all trackers; it is locked and cleared to hold
        // this run's entries only.
        lock (Tracker.Journal)
        {
            Tracker.Journal.Clear();
            SceneObject keeper = null!;
            using var host = new GameHost(new HostOptions { RethrowExceptions = true });
            host.Register(0, e =>
            {
                e.CreateObject("loader").AddComponent<Tracker>();
                keeper = e.CreateObject("keeper");
                keeper.AddComponent<Tracker>();
                e.KeepAcrossLoads(keeper);
            });
            host.Register(1, e => e.CreateObject("fresh").AddComponent<Tracker>());
            host.Start(0);
            host.RunFrames(2);

            Assert.Equal(1, host.World.CurrentScene);
            // The keeper starts once and is never destroyed, and the old scene is torn down before
            // the new one starts.
            Assert.Equal(["loader.start", "keeper.start", "loader.destroy", "fresh.start"], Tracker.Journal);
            Assert.False(keeper.IsDestroyed);
            Assert.Null(host.World.Find("loader"));
            Assert.NotNull(host.World.Find("fresh"));

            // A reload of the same scene gives a fresh copy and still keeps the survivor.
            host.World.LoadScene(1);
            host.RunFrame(1 / 60f);
            Assert.Single(host.World.Objects, o => o.Name == "fresh");
            Assert.False(keeper.IsDestroyed);
        }
    }

    [Fact]
    public void A_scene_load_saves_the_preferences()
    {
        var store = new CountingStore();
        using var host = new GameHost(new HostOptions { Preferences = store });
        host.Register(0, _ => { });
        host.Start(0);
        host.World.LoadScene(0);
        host.RunFrame(1 / 60f);
        // Starting scene 0 and loading it again must add up to two saves.
        Assert.Equal(2, store.Saves);
    }

    private sealed class CountingStore : Knockabout.Engine.Preferences.MemoryPreferenceStore
    {
        public int Saves;
        public override void Save() => Saves++;
    }
}
