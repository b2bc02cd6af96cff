/*
 * Measures four workloads one after another, each in a GameHost of its own so that none adds to
 * another's figures. Run passes Measure a scene builder and, for the advert, a hook that runs once
 * the scene is up; Measure warms the host, times 3,000 frames and reports the averages.
 * SweepBackend supplies the input and stays idle until Measure switches it on. Measure hands the
 * host back still alive, so Run can read its state and has to dispose of it.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Particles;
using Knockabout.Engine.UI;

namespace Knockabout.Bench;

/// <summary>
/// The platform's per-frame work, each part on its own: a fight's UI (three canvases, 24 buttons
/// with key bindings and hover feedback, the pointer sweeping across them, a key pressed now and
/// then), 30 looping particle effects near their caps, 40 playing audio sources, and a full-screen
/// advert counting down. Each reports time and bytes allocated per frame.
/// </summary>
public static class PlatformBench
{
    // Moves the pointer and taps a key without the host's queue, which allocates per call.
    private sealed class SweepBackend : IBackend
    {
        /// <summary>
        /// Advances only while Active is set, so the sweep begins at the same point however many
        /// frames the setup took.
        /// </summary>
        private long _frame;
        public bool Active;

        public void Attach(Knockabout.Engine.World engine) { }

        public void PollInput(InputState input)
        {
            if (!Active) return;
            _frame++;
            // Steps of 7 over 1,120 and of 3 over 480 both wrap after 160 frames, so the pointer
            // repeats one diagonal from (80, 120): frame 1 gives (87, 123) and frame 160 is back
            // at the start.
            float x = 80f + (_frame * 7 % 1120);
            float y = 120f + (_frame * 3 % 480);
            // The pointer is down for 6 frames in 20 and the key for 4 in 30, so frames 20 to 25
            // press and frames 30 to 33 hold Space. The gaps give each press a release.
            input.SetPointer(new Vector2(x, y), _frame % 20 < 6);
            input.SetKey(Key.Space, _frame % 30 < 4);
        }

        public void Present(Knockabout.Engine.World engine) { }
        public bool CloseRequested => false;
        public float? MeasuredFrameTime => null;
        public void Dispose() { }
    }

    private sealed class Swell : Behaviour, IPointerHandler
    {
        private Vector3 _rest;
        public int Clicks;
        /// <summary>
        /// Every hover and press scale is computed from this stored size, not the current one, so
        /// repeated events cannot make the button drift.
        /// </summary>
        protected override void Start() => _rest = Transform.LocalScale;
        public void OnPointerEnter() => Transform.LocalScale = _rest * new Vector3(1.05f, 1.05f, 1f);
        public void OnPointerExit() => Transform.LocalScale = _rest;
        public void OnPointerDown() => Transform.LocalScale = _rest * new Vector3(0.95f, 0.95f, 1f);
        /// <summary>
        /// Goes back to the hover size; the resting size returns only in OnPointerExit.
        /// </summary>
        public void OnPointerUp() => Transform.LocalScale = _rest * new Vector3(1.05f, 1.05f, 1f);
        public void Clicked() => Clicks++;
    }

    private static void BuildUi(Knockabout.Engine.World e)
    {
        for (int c = 0; c < 3; c++)
        {
            var canvas = e.CreateObject($"canvas{c}").AddComponent<Canvas>();
            canvas.SortOrder = c;
            var panel = e.CreateObject("panel", canvas.Transform).AddComponent<UiRect>().Stretch(20, 20, 20, 20);
            panel.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);
            // The panel lies behind all eight buttons and is only there to be drawn, so it is
            // taken out of pointer hit tests.
            panel.GetComponent<Image>()!.RaycastTarget = false;
            for (int i = 0; i < 8; i++)
            {
                // A 140 step with 120 wide buttons leaves gaps of 20, so the sweep keeps leaving
                // one button and entering another. Each canvas is shifted by 20 across and 160 up
                // or down, which keeps the rows apart.
                var r = e.CreateObject($"button{i}", panel.Transform).AddComponent<UiRect>()
                    .Place(new Vector2(0f, 0f), new Vector2(40 + i * 140 + c * 20, 100 + c * 160), new Vector2(120, 120));
                r.SceneObject.AddComponent<Image>().FillAmount = 0.5f + i * 0.05f;
                var b = r.SceneObject.AddComponent<Button>();
                var swell = r.SceneObject.AddComponent<Swell>();
                b.AddListener(swell.Clicked);
                // One button on each canvas takes the key, so a single press of Space concerns
                // three buttons.
                if (i == 0) b.BindKey(Key.Space);
                var label = e.CreateObject("label", r.Transform).AddComponent<UiRect>().Stretch();
                label.SceneObject.AddComponent<Text>().Content = "JUMP";
            }
        }
    }

    private static void BuildParticles(Knockabout.Engine.World e)
    {
        for (int i = 0; i < 30; i++)
        {
            var p = e.CreateObject($"fx{i}").AddComponent<ParticleSystem>();
            p.Transform.Position = new Vector3(i * 0.3f, 0f, 0f);
            var s = p.Settings;
            s.Loop = true;
            s.MaxParticles = 200;
            // With lifetimes of 0.8 to 1.4 s, 150 a second sustains roughly 120 to 210 particles,
            // which straddles the cap of 200; changing rate, lifetime or cap alone shifts the
            // load.
            s.RateOverTime = 150f;
            s.Bursts = [new Burst(0f, 20)];
            s.StartLifetime = new ValueRange(0.8f, 1.4f);
            s.StartSpeed = new ValueRange(1f, 4f);
            s.GravityModifier = 0.5f;
            s.Drag = 0.2f;
            s.Shape = i % 2 == 0 ? EmitterShape.Cone : EmitterShape.Sphere;
            s.Radius = 0.2f;
            s.SizeOverLife = LifeCurve.Linear(1f, 0f);
            s.ColorOverLife = LifeGradient.FadeOut(Color.Yellow);
            // Together with the shape's alternation this covers all four pairings: effect 0 is a
            // local cone, 1 a world sphere, 2 a world cone and 3 a local sphere.
            s.SimulationSpace = i % 3 == 0 ? SimulationSpace.Local : SimulationSpace.World;
        }
    }

    private static void BuildAudio(Knockabout.Engine.World e)
    {
        var clip = Synth.Tone("hum", 220f, 0.7f);
        for (int i = 0; i < 40; i++)
        {
            var a = e.CreateObject($"sound{i}").AddComponent<AudioSource>();
            a.Clip = clip;
            // Odd-numbered sources play once and stop; Replayer starts them again, which keeps the
            // load steady.
            a.Loop = i % 2 == 0;
            a.Pitch = 0.8f + i * 0.01f;
            a.PlayOnAwake = true;
        }
    }

    private sealed class Replayer : Behaviour
    {
        private AudioSource[] _sources = [];
        /// <summary>
        /// Takes the list once, so the sources must exist by then; a source added later would not
        /// be restarted.
        /// </summary>
        protected override void Start() => _sources = [.. World.Audio.Sources];
        protected override void Update()
        {
            // One-shot sounds restart as a fight's hits and steps would.
            foreach (var s in _sources) if (!s.IsPlaying) s.Play();
        }
    }

    public static void Run()
    {
        Measure("ui", e => BuildUi(e), sweep: true, out var uiHost);
        uiHost.Dispose();

        Measure("particles", BuildParticles, sweep: false, out var fxHost);
        // Read before the host is disposed, as the count comes from its live world.
        Report.Figure("platform.particles.live", fxHost.World.Particles.TotalParticles, "", "F0");
        fxHost.Dispose();

        Measure("audio", e => { BuildAudio(e); e.CreateObject("replayer").AddComponent<Replayer>(); }, sweep: false, out var audioHost);
        audioHost.Dispose();

        Measure("advert", e =>
        {
            BuildUi(e);
            var ads = e.Ads;
            ads.LoadDelay = 0f;
            ads.InitializeDelay = 0f;
            // Far longer than the run, unlike the two zero delays, so closing does not come due
            // while frames are timed. All three are set before Initialize.
            ads.CloseDelay = 1e9f;
            ads.Initialize();
        }, sweep: true, out var adHost, before: h =>
        {
            var ads = h.World.Ads;
            ads.LoadInterstitial();
            // Gives the load a few frames to complete before the advert is shown.
            h.RunFrames(3);
            ads.ShowInterstitial();
            ads.ShowBanner(BannerPosition.BottomCenter, BannerSize.AdaptiveFullWidth);
        });
        adHost.Dispose();
    }

    private static void Measure(string name, Action<Knockabout.Engine.World> build, bool sweep, out GameHost host, Action<GameHost>? before = null)
    {
        var backend = new SweepBackend();
        host = new GameHost(new HostOptions { Backend = backend });
        host.Register(0, build);
        host.Start(0);
        host.RunFrames(2);
        before?.Invoke(host);
        // Switched on only after the hook, so the setup frames see no pointer or key input.
        backend.Active = sweep;
        // Warm-up by the clock as well: the JIT recompiles hot code on a background thread after a delay.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 700) host.RunFrames(100);

        const int frames = 3000;
        // Counts this thread's allocations only, so the JIT's background work stays out of the
        // figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Report.Figure($"platform.{name}.us_per_frame", sw.Elapsed.TotalMicroseconds / frames, "us", "F1");
        Report.Figure($"platform.{name}.bytes_per_frame", (double)bytes / frames, "B", "F1");
    }
}
