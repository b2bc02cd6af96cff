using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>The broad phase's pair table against a dictionary, through growth and removals inside long probe runs.</summary>
public class PairTableTests
{
    [Theory]
    [InlineData(64, 96, 1)]     // about 48 of 96 keys in 128 places: long runs, some wrapping round the table's end
    [InlineData(64, 96, 2)]
    [InlineData(4, 60, 3)]      // grows several times on the way
    [InlineData(512, 2000, 4)]  // the room a world starts with, and a heap's worth of pairs coming and going
    public void Finds_what_was_added_and_nothing_that_was_removed(int room, int universe, int seed)
    {
        var random = new Random(seed);
        // Pair keys as the sweep makes them: the lower collider slot in the high word.
        var keys = new ulong[universe];
        for (int k = 0; k < universe; k++)
        {
            int a = random.Next(1000), b = a + 1 + random.Next(1000);
            keys[k] = ((ulong)(uint)a << 32) | (uint)b;
        }
        keys = keys.Distinct().ToArray();
        var table = new PairTable(room);
        var expected = new Dictionary<ulong, int>();
        for (int round = 0; round < 20000; round++)
        {
            ulong key = keys[random.Next(keys.Length)];
            if (expected.Remove(key))
            {
                Assert.True(table.Remove(key));
            }
            else
            {
                table.Add(key, round);
                expected.Add(key, round);
            }
            Assert.Equal(expected.Count, table.Count);
            if (round % 64 != 0) continue;
            foreach (ulong k in keys)
            {
                Assert.Equal(expected.TryGetValue(k, out int value), table.TryGetValue(k, out int found));
                Assert.Equal(value, found);
            }
        }
        Assert.False(table.Remove(ulong.MaxValue - 1));
        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.False(table.TryGetValue(keys[0], out _));
    }
}
