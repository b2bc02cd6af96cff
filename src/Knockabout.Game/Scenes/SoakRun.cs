using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Scenes;

/// <summary>One thing a soak found wrong, with what replays it: the session's seed and the frame.</summary>
public sealed record SoakFailure(int Seed, long Frame, int Fight, string What)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"seed {Seed} frame {Frame} (fight {Fight} of the session): {What}");
}

/// <summary>What a soak measured.</summary>
public sealed class SoakResult
{
    public int Fights { get; internal set; }
    public List<SoakFailure> Failures { get; } = [];
    public double Seconds { get; internal set; }
    public double MaxFightSeconds { get; internal set; }

    /// <summary>The deepest any simulated body reached into a side wall or the upper wall (metres).</summary>
    public double MaxWallDepth { get; internal set; }

    /// <summary>Where <see cref="MaxWallDepth"/> was seen, as a failure would say it (null when nothing touched a wall).</summary>
    public SoakFailure? DeepestInWall { get; internal set; }

    /// <summary>The deepest any simulated body reached into the floor (metres).</summary>
    public double MaxFloorDepth { get; internal set; }

    /// <summary>Where <see cref="MaxFloorDepth"/> was seen.</summary>
    public SoakFailure? DeepestInFloor { get; internal set; }

    /// <summary>Managed memory after the last fight less that after the baseline fight (see <see cref="SoakRun.BaselineFights"/>).</summary>
    public long MemoryGrowthBytes { get; internal set; }

    public double FightsPerSecond => Seconds > 0 ? Fights / Seconds : 0;
}

/// <summary>
/// Plays whole headless fights one after another through the real scenes, as a restless player
/// would: the menu, one- and two-player fights, round reloads, fight again or back to the menu,
/// adverts closed, pauses, with taps, mashing, long holds and slow rhythms on every fight key. After
/// every frame it checks that nothing threw, every body's numbers are finite, every simulated body's
/// centre is inside the arena as its walls and ceiling stand at that moment and no solid part of one is
/// more than <see cref="MaxDepth"/> in a wall or the floor, no fight runs past
/// <see cref="MaxFightSeconds"/> of game time and managed memory stays flat across reloads.
/// A session runs on one seed until it fails; the next session takes the next seed, so
/// "seed S frame F" replays a failure from a fresh start.
/// </summary>
public sealed class SoakRun
{
    /// <summary>Game seconds a fight may take at most.</summary>
    public const double MaxFightSeconds = 600;

    /// <summary>Memory is measured from the end of this fight on, once the caches have filled.</summary>
    public const int BaselineFights = 50;

    /// <summary>Growth per fight past the baseline beyond which memory is not flat.</summary>
    public const long MaxGrowthPerFight = 16 * 1024;

    // A session whose scene never changes in this many real seconds (stuck in the menu, or under a
    // panel nothing closes) fails instead of running forever; a round lasts at most a fight's limit.
    private const double MaxSecondsInOneScene = 2 * MaxFightSeconds;

    /// <summary>Below this speed (m/s) a running fighter counts as standing still.</summary>
    public const float StallSpeed = 0.3f;

    /// <summary>Game seconds a running fighter may sit still off the floor: the top of a jump takes a fraction of one.</summary>
    public const double MaxPerchedSeconds = 3;

    /// <summary>Game seconds a running fighter may stand still on the floor (a turn, a blow and its recoil take less).</summary>
    public const double MaxPinnedSeconds = 5;

    /// <summary>A soak whose sessions keep failing before they finish a fight stops after this many in a row.</summary>
    public const int MaxBarrenSessions = 5;

    public int Seed { get; init; } = 1;
    public int Fights { get; init; } = 10;

    /// <summary>Stop a session at this frame (to replay a failure up to where it happened).</summary>
    public long? StopAtFrame { get; init; }

    /// <summary>Where a line per finished fight goes, if anywhere.</summary>
    public TextWriter? Progress { get; init; }

