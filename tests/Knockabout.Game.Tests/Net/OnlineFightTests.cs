/*
 * Plays online matches between two complete headless games in one process, joined by real
 * datagrams over loopback with simulated delay and loss. Pair owns both games, both matches and
 * the clock the line runs on, and its Run moves the clock, ticks host and joiner, and waits for
 * the datagrams to arrive. The tests run to some point, act on one machine only through a choice,
 * a key or a shove, and then check that both sides show the result. Agreement is judged by frame
 * count, physics state hash and the session's DesyncFrame.
 */
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Net;

/// <summary>Whole online fights between two headless games in one process, over the loopback address.</summary>
public class OnlineFightTests
{
    // A line of 50 ms each way, give or take 10, losing 5 % of what is sent unreliably, in game time.
    private sealed class Pair : IDisposable
    {
        /// <summary>
        /// The line's clock in milliseconds, read by both links. It moves only inside Run, so
        /// simulated delays stand still between runs.
        /// </summary>
        public long Ms;
        public readonly GameHost HostGame, JoinGame;
        public readonly OnlineMatch Host, Join;
        public readonly List<(int Frame, ulong Hash, int Winner)> HostEnds = [], JoinEnds = [];

        /// <summary>
        /// The games get different seeds, 3 and 103 by default, so equal results cannot be put down
        /// to equal seeding.
        /// </summary>
        public Pair(int seed = 3, int hostThumbs = 11, int joinThumbs = 12)
        {
            var line = new LinkOptions
            {
                SimulatedMinLatencyMs = 40, SimulatedMaxLatencyMs = 60, SimulatedLossPercent = 5, ClockMs = () => Ms,
            };
            HostGame = Game(seed, hostThumbs);
            JoinGame = Game(seed + 100, joinThumbs);
            // Port 0 lets the system pick a free one. The joiner reads it from the host's link, so
            // the host has to be created first.
            Host = OnlineMatch.Host(HostGame, 0, line);
            Join = OnlineMatch.Join(JoinGame, "127.0.0.1", Host.Link.Port, line);
            Watch(HostGame, Host, HostEnds);
            Watch(JoinGame, Join, JoinEnds);
        }

        /// <summary>
        /// Preferences stay in memory, apart from any stored on the machine, and RandomThumbs takes
        /// the place of a player at the controls.
        /// </summary>
        private static GameHost Game(int seed, int thumbs)
        {
            var host = new GameHost(new HostOptions
            {
                Seed = seed, Preferences = new MemoryPreferenceStore(), Backend = new RandomThumbs(thumbs), FrameTime = MatchFeed.OnlineFrameTime,
            });
            GameScenes.Register(host);
            return host;
        }

        /// <summary>
        /// Frame, hash and winner are taken inside the event, at the moment the result is recorded,
        /// because both games tick on afterwards and need not record it in the same tick.
        /// </summary>
        private static void Watch(GameHost game, OnlineMatch match, List<(int, ulong, int)> ends) =>
            MatchFeed.Of(game.World).MatchRecorded += r => ends.Add((match.Frames, game.World.Physics.StateHash(), r.Winner));

        /// <summary>Ticks both sides until the condition holds; false after <paramref name="ticks"/> ticks.</summary>
        public bool Run(Func<bool> until, int ticks, Action<int>? each = null)
        {
            for (int t = 0; t < ticks; t++)
            {
                // Checked before ticking, so a condition that already holds costs no tick.
                if (until()) return true;
                // Whole milliseconds: 1000 / 60 is 16, and every third tick gets one more. The
                // steps go 17, 16, 16, so 60 ticks make 980 ms.
                Ms += 1000 / 60 + (t % 3 == 0 ? 1 : 0);
                each?.Invoke(t);
                Host.Tick();
                Join.Tick();
                WaitForDelivery();
                // The handshake is the library's own, on its threads and in real time: until both
                // sides play, give it real time, or a busy machine sees the line's clock run out first.
                if (Host.Phase is OnlinePhase.Waiting or OnlinePhase.Connecting || Join.Phase is OnlinePhase.Waiting or OnlinePhase.Connecting)
                    Thread.Sleep(1);
            }
            // One more look, as the last tick may have been the one that did it.
            return until();
        }

        // The datagrams cross the loopback on the library's own threads, in real time, while this
        // line's clock runs several times faster: wait for what was sent to arrive, so the line's
        // latency is the simulated one however busy the machine is.
        private void WaitForDelivery()
        {
            // Real time, unlike Ms. The limit of 500 ms a tick means that a count which never
            // evens out slows the test down instead of hanging it.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while ((Join.Link.PacketsReceived < Host.Link.PacketsSent || Host.Link.PacketsReceived < Join.Link.PacketsSent)
                && waited.ElapsedMilliseconds < 500)
                Thread.Sleep(0);
        }

