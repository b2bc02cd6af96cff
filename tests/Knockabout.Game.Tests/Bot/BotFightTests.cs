using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Bot;

/// <summary>The bot on the real fight scene against a scripted player 1, through every reload.</summary>
public class BotFightTests
{
    /// <summary>What one round showed of the bot: how long it decided, and what its fighter did.</summary>
    private sealed record Round(double Seconds, int Punches, int Jumps, int Level);

    /// <summary>Player 1's thumbs: a punch every 0.3 to 0.8 s and, for a hopper, a jump every 1 to 3 s, by the buttons.</summary>
    private sealed class Player1Script(int seed, bool hops)
    {
        private readonly Random _random = new(seed);
        private double _nextPunch, _nextJump;

        public void Reset(double now)
        {
            _nextPunch = now + Draw(0.3, 0.8);
            _nextJump = now + Draw(1, 3);
        }

        public void Step(GameControl c, double now)
        {
            if (now >= _nextPunch) { _nextPunch = now + Draw(0.3, 0.8); c.Player1.PunchButton(); }
            if (hops && now >= _nextJump) { _nextJump = now + Draw(1, 3); c.Player1.JumpButton(); }
        }

        private double Draw(double min, double max) => min + _random.NextDouble() * (max - min);
    }

    private static int Played(GameControl c)
    {
        int n = 0;
        foreach (var s in c.PunchSounds2) n += s.PlayGeneration;
        return n;
    }

    private static int Jumped(GameControl c) => c.GroundJumpSound2.PlayGeneration + c.AirJumpSound2.PlayGeneration;

    // Each time player 1 goes up, the bot's jump rhythm starts again with a fresh wait: the idle wait
    // (3 to 5 s) is longer than the hopper's 1 to 3 s between hops, and every follow wait but the
    // quickest level's is longer than a hop keeps player 1 above the bot (about 0.6 s). Against the
    // hopper the bot jumps mostly to escape a run of hits, and a round may pass without a jump (as
    // often as not in a trial of thirty fights); its own jump pace shows against a grounded player.
    [Theory]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    public void The_bot_punches_and_jumps_at_a_believable_pace_and_the_fight_ends_with_a_winner(int seed, bool playerHops)
    {
        using var w = GameWorld.Fight(inBot: true, seed: seed);
        var script = new Player1Script(seed, playerHops);
        var rounds = new List<Round>();
        GameControl? scene = null;
        double botStart = -1;

        bool won = w.RunUntil(() =>
        {
            var c = w.Engine.FindObjectOfType<GameControl>();
            if (c is null) return false;
            double now = w.Engine.Time.Elapsed;
            if (c != scene)
            {
                scene = c;
                botStart = -1;
                script.Reset(now);
            }
            var bot = c.BotPlayer2.Botcontroller!;
            if (bot.IsStarted && botStart < 0) botStart = now;
            if (!bot.IsStarted && botStart >= 0)
            {
                // The round is decided: the controller has stopped the bot.
                rounds.Add(new Round(now - botStart, Played(c), Jumped(c), bot.Punchness));
                botStart = double.NegativeInfinity;
            }
            if (c.IsStarted && bot.IsStarted) script.Step(c, now);
            return c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf;
        }, 900f);

        string summary = string.Join(", ", rounds);
        Assert.True(won, $"no winner after 900 s; rounds: {summary}");
        Assert.InRange(rounds.Count, 2, 3);
        int p1 = w.Prefs.GetInt(PrefKeys.P1Rounds), p2 = w.Prefs.GetInt(PrefKeys.P2Rounds);
        Assert.Equal(2, Math.Max(p1, p2));
        Assert.Equal(rounds.Count, p1 + p2);

        // One level for the whole fight: drawn by the first round's bot, reused by the others,
        // cleared once the fight is decided.
        Assert.Single(w.Engine.Log.Lines, l => l.EndsWith("removeOff", StringComparison.Ordinal) || l.EndsWith("removeOn", StringComparison.Ordinal));
        Assert.Equal("0removeOff", w.Engine.Log.Lines.Single(l => l.EndsWith("removeOff", StringComparison.Ordinal)));
        Assert.All(rounds, r => Assert.Equal(rounds[0].Level, r.Level));
        Assert.InRange(rounds[0].Level, 1, 5);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Punchness));
        Assert.Equal(rounds[0].Level, w.Prefs.GetInt(PrefKeys.LastPunchness));

        // A believable pace: never frantic, never idle. Punches come every second or two, jumps every
        // few seconds (in a hundred fights against the grounded player: 0.19 to 0.41 a second).
        double seconds = rounds.Sum(r => r.Seconds);
        double punchRate = rounds.Sum(r => r.Punches) / seconds, jumpRate = rounds.Sum(r => r.Jumps) / seconds;
        Assert.True(punchRate is >= 0.3 and <= 2.5, $"bot punches {punchRate:0.00}/s; rounds: {summary}");
        Assert.True(jumpRate <= 2, $"bot jumps {jumpRate:0.00}/s; rounds: {summary}");
        Assert.All(rounds, r => Assert.True(r.Punches > 10, $"a round without the bot's punches: {summary}"));
        if (playerHops) return;
        Assert.True(jumpRate >= 0.1, $"bot jumps {jumpRate:0.00}/s; rounds: {summary}");
        Assert.All(rounds, r => Assert.True(r.Jumps > 0, $"a round without the bot's jumps: {summary}"));
    }

    /// <summary>
    /// A player who never presses a button still runs into the bot every couple of seconds: whatever
    /// level it draws, the bot must take the round, and soon (the slowest level needs about 45 s).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_bot_beats_a_player_who_never_presses_within_two_minutes(int seed)
    {
        using var w = GameWorld.Fight(inBot: true, seed: seed);
        bool decided = w.RunUntil(() => w.Prefs.GetInt(PrefKeys.P1Rounds) + w.Prefs.GetInt(PrefKeys.P2Rounds) > 0, 120f);
        var bot = w.Find<GameControl>().BotPlayer2!.Botcontroller!;
        Assert.True(decided, $"no round decided in 120 s at punch level {bot.Punchness}");
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.P2Rounds));
    }
}
