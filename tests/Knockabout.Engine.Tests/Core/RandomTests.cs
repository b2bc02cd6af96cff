/*
 * Pins down what GameRandom promises: whole-number ranges leave out the upper end, fractional
 * ranges may touch both ends, and equal seeds give equal draws. The generators are built from
 * fixed seeds inside the tests, so a result repeats from run to run.
 */
namespace Knockabout.Engine.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    public void Whole_numbers_cover_the_range_and_never_reach_the_upper_end(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // 5000 draws are plenty to hit each value. For (-3, 3) that means six distinct values, -3
        // up to 2.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_whole_range_gives_its_lower_end()
    {
        var r = new GameRandom(1);
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
    }

    [Fact]
    public void Fractions_include_both_ends_and_stay_inside()
    {
        var r = new GameRandom(3);
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Range(0.3f, 0.8f), 0.3f, 0.8f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
