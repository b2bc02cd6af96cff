using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>"K.O.!" at a knock-out and the next round's name over the curtain, on the real fight scene.</summary>
public class RoundTitleTests
{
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
        Assert.True(w.RunUntil(() => titles.KoText!.SceneObject.ActiveSelf || titles.RoundText!.SceneObject.ActiveSelf, 6f) == false,
            "a title showed during the intro of a later round");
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
        int cheers = c.CheerSounds.Sum(s => s.PlayGeneration);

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
        Assert.Equal(1, beatsEnded);
    }

    [Fact]
    public void The_deciding_knock_out_shows_KO_and_no_round_name()
    {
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
        Assert.Null(w.Engine.FindObjectOfType<RoundTitles>(includeInactive: true));
        Assert.Null(w.Engine.Find("KoTitle", includeInactive: true));
    }
}
