using Knockabout.Game.Content;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Match;

public class ThemePlaceTests
{
    private static readonly float IntroTime = Score.BarTime(Score.Intro) + 1f;
    private static readonly float ATime = Score.BarTime(Score.A) + 3f;
    private static readonly float BreakdownTime = Score.BarTime(Score.Breakdown) + 2f;

    public static TheoryData<int, int, float, float> Places => new()
    {
        // A new fight starts at bar 1, wherever the last one stopped.
        { 0, 0, ATime, 0f },
        // A later round carries on, also out of the intro or the breakdown.
        { 1, 0, ATime, ATime },
        { 0, 1, IntroTime, IntroTime },
        { 1, 0, BreakdownTime, BreakdownTime },
        // The deciding round comes in driving: quiet passages skip to the section after them.
        { 1, 1, ATime, ATime },
        { 1, 1, IntroTime, Score.BarTime(Score.A) },
        { 1, 1, BreakdownTime, Score.BarTime(Score.AAgain) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_round_picks_the_theme_up_where_the_fight_left_it(int p1, int p2, float last, float expected) =>
        Assert.Equal(expected, ThemePlace.StartPoint(p1, p2, last), 3);

    [Fact]
    public void The_fight_theme_runs_on_across_the_round_reloads_of_a_scripted_fight()
    {
        using var w = GameWorld.Fight(seed: 3);
        var script = new FightScript(3);
        GameControl? scene = null;
        float lastHeard = 0f;
        var starts = new List<(float Start, float LastHeard)>();
        bool won = w.RunUntil(() =>
        {
            script.Step(w.Engine);
            var c = script.Control!;
            if (c != scene)
            {
                starts.Add((c.Music!.StartTime, lastHeard));
                scene = c;
            }
            if (c.Music!.IsPlaying) lastHeard = c.Music.Time;
            return c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf;
        }, 600f);
        Assert.True(won);
        Assert.True(starts.Count >= 2, "the fight should take more than one round");
        Assert.Equal(0f, starts[0].Start);
        foreach (var (start, heard) in starts.Skip(1))
        {
            // Within a frame of where the last round's music was when its scene went, or lifted forward.
            Assert.True(start >= heard - 0.05f, $"started at {start} s after hearing {heard} s");
            Assert.True(start > 1f, "a later round must not restart the theme");
        }
    }
}
