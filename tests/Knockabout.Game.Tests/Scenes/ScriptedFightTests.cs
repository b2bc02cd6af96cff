/*
 * Steps one scripted fight inside the predicate that RunUntil evaluates, until either win panel is
 * up. Along the way, a change of controller marks a scene load and a change in the stored
 * preferences marks a finished round. The locals captured by the predicate carry the last known
 * counts across reloads, so each new scene can be compared with what the previous one stored.
 */
using Knockabout.Engine.Ads;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>Whole fights of two scripted fighters on the real scene, through every reload.</summary>
public class ScriptedFightTests
{
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 11)]
    public void A_scripted_fight_is_won_and_the_stored_counts_follow_every_round(bool inBot, int seed)
    {
        using var w = GameWorld.Fight(inBot, seed: seed);
        var script = new FightScript(seed);
        var rounds = new List<(int P1, int P2, double Length)>();
        GameControl? scene = null;
        double roundStart = 0;
        (int, int) stored = (0, 0);

        // Loads are checked before counts: the new scene is compared with the counts seen up to
        // the previous step, so a load that altered them would fail here.
        bool won = w.RunUntil(() =>
        {
            script.Step(w.Engine);
            var c = script.Control!;
            if (c != scene)
            {
                // A fresh load: its markers show the counts stored so far, nothing more.
                scene = c;
                roundStart = w.Engine.Time.Elapsed;
                Assert.Equal(stored, (w.Prefs.GetInt(PrefKeys.P1Rounds), w.Prefs.GetInt(PrefKeys.P2Rounds)));
                Assert.Equal(stored.Item1, c.RoundImages1.Count(m => m.ActiveSelf));
                Assert.Equal(stored.Item2, c.RoundImages2.Count(m => m.ActiveSelf));
            }
            var now = (w.Prefs.GetInt(PrefKeys.P1Rounds), w.Prefs.GetInt(PrefKeys.P2Rounds));
            // From (1, 0) to (1, 1) the sum is 0 + 1 = 1; both sides scoring in one step would
            // give 2 and fail.
            if (now != stored)
            {
                // One round at a time, one side at a time.
                Assert.Equal(1, now.Item1 - stored.Item1 + now.Item2 - stored.Item2);
                rounds.Add((now.Item1, now.Item2, w.Engine.Time.Elapsed - roundStart));
                stored = now;
            }
            return c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf;
        }, 600f);

        Assert.True(won, $"no winner after 600 s; rounds so far: {string.Join(", ", rounds)}");
        var last = rounds[^1];
        Assert.Equal(2, Math.Max(last.P1, last.P2));
        // Two round wins end the fight, so 2-0 takes two entries and 2-1 takes three.
        Assert.InRange(rounds.Count, 2, 3);
        var c = script.Control!;
        Assert.Equal(last.P1 == 2, c.WinPanel1.ActiveSelf);
        Assert.Equal(last.P2 == 2, c.WinPanel2.ActiveSelf);
    }
}