        public string State => $"host {Host.Phase} {Host.Message} at {Host.Frames}, joiner {Join.Phase} {Join.Message} at {Join.Frames}";

        /// <summary>
        /// The matches go before the games they run on.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Join.Dispose();
            HostGame.Dispose();
            JoinGame.Dispose();
        }
    }

    [Fact]
    public void A_whole_fight_over_a_slow_lossy_line_ends_the_same_on_both_machines()
    {
        using var p = new Pair();
        // At most 144,000 ticks, about 40 minutes of play; a fight normally stops the run by
        // ending.
        Assert.True(p.Run(() => p.HostEnds.Count > 0 && p.JoinEnds.Count > 0, 60 * 60 * 40),
            $"host {p.Host.Phase} {p.Host.Message} at {p.Host.Frames}, joiner {p.Join.Phase} {p.Join.Message} at {p.Join.Frames}");
        // Compares frame, state hash and winner together, so the same winner a frame later would
        // fail.
        Assert.Equal(p.HostEnds[0], p.JoinEnds[0]);
        Assert.InRange(p.HostEnds[0].Winner, 1, 2);
        Assert.Null(p.Host.Session!.DesyncFrame);
        // Packets lost on the line are not counted here: Dropped is for refused ones, and none may
        // be refused.
        Assert.Equal(0, p.Host.Session.Dropped + p.Join.Session!.Dropped);
        // The delay follows the round trip this harness measures (its ticks outrun the wall clock a little).
        Assert.InRange(p.Host.Session.InputDelay, 2, LockstepSession.DelayFor(p.Host.Link.RoundTripMs) + 1);
    }

    [Fact]
    public void A_press_changed_behind_the_stream_is_caught_within_sixty_frames_and_ends_both()
    {
        using var p = new Pair();
        Assert.True(p.Run(() => p.Join.Frames > 200, 60 * 60), p.State);
        // The joiner's fighter gets a shove that never went through the stream.
        var fighter = p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!.Player2;
        // Only the joiner's copy of the fighter is pushed; the host's stays as it was, so the two
        // physics states part from here.
        fighter.Rb.Velocity += new System.Numerics.Vector3(3f, 2f, 0f);
        int at = p.Join.Frames;
        Assert.True(p.Run(() => p.Host.Phase == OnlinePhase.Over && p.Join.Phase == OnlinePhase.Over, 60 * 10));
        Assert.StartsWith("out of sync at frame", p.Join.Message);
        // The message ends with the frame number, so the last word is parsed.
        int frame = int.Parse(p.Join.Message!.Split(' ')[^1]);
        // The first hash taken after the shove has to show it. With an interval of 60, for
        // example, a shove at frame 205 is found at frame 240.
        Assert.InRange(frame, at, at + LockstepSession.HashInterval);
    }

    [Fact]
    public void A_pause_from_the_joiner_pauses_both_and_the_fight_stays_in_step()
    {
        using var p = new Pair();
        Assert.True(p.Run(() => p.Join.Frames > 300, 60 * 60), p.State);
        var joinControl = p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        var hostControl = p.HostGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        // The pause is chosen only once the fight's own panel is up.
        Assert.True(p.Run(() => joinControl.GamePanel.ActiveSelf, 60 * 10));
        joinControl.Choose(Knockabout.Game.Net.MatchChoice.Pause);
        Assert.True(p.Run(() => hostControl.PausePanel.ActiveSelf && joinControl.PausePanel.ActiveSelf, 60 * 5));
        // A condition that never holds simply lets 90 ticks pass, so the pause lasts a while
        // before it is lifted.
        p.Run(() => false, 90);
        joinControl.Choose(Knockabout.Game.Net.MatchChoice.Resume);
        Assert.True(p.Run(() => !hostControl.PausePanel.ActiveSelf && !joinControl.PausePanel.ActiveSelf, 60 * 5));
        // Play has to go on well past the pause: a DesyncFrame of null says something only after
        // hashes of later frames have been compared.
        int target = p.Host.Frames + 240;
        Assert.True(p.Run(() => p.Host.Frames > target && p.Join.Frames > target, 60 * 30));
        Assert.Equal(OnlinePhase.Playing, p.Host.Phase);
        Assert.Null(p.Host.Session!.DesyncFrame);
        Assert.Null(p.Join.Session!.DesyncFrame);
    }

    [Fact]
    public void Fight_again_waits_for_both_players_and_the_next_fight_stays_in_step()
    {
        using var p = new Pair();
        Assert.True(p.Run(() => p.HostEnds.Count > 0 && p.JoinEnds.Count > 0, 60 * 60 * 40), $"host {p.Host.Message}, joiner {p.Join.Message}");
        var hostControl = p.HostGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        var joinControl = p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        // Looks the note up on each call and reads the text it shows at that moment.
        string Note(GameHost g) => g.World.FindObjectOfType<RematchNote>()!.Line.Content;

        hostControl.Choose(MatchChoice.FightAgain);
        // Two seconds' worth of ticks, time enough for a rematch to start wrongly on one ask.
        p.Run(() => false, 120);
        // One ask is not enough: both cards stay up, each saying where it stands.
        Assert.Same(hostControl, p.HostGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>());
        // A new fight brings a new GameControl, so finding the same object on both sides means
        // that none has begun.
        Assert.Same(joinControl, p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>());
        Assert.Equal(RematchNote.Waiting, Note(p.HostGame));
        Assert.Equal(RematchNote.Asked, Note(p.JoinGame));

        joinControl.Choose(MatchChoice.FightAgain);
        // Both sides must have a GameControl and it must be a new one; the pattern also covers a
        // tick in which none is found.
        Assert.True(p.Run(() => p.HostGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>() is { } h && h != hostControl
            && p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>() is { } j && j != joinControl, 60 * 10));
        // Counted from the side that is further on, and four hash intervals long, so that several
        // states of the new fight are compared.
        int target = Math.Max(p.Host.Frames, p.Join.Frames) + 4 * LockstepSession.HashInterval;
        Assert.True(p.Run(() => p.Host.Frames > target && p.Join.Frames > target, 60 * 30));
        Assert.Equal((OnlinePhase.Playing, OnlinePhase.Playing), (p.Host.Phase, p.Join.Phase));
        Assert.Null(p.Host.Session!.DesyncFrame);
        Assert.Null(p.Join.Session!.DesyncFrame);
    }

    [Fact]
    public void Leaving_from_the_pause_ends_the_match_on_both_and_the_other_side_is_told_who_left()
    {
        using var p = new Pair();
        Assert.True(p.Run(() => p.Join.Frames > 300, 60 * 60), p.State);
        var joinControl = p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        Assert.True(p.Run(() => joinControl.GamePanel.ActiveSelf, 60 * 10));
        joinControl.Choose(MatchChoice.Pause);
        Assert.True(p.Run(() => joinControl.PausePanel.ActiveSelf, 60 * 5));
        // In an online match the pause panel's menu button has to read LEAVE.
        Assert.Equal("LEAVE", joinControl.PausePanel.Transform.Find("MenuButton")!.Find("Word")!.SceneObject.GetComponent<Knockabout.Engine.UI.Text>()!.Content);
        joinControl.Choose(MatchChoice.Menu);
        Assert.True(p.Run(() => p.Host.Phase == OnlinePhase.Over && p.Join.Phase == OnlinePhase.Over, 60 * 10));
        // The same end is told from two sides: the joiner left here, and for the host the other
        // player left there.
        Assert.Equal(OnlineEnding.LeftHere, p.Join.Ending);
        Assert.Equal(OnlineEnding.LeftThere, p.Host.Ending);
        Assert.Equal("the other player left the match", p.Host.Message);
    }

    /// <summary>
    /// The rows pause on one machine and resume on the other, both ways round, and do both on the
    /// host.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Escape_on_either_machine_pauses_both_and_on_either_resumes_both(bool pauseOnHost, bool resumeOnHost)
    {
        using var p = new Pair();
        Assert.True(p.Run(() => p.Join.Frames > 300, 60 * 60), p.State);
        var joinControl = p.JoinGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        var hostControl = p.HostGame.World.FindObjectOfType<Knockabout.Game.Match.GameControl>()!;
        Assert.True(p.Run(() => joinControl.GamePanel.ActiveSelf && hostControl.GamePanel.ActiveSelf, 60 * 10));
        (pauseOnHost ? p.HostGame : p.JoinGame).PressKey(Knockabout.Engine.Input.Key.Escape, frames: 3);
        Assert.True(p.Run(() => hostControl.PausePanel.ActiveSelf && joinControl.PausePanel.ActiveSelf, 60 * 5));
        // Gets well past the three frames of the first Escape, so that the next one counts as a
        // press of its own.
        p.Run(() => false, 30);
        (resumeOnHost ? p.HostGame : p.JoinGame).PressKey(Knockabout.Engine.Input.Key.Escape, frames: 3);
        Assert.True(p.Run(() => !hostControl.PausePanel.ActiveSelf && !joinControl.PausePanel.ActiveSelf, 60 * 5),
            $"host paused {hostControl.PausePanel.ActiveSelf}, joiner paused {joinControl.PausePanel.ActiveSelf}");
        // Two hash intervals beyond the pause, so states from after the resume are compared before
        // the desync check.
        int target = p.Host.Frames + 2 * LockstepSession.HashInterval;
        Assert.True(p.Run(() => p.Host.Frames > target && p.Join.Frames > target, 60 * 30));
        Assert.Null(p.Host.Session!.DesyncFrame);
    }
}