    /// <summary>From this frame on, every solid part deeper than <see cref="TraceDepth"/> in a wall or the floor is written to <see cref="Trace"/>.</summary>
    public long TraceFrom { get; init; } = long.MaxValue;

    public TextWriter? Trace { get; init; }

    public float TraceDepth { get; init; } = 0.01f;

    /// <summary>Deepest a simulated body's solid part may be in a wall or the floor (m); deeper is a failure.</summary>
    public const float MaxDepth = 0.05f;

    /// <summary>Called after every frame, before the checks (tests use it to break things on purpose).</summary>
    public Action<World>? AfterFrame { get; init; }

    public SoakResult Run()
    {
        var result = new SoakResult();
        var clock = Stopwatch.StartNew();
        long baseline = -1;
        int seed = Seed;
        // A failed session gives way to a fresh one on the next seed, until the fights are done.
        int barren = 0;
        while (result.Fights < Fights && barren < MaxBarrenSessions)
        {
            int before = result.Fights;
            bool failed = new Session(seed, this, result).Play(Fights - result.Fights, ref baseline);
            if (!failed || StopAtFrame is not null) break;
            barren = result.Fights == before ? barren + 1 : 0;
            seed++;
        }
        clock.Stop();
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>One host from a fresh start, played until it has done its fights or something fails.</summary>
    private sealed class Session
    {
        private readonly int _seed;
        private readonly SoakRun _run;
        private readonly SoakResult _result;
        private readonly GameHost _host;
        private readonly World _w;
        private readonly Random _random;
        private readonly Thumbs _thumbs;
        private readonly List<Rigidbody> _bodies = [];
        private readonly List<PlayerController> _fighters = [];
        private readonly Dictionary<PlayerController, (double Perched, double Pinned)> _stall = [];
        private int _logSeen;
        private int _fights;
        private int _loadedScene = -1;
        private GameControl? _fight;
        private bool _fightOn;
        private double _fightSeconds;
        private double _inScene;
        private double _actAt = double.NaN;
        private Arena _arena;

        public Session(int seed, SoakRun run, SoakResult result)
        {
            _seed = seed;
            _run = run;
            _result = result;
            _random = new Random(seed);
            _host = new GameHost(new HostOptions { Seed = seed, Preferences = new MemoryPreferenceStore(), RethrowExceptions = true });
            GameScenes.Register(_host);
            _w = _host.World;
            _thumbs = new Thumbs(_random);
        }

        private long Frame => _w.Time.FrameCount;

        /// <summary>True when the session ended on a failure.</summary>
        public bool Play(int fights, ref long baseline)
        {
            try
            {
                _host.Start(SceneIndex.Menu);
                while (_fights < fights)
                {
                    if (_run.StopAtFrame is { } stop && Frame >= stop) return false;
                    Act();
                    _host.RunFrame(_host.FrameTime);
                    _run.AfterFrame?.Invoke(_w);
                    if (Check() is { } what) return Fail(what);
                    if (FightEnded())
                    {
                        _fights++;
                        _result.Fights++;
                        _run.Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"soak: fight {_result.Fights} done in {_fightSeconds:0} game s (seed {_seed}, frame {Frame}, {(_fight!.InBot ? "one player" : "two players")})"));
                        if (MemoryCheck(ref baseline) is { } grew) return Fail(grew);
                    }
                    if (_inScene > MaxSecondsInOneScene) return Fail($"the scene has not changed in {MaxSecondsInOneScene:0} seconds");
                }
                return false;
            }
            catch (Exception e)
            {
                return Fail($"{e.GetType().Name}: {e.Message} at {FirstFrame(e)}");
            }
            finally
            {
                _host.Dispose();
            }
        }

        private static string FirstFrame(Exception e)
        {
            var line = e.StackTrace?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return line?.Trim() ?? "?";
        }

        private bool Fail(string what)
        {
            _result.Failures.Add(new SoakFailure(_seed, Frame, _fights + 1, what));
            return true;
        }

