using Knockabout.Engine.Ads;
using Knockabout.Game.Common;
using Knockabout.Game.Hazards;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>
/// What a round needs (effect copies, the gun man's item, animation bindings, particle buffers,
/// sequence handles) is made while its scene loads, so the frames inside a round allocate next to
/// nothing once the game has run a fight: no garbage, no collections in the middle of a round.
/// Bytes are counted, not time. A frame in which this thread compiled code is left out: a method
/// reached for the first time, or replaced on the stack while it loops, costs the runtime's own bytes
/// at a moment that depends on the machine's load, and that is not the game allocating. The test
/// runs with no other beside it, so no other thread compiles or first uses what this fight reaches.
/// </summary>
[Collection(MemoryChecks.Name)]
public class RoundAllocationTests
{
    private const int WarmUpFights = 1;
    private const int MeasuredFights = 2;

    /// <summary>
    /// What a whole round may allocate in its frames: the physics' pair tables may still grow to a new
    /// largest size at a knock-out. One effect copied inside a round costs more than this, and so
    /// does anything that allocates every frame or every hit.
    /// </summary>
    private const long RoundBudget = 3 * 1024;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Round_frames_of_a_scripted_fight_allocate_next_to_nothing_after_a_warm_up_fight(bool inBot)
    {
        using var w = new GameWorld(seed: 7);
        w.Prefs.SetInt(PrefKeys.InBot, inBot ? 1 : 0);
        // A full-screen advert between fights would hold the game until someone closed it.
        w.Prefs.SetInt(AdService.RemovedKey, 1);
        w.Host.Start(SceneIndex.Fight);
        var script = new FightScript(7) { FightAgain = true };

        Play(w, script, WarmUpFights, out _);
        var (offenders, rounds) = (new List<string>(), 0);
        var frames = Play(w, script, MeasuredFights, out var roundsWithShot);
        foreach (var (round, at, bytes) in frames)
            if (offenders.Count < 20) offenders.Add($"round {round} at {at:F2} s: {bytes} B");
        rounds = roundsWithShot.Count;

        foreach (var perRound in frames.GroupBy(f => f.Round))
            Assert.True(perRound.Sum(f => f.Bytes) <= RoundBudget,
                $"round {perRound.Key} allocated {perRound.Sum(f => f.Bytes)} B in its frames: {string.Join("; ", offenders)}");
        Assert.True(rounds >= 2 * MeasuredFights, $"only {rounds} measured rounds");
        Assert.All(roundsWithShot, fired => Assert.True(fired, "a round ended without the gun man's shot"));
    }

    // Plays until that many fights are won; returns the round frames that allocated (load frames left
    // out) and, for every round, whether the gun man fired in it.
    private static List<(int Round, double At, long Bytes)> Play(GameWorld w, FightScript script, int fights, out List<bool> fired)
    {
        var engine = w.Engine;
        var allocating = new List<(int, double, long)>(4096);
        fired = [];
        int won = 0, round = 0;
        // A fight already won (the warm-up's, its card still up) is not counted again.
        bool wasOver = script.Control is { } shown && (shown.WinPanel1.ActiveSelf || shown.WinPanel2.ActiveSelf);
        double roundStart = engine.Time.Elapsed, limit = engine.Time.Elapsed + 600.0 * fights;
        GunManControl? gun = null;
        while (won < fights && engine.Time.Elapsed < limit)
        {
            var before = script.Control;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            w.Host.RunFrame(GameWorld.Frame);
            script.Step(engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != compiled) bytes = 0;
            if (script.Control != before)
            {
                // A scene load: it may allocate as it likes.
                if (gun is not null) fired.Add(gun.Spawned is not null);
                gun = engine.FindObjectOfType<GunManControl>();
                roundStart = engine.Time.Elapsed;
                round++;
                continue;
            }
            if (bytes > 0 && allocating.Count < allocating.Capacity) allocating.Add((round, engine.Time.Elapsed - roundStart, bytes));

            var c = script.Control;
            bool over = c is not null && (c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf);
            if (over && !wasOver) won++;
            wasOver = over;
        }
        if (gun is not null) fired.Add(gun.Spawned is not null);
        return allocating;
    }
}
