using Knockabout.Game.Fighter;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>The soak: whole fights through the real scenes with a restless player's input, and checks that catch what breaks.</summary>
// The soak's memory check reads the whole process: tests that keep a lot alive while they run
// (the knock-out replay's frames) share this collection, so they never run beside it.
[Collection(MemoryChecks.Name)]
public class SoakTests
{
    [Fact]
    public void A_short_soak_plays_whole_fights_through_the_menu_and_the_reloads_without_a_failure()
    {
        var r = new SoakRun { Seed = 1, Fights = 2 }.Run();
        Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures));
        Assert.Equal(2, r.Fights);
        Assert.InRange(r.MaxFightSeconds, 10, SoakRun.MaxFightSeconds);
    }

    public static TheoryData<string, string> Breakages => new()
    {
        { "a fighter thrown out of the arena", "body 'MenuPlayer1' centre (20.00" },
        { "a fighter sunk into the floor", "body 'MenuPlayer1' (MenuPlayer1) 0.3" },
        { "an exception in a frame", "InvalidOperationException: broken on purpose" },
        { "a physics complaint in the log", "log: physics: body 'x' lost its numbers" },
        { "a fighter held still in the air", "fighter 1 has sat still off the floor for 3.0" },
        { "a fighter held still on the floor", "fighter 2 has stood still on the floor for 5.0" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_failure_is_reported_with_the_seed_and_frame_that_replay_it(string breakage, string says)
    {
        const long BreakAt = 90;
        bool holding = breakage.Contains("held", StringComparison.Ordinal);
        var fighters = new List<PlayerController>();
        void Break(World w)
        {
            if (holding)
            {
                // A fighter caught on something, in the menu's demonstration or the fight: it stays where it is.
                bool air = breakage.Contains("air", StringComparison.Ordinal);
                fighters.Clear();
                w.FindObjectsOfType(fighters);
                foreach (var f in fighters)
                {
                    if (f.WhatPlayer != (air ? 1 : 2) || !f.IsStarted || !f.SceneObject.ActiveInHierarchy) continue;
                    f.Rb.Velocity = Vector3.Zero;
                    if (air) f.Transform.Position = new Vector3(0f, 3f, 0f);
                }
                return;
            }
            if (w.Time.FrameCount != BreakAt) return;
            switch (breakage)
            {
                case "a fighter thrown out of the arena":
                    w.Find("MenuPlayer1")!.Transform.Position = new Vector3(20f, 1f, 0f);
                    break;
                case "a fighter sunk into the floor":
                    w.Find("MenuPlayer1")!.Transform.Position = new Vector3(0f, -0.3f, 0f);
                    break;
                case "an exception in a frame":
                    throw new InvalidOperationException("broken on purpose");
                default:
                    w.Log.Write("physics: body 'x' lost its numbers and was stopped");
                    break;
            }
        }

        var r = new SoakRun { Seed = 5, Fights = 1, StopAtFrame = BreakAt + 30 + (holding ? 3600 : 0), AfterFrame = Break }.Run();
        var failure = Assert.Single(r.Failures);
        Assert.Equal(5, failure.Seed);
        if (holding) return;
        Assert.Equal(BreakAt, failure.Frame);
        Assert.Contains(says, failure.What);
        Assert.StartsWith("seed 5 frame 90 ", failure.ToString());
    }
}
