using Knockabout.Engine;
using Knockabout.Game.Net;

namespace Knockabout.Desktop.Tests;

/// <summary>The executable's headless record and replay, across the JIT's code shapes, and its refusals.</summary>
public class ReplayCommandTests
{
    // The final physics state of the fight below. It moves whenever the simulation does (physics,
    // fighter, bot or clip changes): re-record it from the first line this test prints, and say why
    // in the commit.
    private const string GoldenHash = "8ab026e3adc5cdc0";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private static (int Code, string Output) Run(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var game = GameProcess.Start(display: null, args, environment: env);
        int code = game.WaitForExit(Limit);
        return (code, game.Output);
    }

    public static TheoryData<string, string> CodeShapes => new()
    {
        { "", "" },
        // Without AVX2 (and so without fused multiply-adds) and without tiered compilation the same bits must come out.
        { "DOTNET_EnableAVX2", "0" },
        { "DOTNET_TieredCompilation", "0" },
    };

    [Theory]
    [MemberData(nameof(CodeShapes))]
    public void A_recorded_fight_gives_the_golden_hash_and_replays_to_it(string variable, string value)
    {
        var env = variable.Length == 0 ? null : new Dictionary<string, string> { [variable] = value };
        string file = Path.Combine(Directory.CreateTempSubdirectory("kb-replay-").FullName, "fight.kbreplay");

        var (code, output) = Run(env, "--headless", "--seed", "1", "--script", "random:7", "--record", file);
        Assert.True(code == 0, output);
        Assert.Contains($"state.hash: {GoldenHash}", output);
        Assert.Contains("fight.winner: 1", output);

        // Played back in the plain code shape: a file from one machine's run plays the same elsewhere.
        var (replayCode, replayOutput) = Run(null, "--headless", "--replay", file);
        Assert.True(replayCode == 0, replayOutput);
        Assert.Contains($"state.hash: {GoldenHash}", replayOutput);
        Assert.Contains("fight.winner: 1", replayOutput);
    }

    [Theory]
    [InlineData("not a replay")]
    [InlineData("another build")]
    [InlineData("no such file")]
    public void A_file_it_cannot_play_is_refused_with_its_reason_and_exit_code_1(string reason)
    {
        string dir = Directory.CreateTempSubdirectory("kb-replay-").FullName;
        string file = Path.Combine(dir, "bad.kbreplay");
        switch (reason)
        {
            case "not a replay":
                File.WriteAllText(file, "{\"whatSound\": 1}");
                break;
            case "another build":
                var start = new MatchStart(1, 0, 0, 0, 0, 0, 0, 0, 0, 0, default, new RandomState(1, 2, 3, 4));
                var replay = new ReplayData(start, 1, DateTime.UtcNow, [new MatchRun(new MatchInput(1f / 60f), 10)]);
                File.WriteAllBytes(file, ReplayFile.ToBytes(replay, buildId: ReplayFile.BuildId ^ 1));
                break;
        }
        var (code, output) = Run(null, "--headless", "--replay", file);
        Assert.Equal(1, code);
        Assert.Contains(reason, output);
        Assert.DoesNotContain("state.hash", output);
    }
}
