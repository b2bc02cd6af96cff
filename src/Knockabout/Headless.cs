/*
 * Runs one fight without a window and turns its outcome into printed lines and an exit code. A
 * given replay file is played back; otherwise a fight is recorded from two seeds and saved before
 * anything is printed.
 */
using Knockabout.Game.Net;

namespace Knockabout;

/// <summary>Fights without a window: record one of random presses, or play a replay file; both print the outcome.</summary>
internal static class Headless
{
    public static int Run(RunOptions options)
    {
        MatchOutcome outcome;
        if (options.Replay is not null)
        {
            ReplayData replay;
            try
            {
                replay = ReplayFile.Read(options.Replay);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine($"Knockabout: {e.Message}");
                return Program.ExitUsage;
            }
            outcome = HeadlessMatch.Replay(replay);
        }
        else
        {
            // RunOptions.Parse accepts a headless run without a replay only if both seeds and the
            // record file are given, so these values are not null.
            outcome = HeadlessMatch.Record(options.Seed!.Value, options.ScriptSeed!.Value);
            try
            {
                ReplayFile.Write(options.Record!, outcome.Replay!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Knockabout: could not write {options.Record}: {e.Message}");
                return Program.ExitUsage;
            }
        }
        Console.WriteLine($"state.hash: {outcome.StateHash:x16}");
        Console.WriteLine($"fight.winner: {outcome.Winner}");
        // The hash and winner lines are already out when a winner of 0 turns the run into a
        // failure.
        if (outcome.Winner == 0)
        {
            Console.Error.WriteLine("Knockabout: the replay ended before its winner was shown");
            return Program.ExitUsage;
        }
        return Program.ExitOk;
    }
}
