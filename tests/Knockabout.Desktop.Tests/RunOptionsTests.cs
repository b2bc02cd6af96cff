/*
 * Checks RunOptions.Parse on its own, with no game process or window: each test passes an argument
 * array and looks only at the returned options and the error text. An accepted line gives options
 * and a null error, a refused one gives null options and a text that says why. The Good and Bad
 * tables each feed one theory by column position, while window size, opening view, msaa and help
 * have small theories of their own.
 */
namespace Knockabout.Desktop.Tests;

public class RunOptionsTests
{
    /// <summary>
    /// With neither a capture nor a benchmark, Frames stays 0. A lone --screenshot gives 60 and a
    /// lone --bench-parts 480, but an explicit --frames wins, as the rows with 10 and 50 show. The
    /// seed, --check and --verbose are only shown to be accepted here; their values are not
    /// compared.
    /// </summary>
    public static TheoryData<string[], int, int, string?, bool, int?> Good => new()
    {
        { [], 0, 0, null, false, null },
        { ["--scene", "1", "--seed", "-7", "--check"], 1, 0, null, false, null },
        { ["--seed", "3", "--frames", "10", "--screenshot", "out/a.png"], 0, 10, "out/a.png", false, null },
        { ["--screenshot", "a.PNG"], 0, 60, "a.PNG", false, null },
        { ["--bench-parts", "100"], 0, 480, null, true, 100 },
        { ["--bench", "--frames", "50"], 0, 50, null, true, null },
        { ["--verbose", "--scene", "1"], 1, 0, null, false, null },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Options_are_read_and_captures_and_benchmarks_run_a_default_number_of_frames(
        string[] args, int scene, int frames, string? screenshot, bool bench, int? parts)
    {
        var o = RunOptions.Parse(args, out var error);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(screenshot, o.Screenshot);
        // --bench-parts 100 turns Bench on by itself, and plain --bench leaves BenchParts null, so
        // null there does not mean that no benchmark runs.
        Assert.Equal(bench, o.Bench);
        Assert.Equal(parts, o.BenchParts);
    }

    /// <summary>
    /// The second column is a case-sensitive fragment of the message, so rewording may break a row.
    /// "--screenshot --frames" shows that an option is not swallowed as a file name. Scene 1 is
    /// refused with the settings view, yet accepted with advert further down.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--scene", "2"], "--scene" },
        { ["--scene"], "--scene needs a number" },
        { ["--frames", "0"], "--frames" },
        { ["--frames", "ten"], "'ten'" },
        { ["--seed", "1.5"], "--seed" },
        { ["--fps", "0"], "--fps" },
        { ["--screenshot"], "--screenshot needs a file name" },
        { ["--screenshot", "--frames"], "--screenshot needs a file name" },
        { ["--screenshot", "shot.jpg"], ".png" },
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["--msaa"], "--msaa takes on or off" },
        { ["--msaa", "4"], "--msaa takes on or off" },
        { ["--open"], "--open takes settings or advert or online" },
        { ["--open", "pause"], "--open takes settings or advert or online" },
        { ["--open", "settings", "--scene", "1"], "leave out --scene 1" },
        { ["--window", "300x700"], "--window takes a size" },
        { ["--window", "800"], "--window takes a size" },
    };

    [Theory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--window", "500x700" }, 500, 700)]
    public void The_window_opens_at_the_size_asked(string[] args, int width, int height)
    {
        var o = RunOptions.Parse(args, out _)!;
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--open", "settings" }, "settings")]
    [InlineData(new[] { "--scene", "1", "--open", "advert" }, "advert")]
    public void A_view_can_be_opened_as_the_game_starts(string[] args, string? view) =>
        Assert.Equal(view, RunOptions.Parse(args, out _)!.Open);

    /// <summary>
    /// The nullable result keeps "off" (false) apart from "not given" (null).
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off", "--scene", "1" }, false)]
    public void Smooth_edges_are_left_to_the_setting_unless_the_command_line_says(string[] args, bool? msaa) =>
        Assert.Equal(msaa, RunOptions.Parse(args, out _)!.Msaa);

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_mistake_is_refused_with_a_reason(string[] args, string says)
    {
        Assert.Null(RunOptions.Parse(args, out var error));
        Assert.Contains(says, error);
    }

    /// <summary>
    /// Each line is split at single spaces. In "--seed --help" the help option stands where the
    /// seed's number belongs, so a parser that stops at the first mistake from the left would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h --fullscreen")]
    [InlineData("--scene 7 --help")]
    [InlineData("--seed --help")]
    public void Help_wins_over_every_other_option_and_every_mistake(string line)
    {
        var o = RunOptions.Parse(line.Split(' '), out var error);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.True(o.Help);
    }
}
