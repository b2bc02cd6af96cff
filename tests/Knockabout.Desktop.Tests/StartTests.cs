using System.Text.RegularExpressions;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// How the executable starts: help, displays it cannot use (a clear message and exit 2, never a
/// crash), and which lines reach a player's terminal.
/// </summary>
public sealed partial class StartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("--help")]
    [InlineData("--help --fullscreen")]
    public void Help_prints_the_options_and_exits_0_whatever_else_is_given(string line)
    {
        using var game = GameProcess.Start(display: null, line.Split(' '));
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Contains(game.Lines, l => l.Contains("--verbose", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Knockabout:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2()
    {
        using var game = GameProcess.Start(display: null, ["--frames", "5"]);
        Assert.Equal(2, game.WaitForExit(Patience));
        // The reason alone: the typeface loading meanwhile must not add raylib's notes on its files.
        Assert.Equal([Display.NoDisplayMessage], game.Lines);
    }

    [Fact]
    public void On_a_display_without_opengl_the_game_says_so_and_exits_with_code_2()
    {
        // raylib's own window set-up crashes on such a display instead of reporting it.
        using var screen = VirtualScreen.Start(1280, 720, "-extension", "GLX");
        using var game = GameProcess.Start(screen.Display, ["--frames", "5", "--no-audio"]);
        Assert.Equal(2, game.WaitForExit(Patience));
        Assert.Contains(Display.NoOpenGlMessage, game.Lines);
    }

    [GeneratedRegex(@"^(hit\d*|helmet\d off|\d*remove(On|Off)|audio: .*)$")]
    private static partial Regex DeveloperLine();

    [Fact]
    public void The_developer_log_reaches_the_terminal_only_under_verbose()
    {
        using var screen = VirtualScreen.Start();
        // The menu's demo fight lands its first blows well inside these frames with this seed.
        string[] args = ["--frames", "200", "--fps", "1000", "--seed", "3", "--no-audio"];
        using var quiet = GameProcess.Start(screen.Display, args);
        Assert.Equal(0, quiet.WaitForExit(Patience));
        using var verbose = GameProcess.Start(screen.Display, [.. args, "--verbose"]);
        Assert.Equal(0, verbose.WaitForExit(Patience));

        Assert.Contains(verbose.Lines, l => l.StartsWith("hit", StringComparison.Ordinal) && DeveloperLine().IsMatch(l));
        Assert.DoesNotContain(quiet.Lines, l => DeveloperLine().IsMatch(l));
    }
}