        // ------------------------------------------------------------ the player

        private double Now => _w.Time.UnscaledElapsed;

        private bool Due(double minDelay, double maxDelay)
        {
            if (double.IsNaN(_actAt)) _actAt = Now + minDelay + _random.NextDouble() * (maxDelay - minDelay);
            if (Now < _actAt) return false;
            _actAt = double.NaN;
            return true;
        }

        private void Act()
        {
            var ads = _w.Ads;
            if (ads.Showing is not null)
            {
                // A player waits for the close control, or skips a rewarded one now and then.
                if (ads.CanClose && Due(0.1, 1.5)) ads.Close();
                else if (ads.Showing != Engine.Ads.AdKind.Interstitial && Due(1, 8)) ads.Skip();
                return;
            }

            if (_w.CurrentScene == SceneIndex.Menu)
            {
                _thumbs.Release(_host);
                var menu = _w.FindObjectOfType<MenuControl>();
                if (menu?.MenuPanel is { ActiveInHierarchy: true } && Due(0.3, 3))
                    _host.PressKey(_random.Next(2) == 0 ? Key.D1 : Key.D2, _random.Next(2, 6));
                return;
            }

            var c = _fight;
            if (c is null || c.IsDestroyed) return;
            if (c.WinPanel1!.ActiveInHierarchy || c.WinPanel2!.ActiveInHierarchy)
            {
                _thumbs.Release(_host);
                if (Due(0.2, 2.5)) _host.PressKey(_random.NextDouble() < 0.75 ? Key.Enter : Key.M, _random.Next(2, 6));
                return;
            }
            if (c.PausePanel!.ActiveInHierarchy)
            {
                _thumbs.Release(_host);
                if (Due(0.2, 4)) _host.PressKey(_random.NextDouble() < 0.9 ? Key.Escape : Key.M, 1);
                return;
            }
            if (c.GoPanel is { ActiveInHierarchy: true })
            {
                if (Due(0.2, 2)) _host.PressKey(Key.Enter, _random.Next(2, 6));
                return;
            }
            if (c.IsStarted && _random.NextDouble() < 1.0 / (60 * 40)) _host.PressKey(Key.Escape, 1); // about every 40 s
            _thumbs.Play(_host, _w.Time.UnscaledElapsed);
        }

        // ------------------------------------------------------------ bookkeeping and checks

        private bool FightEnded()
        {
            if (_w.CurrentScene != _loadedScene || _fight is { IsDestroyed: true })
            {
                _loadedScene = _w.CurrentScene;
                _actAt = double.NaN;
                _fight = _loadedScene == SceneIndex.Fight ? _w.FindObjectOfType<GameControl>() : null;
                // A fight begins at a fresh 0-0; a round reload goes on with the same one.
                bool fresh = _fight is not null && _w.Prefs.GetInt(PrefKeys.P1Rounds) == 0 && _w.Prefs.GetInt(PrefKeys.P2Rounds) == 0;
                if (_fight is null || fresh) _fightOn = _fight is not null;
                if (fresh) _fightSeconds = 0;
                _arena = Arena.Find(_w);
                _inScene = 0;
                _stall.Clear(); // the last scene's fighters, kept alive by nothing else
            }
            _inScene += _w.Time.UnscaledDeltaTime;
            if (!_fightOn) return false;
            _fightSeconds += _w.Time.DeltaTime;
            var c = _fight!;
            if (!c.WinPanel1!.ActiveSelf && !c.WinPanel2!.ActiveSelf) return false;
            _fightOn = false;
            _result.MaxFightSeconds = Math.Max(_result.MaxFightSeconds, _fightSeconds);
            return true;
        }

