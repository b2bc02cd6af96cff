/*
 * Plays the real fight scene headless and checks when the knock-out and round-name titles show and
 * go. Most tests get a running round from Started with a chosen score, then force a knock-out by
 * emptying a fighter's health and calling the ragdoll check, and step game time to see what
 * follows. A later round comes with a new GameControl, so titles fetched before the change belong
 * to the old round and have to be fetched again.
 */
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>"K.O.!" at a knock-out and the next round's name over the curtain, on the real fight scene.</summary>
public class RoundTitleTests
{
    /// <summary>
    /// Hands the world over undisposed, so each caller takes it into a using of its own. The score
    /// passed in decides which round is played: 0, 0 is the first and 1, 1 the deciding one.
    /// </summary>
    private static (GameWorld W, GameControl C) Started(int p1 = 0, int p2 = 0)
    {
        var w = GameWorld.Fight(inBot: true, p1Rounds: p1, p2Rounds: p2);
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 10f), "the round never started");
        return (w, c);
    }

    [Fact]
    public void The_intro_shows_no_title()
    {
        using var w = GameWorld.Fight(inBot: true, p1Rounds: 1);
        var titles = w.Find<GameControl>().Titles!;
        // Running out the 6 seconds is the pass here: RunUntil gives false when neither title came
        // up.
        Assert.True(w.RunUntil(() => titles.KoText!.SceneObject.ActiveSelf || titles.RoundText!.SceneObject.ActiveSelf, 6f) == false,
            "a title showed during the intro of a later round");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_name_tags_stay_down_under_the_count_and_its_FIGHT_and_come_up_as_the_word_goes(bool inBot)
    {
        using var w = GameWorld.Fight(inBot: inBot);
        var c = w.Find<GameControl>();
        var words = new[] { UiClips.Count3, UiClips.Count2, UiClips.Count1, UiClips.CountFight }
            .Select(n => c.IntroPanel.Transform.FindDeep(n)!.SceneObject).ToArray();
        // The second fighter is a different object against the bot, with its own pair of tags.
        var second = inBot ? c.BotPlayer2 : c.Player2;
        var tags = new[] { c.Player1.Names1p!, c.Player1.Names2p!, second.Names1p!, second.Names2p! };
        bool fightShown = false;
        // Ends once FIGHT! has been seen and is gone again; the 600 frames only keep a count that
        // never comes from looping for ever.
        for (int frame = 0; frame < 600 && !(fightShown && !words[^1].ActiveInHierarchy); frame++)
        {
            w.Host.RunFrames(1);
            // Latched, so that "not shown yet" and "already gone" can be told apart.
            fightShown |= words[^1].ActiveInHierarchy;
            if (words.Any(o => o.ActiveInHierarchy))
                Assert.DoesNotContain(tags, t => t.ActiveInHierarchy);
        }
        Assert.True(fightShown, "the count never said FIGHT!");
        // Two frames' grace for the tags to come up after the word has gone.
        w.Host.RunFrames(2);
        // "YOU" and "CPU" against the bot, "P1" and "P2" between two players.
        Assert.Equal(inBot, c.Player1.Names1p!.ActiveInHierarchy);
        Assert.Equal(!inBot, c.Player1.Names2p!.ActiveInHierarchy);
        Assert.Equal(inBot, second.Names1p!.ActiveInHierarchy);
        Assert.Equal(!inBot, second.Names2p!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, "ROUND 2")]     // player 1 wins the first round
    [InlineData(0, 1, "FINAL ROUND")] // one each: the next round decides
    public void A_knock_out_shows_KO_then_the_next_rounds_name_over_the_closed_curtain_with_a_cheer(int p1, int p2, string next)
    {
        var (w, c) = Started(p1, p2);
        using var _ = w;
        var titles = c.Titles!;
        int beatsEnded = 0;
        titles.KnockOutBeatEnded += () => beatsEnded++;
        // Summed over the cheers, so it does not matter which of them the crowd plays.
        int cheers = c.CheerSounds.Sum(s => s.PlayGeneration);

        // Health goes to zero before the ragdoll check. No frame runs between these calls and the
        // asserts, so the title has to be up at once.
        c.Player2HealthCheck(0f);
        c.Player2RagdollCheck(ZoneLevel.Head);
        Assert.True(titles.KoText!.SceneObject.ActiveSelf);
        Assert.Equal("K.O.!", titles.KoText.Content);
        Assert.True(titles.InKnockOutBeat);

        // The beat runs on real time through the freeze and the slow motion, then hands over once.
        w.Run(titles.KoTime + 0.05f);
        Assert.False(titles.KoText.SceneObject.ActiveSelf);
        Assert.Equal(1, beatsEnded);
        Assert.False(titles.RoundText!.SceneObject.ActiveSelf);

        // A second after the knock-out (game time) the curtain closes and the next round is named.
        Assert.True(w.RunUntil(() => titles.RoundText.SceneObject.ActiveSelf, 3f), "no round title before the next round");
        Assert.Equal(next, titles.RoundText.Content);
        Assert.True(c.CheerSounds.Sum(s => s.PlayGeneration) > cheers, "the crowd did not greet the next round");
        w.Run(0.2f);
        Assert.True(titles.RoundText.Transform.LocalScale.X is > 0.95f and < 1.1f, "the title did not settle");

        // The next round's own intro starts clean.
        Assert.True(w.RunUntil(() => w.Engine.FindObjectOfType<GameControl>() != c, 3f));
        var fresh = w.Find<GameControl>().Titles!;
        Assert.False(fresh.KoText!.SceneObject.ActiveSelf);
        Assert.False(fresh.RoundText!.SceneObject.ActiveSelf);
        // Still one: neither the curtain nor the change of round may end the beat a second time.
        Assert.Equal(1, beatsEnded);
    }

    [Fact]
    public void The_deciding_knock_out_shows_KO_and_no_round_name()
    {
        // At one round each, knocking out player 1 gives player 2 the fight, hence WinPanel2
        // below.
        var (w, c) = Started(1, 1);
        using var _ = w;
        var titles = c.Titles!;
        c.Player1HealthCheck(0f);
        c.Player1RagdollCheck(ZoneLevel.Chest);
        Assert.True(titles.KoText!.SceneObject.ActiveSelf);
        Assert.False(w.RunUntil(() => titles.RoundText!.SceneObject.ActiveSelf, 3f), "a round name after the fight was decided");
        Assert.True(c.WinPanel2!.ActiveSelf);
    }

    [Fact]
    public void The_menus_demonstration_fight_has_no_titles()
    {
        using var w = new GameWorld();
        w.Host.Start(SceneIndex.Menu);
        w.Run(8f);
        // Inactive objects are searched too, so titles that exist but are hidden would fail as
        // well.
        Assert.Null(w.Engine.FindObjectOfType<RoundTitles>(includeInactive: true));
        Assert.Null(w.Engine.Find("KoTitle", includeInactive: true));
    }
}
