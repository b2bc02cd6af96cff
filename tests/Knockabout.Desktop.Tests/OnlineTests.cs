using System.Diagnostics;
using System.Net.Sockets;

namespace Knockabout.Desktop.Tests;

/// <summary>Two real game windows on one virtual screen, one hosting and one joining, fought with keys pressed in each.</summary>
public sealed class OnlineTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // A best of three won by mashing takes about a minute; far longer on a busy machine's software renderer.
    private static readonly TimeSpan FightLimit = TimeSpan.FromMinutes(6);

    private static int FreePort()
    {
        using var probe = new UdpClient(0);
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string? LineStarting(GameProcess game, string start) =>
        game.Lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));

    private static bool WaitForLineStarting(GameProcess game, string start, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (LineStarting(game, start) is not null) return true;
            if (game.HasExited) return LineStarting(game, start) is not null;
            Thread.Sleep(100);
        }
        return false;
    }

    // The game's windows all have one title: the one not seen before is the new one.
    private static string WaitForAnotherWindow(VirtualScreen screen, string known, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var found = screen.XDo("search", "--onlyvisible", "--name", "^Knockabout$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.FirstOrDefault(w => w != known) is { } other) return other;
            }
            catch (InvalidOperationException) when (clock.Elapsed < timeout)
            {
                // No match yet.
            }
            if (clock.Elapsed >= timeout) throw new TimeoutException("the second window did not appear");
            Thread.Sleep(100);
        }
    }

    // With no window manager the keyboard stays with the window that took it last (each game window
    // takes it as it opens): the window is given the keyboard, then the key is held about as long as
    // a thumb holds it.
    private static void Press(VirtualScreen screen, string window, string key) =>
        screen.XDo("windowfocus", "--sync", window, "keydown", key, "sleep", "0.06", "keyup", key);

    // Two quick taps, as a thumb mashes.
    private static void Mash(VirtualScreen screen, string window, string key) =>
        screen.XDo("windowfocus", "--sync", window, "keydown", key, "sleep", "0.05", "keyup", key, "sleep", "0.05", "keydown", key, "sleep", "0.05", "keyup", key);

    private static string Winner(GameProcess game, int fight) =>
        game.Lines.Where(l => l.StartsWith(Won, StringComparison.Ordinal)).Skip(fight - 1).FirstOrDefault() ?? "";

    private const string Won = "online: player ";

    // Only one side punches, so only its fighter can win: that shows whose keys reached which
    // game. Returns once both games have shown the fight's winner; <paramref name="between"/> runs
    // now and then on the way.
    private static void Fight(VirtualScreen screen, GameProcess host, GameProcess join, string puncher, string punch, int fight, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < FightLimit; i++)
        {
            if (Winner(host, fight).Length > 0 && Winner(join, fight).Length > 0) return;
            Assert.False(host.HasExited || join.HasExited, $"host:\n{host.Output}\njoiner:\n{join.Output}");
            Mash(screen, puncher, punch);
            if (i % 25 == 0) between?.Invoke();
        }
        Assert.Fail($"fight {fight} had no winner in {FightLimit.TotalMinutes} min; host:\n{host.Output}\njoiner:\n{join.Output}");
    }

    [Fact]
    public void A_host_and_a_joiner_on_one_screen_fight_with_their_own_keys_and_both_reach_the_same_winner_twice()
    {
        using var screen = VirtualScreen.Start(1300, 380);
        int port = FreePort();
        string[] common = ["--no-audio", "--window", "640x360", "--msaa", "off"];
        // The finished fight's replays go to a folder of the test's own.
        var data = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("kb-data-").FullName };
        using var host = GameProcess.Start(screen.Display, ["--host", port.ToString(), "--seed", "5", .. common], environment: data);
        Assert.True(WaitForLineStarting(host, $"online: hosting on port {port}", Patience), host.Output);
        var hostWindow = screen.WaitForWindow("Knockabout", Patience);
        screen.XDo("windowmove", hostWindow, "0", "0");

        using var join = GameProcess.Start(screen.Display, ["--join", $"127.0.0.1:{port}", "--seed", "6", .. common], environment: data);
        var joinWindow = WaitForAnotherWindow(screen, hostWindow, Patience);
        screen.XDo("windowmove", joinWindow, "650", "0");
        Assert.True(WaitForLineStarting(host, "online: connected", Patience), host.Output);
        Assert.True(WaitForLineStarting(join, "online: connected", Patience), join.Output);

        // The host's keys win the first fight for player 1 (S punches) ...
        Fight(screen, host, join, hostWindow, "s", fight: 1);
        Assert.StartsWith("online: player 1 won", Winner(host, 1));
        // ... the same winner and the same final state on both: "online: player N won, state hash H".
        Assert.Equal(Winner(host, 1), Winner(join, 1));

        // Fighting again takes both players' Enter; then the joiner's keys (its other pair's Down)
        // win the second fight for player 2. Enter again now and then does no harm in a fight, and
        // makes up for one that came before a busy machine showed the card.
        void BothAgain()
        {
            Press(screen, hostWindow, "Return");
            Press(screen, joinWindow, "Return");
        }
        Thread.Sleep(1500);
        BothAgain();
        Fight(screen, host, join, joinWindow, "Down", fight: 2, between: BothAgain);
        Assert.StartsWith("online: player 2 won", Winner(host, 2));
        Assert.Equal(Winner(host, 2), Winner(join, 2));
        Assert.DoesNotContain(host.Lines, l => l.Contains("out of sync", StringComparison.Ordinal));
    }
}