        private string? Check()
        {
            var lines = _w.Log.Lines;
            if (lines.Count < _logSeen) _logSeen = 0; // the log dropped its oldest half
            for (; _logSeen < lines.Count; _logSeen++)
                if (lines[_logSeen].StartsWith("physics:", StringComparison.Ordinal)) return "log: " + lines[_logSeen];

            if (_fightOn && _fightSeconds > MaxFightSeconds)
                return $"the fight has gone on for {_fightSeconds:0} game seconds";
            if (Stuck() is { } stuck) return stuck;

            _bodies.Clear();
            _w.FindObjectsOfType(_bodies);
            foreach (var b in _bodies)
            {
                var p = Centre(b);
                if (!MathX.IsFinite(p) || !MathX.IsFinite(b.Rotation) || !MathX.IsFinite(b.Velocity) || !MathX.IsFinite(b.AngularVelocity))
                    return $"body '{b.SceneObject.Name}' has non-finite numbers: position {p}, velocity {b.Velocity}";
                // Kinematic bodies go where the game puts them (an upright fighter's posed arm may
                // swing through the glass); the simulated ones must stay in.
                if (!b.IsKinematic && !_arena.Holds(p))
                    return $"body '{b.SceneObject.Name}' centre {Show(p)} is outside the arena {_arena}";
            }
            return Sink();
        }

        /// <summary>
        /// A running fighter always moves: off the floor it rises or falls, on it the running force
        /// carries it along. One that sits still off the floor (on a ledge, on the other's head) or
        /// stays put on it (wedged) would hold up the round for good.
        /// </summary>
        private string? Stuck()
        {
            _fighters.Clear();
            _w.FindObjectsOfType(_fighters);
            double dt = _w.Time.DeltaTime;
            foreach (var f in _fighters)
            {
                var (perched, pinned) = _stall.GetValueOrDefault(f);
                bool running = f.IsStarted && f.Match is { IsStarted: true } && !f.Ragdollcontrol.InRagdoll && f.SceneObject.ActiveInHierarchy;
                var v = f.Rb.Velocity;
                perched = running && !f.IsGrounded && v.Length() < StallSpeed ? perched + dt : 0;
                pinned = running && f.IsGrounded && MathF.Abs(v.X) < StallSpeed ? pinned + dt : 0;
                _stall[f] = (perched, pinned);
                if (perched > MaxPerchedSeconds)
                    return $"fighter {f.WhatPlayer} has sat still off the floor for {perched:0.0} s at {Show(f.Transform.Position)}";
                if (pinned > MaxPinnedSeconds)
                    return $"fighter {f.WhatPlayer} has stood still on the floor for {pinned:0.0} s at {Show(f.Transform.Position)}";
            }
            return null;
        }

        private readonly List<Collider> _parts = [];

        /// <summary>
        /// How deep the simulated bodies' solid parts are in the room's walls and floor: the deepest of the soak
        /// is kept, and one past <see cref="MaxDepth"/> is a failure.
        /// </summary>
        private string? Sink()
        {
            string? failure = null;
            _parts.Clear();
            _w.FindObjectsOfType(_parts);
            foreach (var c in _parts)
            {
                if (!c.Enabled || c.IsTrigger || c.AttachedRigidbody is not { IsKinematic: false } b) continue;
                float depth = _arena.WallDepth(_w.Physics, c, out var wall);
                if (_run.Trace is { } trace && Frame >= _run.TraceFrom)
                {
                    float floor = _arena.FloorDepth(_w.Physics, c);
                    if (depth > _run.TraceDepth || floor > _run.TraceDepth)
                        trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"frame {Frame}: '{b.SceneObject.Name}' ({c.SceneObject.Name}, {c.GetType().Name}) wall {wall} {depth:0.000} floor {floor:0.000} at {Show(b.Transform.Position)} v {Show(b.Velocity)} w {Show(b.AngularVelocity)} asleep {b.IsSleeping} arena {_arena}"));
                }
                if (depth > _result.MaxWallDepth)
                {
                    _result.MaxWallDepth = depth;
                    _result.DeepestInWall = Deep(b, c, depth, wall);
                }
                if (depth > MaxDepth) failure ??= Deep(b, c, depth, wall).What;
                depth = _arena.FloorDepth(_w.Physics, c);
                if (depth > _result.MaxFloorDepth)
                {
                    _result.MaxFloorDepth = depth;
                    _result.DeepestInFloor = Deep(b, c, depth, "Floor");
                }
                if (depth > MaxDepth) failure ??= Deep(b, c, depth, "Floor").What;
            }
            return failure;
        }

        private SoakFailure Deep(Rigidbody b, Collider c, float depth, string wall) => new(_seed, Frame, _fights + 1,
            string.Create(CultureInfo.InvariantCulture, $"body '{b.SceneObject.Name}' ({c.SceneObject.Name}) {depth:0.000} m into {wall}"));

        // The centre of the body's own shape: a fighter's mass centre sits at its feet, on the floor's face.
        private static Vector3 Centre(Rigidbody b)
        {
            var c = b.SceneObject.GetComponent<Collider>();
            return c is null || !c.Enabled ? b.WorldCenterOfMass : c.Transform.TransformPoint(c.Center);
        }

        private string? MemoryCheck(ref long baseline)
        {
            int done = _result.Fights;
            int at = Math.Min(BaselineFights, Math.Max(1, _run.Fights / 2));
            if (done < at) return null;
            long now = GC.GetTotalMemory(forceFullCollection: true);
            if (done == at || baseline < 0)
            {
                baseline = now;
                return null;
            }
            long growth = now - baseline;
            _result.MemoryGrowthBytes = growth;
            return growth > MaxGrowthPerFight * (done - at) + 2 * 1024 * 1024
                ? $"managed memory grew by {growth / 1024} KiB over {done - at} fights"
                : null;
        }
    }

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    /// <summary>The arena box as its walls, floor and ceiling stand now; a side missing from the scene is open.</summary>
    private readonly struct Arena
    {
        private readonly Collider? _left, _right, _up, _ceiling, _floor, _front, _back;

        private Arena(World w)
        {
            var room = w.FindObjectOfType<RoomActionControl>();
            _left = Solid(room?.LeftWall);
            _right = Solid(room?.RightWall);
            _up = Solid(room?.UpWall);
            _ceiling = Solid(w.Find("Ceiling"));
            _floor = Solid(w.Find("Floor"));
            _front = Solid(w.Find("FrontWall"));
            _back = Solid(w.Find("BackWall"));
        }

        public static Arena Find(World w) => new(w);

        private static Collider? Solid(SceneObject? o) => o?.GetComponent<Collider>();

        private static bool On(Collider? c) => c is { Enabled: true, IsTrigger: false } && c.SceneObject.ActiveInHierarchy;

        public float MinX => On(_left) ? Box(_left!).Max.X : float.NegativeInfinity;
        public float MaxX => On(_right) ? Box(_right!).Min.X : float.PositiveInfinity;
        public float MinY => On(_floor) ? Box(_floor!).Max.Y : float.NegativeInfinity;
        public float MaxY => Math.Min(On(_up) ? Box(_up!).Min.Y : float.PositiveInfinity, On(_ceiling) ? Box(_ceiling!).Min.Y : float.PositiveInfinity);
        public float MinZ => On(_front) ? Box(_front!).Max.Z : float.NegativeInfinity;
        public float MaxZ => On(_back) ? Box(_back!).Min.Z : float.PositiveInfinity;

        // The box's own corners: the physics bounds are widened by speculative margins.
        private static (Vector3 Min, Vector3 Max) Box(Collider c)
        {
            if (c is not BoxCollider box) return c.WorldBounds;
            var t = c.Transform;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = t.TransformPoint(box.Center + corner * box.Size);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }

        /// <summary>How far the collider reaches into the side walls or the upper wall, and which.</summary>
        public float WallDepth(PhysicsWorld physics, Collider c, out string wall)
        {
            float deepest = 0f;
            wall = "";
            foreach (var w in (ReadOnlySpan<Collider?>)[_left, _right, _up])
            {
                float d = Depth(physics, c, w);
                if (d <= deepest) continue;
                deepest = d;
                wall = w!.SceneObject.Name;
            }
            return deepest;
        }

        /// <summary>How far the collider reaches into the floor.</summary>
        public float FloorDepth(PhysicsWorld physics, Collider c) => Depth(physics, c, _floor);

        // Bounds first: the exact test is for the few parts near a wall.
        private static float Depth(PhysicsWorld physics, Collider c, Collider? wall)
        {
            if (!On(wall)) return 0f;
            // The physics bounds are those of the step's start, swept by the velocity then: a blow in the step moves
            // a body out of them, so they are widened well past any step's motion.
            const float Slack = 1f;
            var (a, b) = (c.WorldBounds, wall!.WorldBounds);
            if (a.Max.X + Slack < b.Min.X || a.Min.X - Slack > b.Max.X || a.Max.Y + Slack < b.Min.Y || a.Min.Y - Slack > b.Max.Y) return 0f;
            return physics.ComputePenetration(c, wall, out _, out float d) ? d : 0f;
        }

        public bool Holds(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY && p.Z >= MinZ && p.Z <= MaxZ;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"x {MinX:0.00}..{MaxX:0.00}, y {MinY:0.00}..{MaxY:0.00}, z {MinZ:0.00}..{MaxZ:0.00}");
    }

    /// <summary>
    /// Four thumbs on the fight keys, each changing its habit every few seconds: taps, mashing, a
    /// long hold, a slow rhythm, or resting.
    /// </summary>
    private sealed class Thumbs(Random random)
    {
        private enum Habit { Taps, Mash, Hold, Slow, Rest }

        private static readonly Key[] Keys = [Key.W, Key.S, Key.Up, Key.Down];
        private readonly Habit[] _habit = new Habit[Keys.Length];
        private readonly double[] _habitUntil = new double[Keys.Length];
        private readonly double[] _next = new double[Keys.Length];
        private readonly bool[] _held = new bool[Keys.Length];

        public void Play(GameHost host, double now)
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                if (now >= _habitUntil[i])
                {
                    _habit[i] = Pick(random.NextDouble());
                    _habitUntil[i] = now + 1.5 + random.NextDouble() * 5;
                    _next[i] = now;
                    Let(host, i);
                }
                if (now < _next[i]) continue;
                switch (_habit[i])
                {
                    case Habit.Taps:
                        host.PressKey(Keys[i], random.Next(1, 5));
                        _next[i] = now + 0.12 + random.NextDouble() * 0.6;
                        break;
                    case Habit.Mash:
                        host.PressKey(Keys[i], 1);
                        _next[i] = now + (2 + random.Next(4)) / 60.0;
                        break;
                    case Habit.Hold:
                        if (_held[i]) { Let(host, i); _next[i] = now + 0.1 + random.NextDouble() * 0.5; }
                        else { host.HoldKey(Keys[i], true); _held[i] = true; _next[i] = now + 0.5 + random.NextDouble() * 2.5; }
                        break;
                    case Habit.Slow:
                        host.PressKey(Keys[i], random.Next(2, 8));
                        _next[i] = now + 1 + random.NextDouble() * 1.5;
                        break;
                    default:
                        _next[i] = _habitUntil[i];
                        break;
                }
            }
        }

        // Mostly busy thumbs, so that fights end; resting and holding often enough to matter.
        private static Habit Pick(double u) => u switch
        {
            < 0.35 => Habit.Taps,
            < 0.60 => Habit.Mash,
            < 0.72 => Habit.Hold,
            < 0.92 => Habit.Slow,
            _ => Habit.Rest,
        };

        public void Release(GameHost host)
        {
            for (int i = 0; i < Keys.Length; i++) Let(host, i);
        }

        private void Let(GameHost host, int i)
        {
            if (!_held[i]) return;
            host.HoldKey(Keys[i], false);
            _held[i] = false;
        }
    }
}
