/*
 * Plays the online menu through key presses and typed text, with several complete game worlds in
 * one process that talk over loopback UDP. A Machine joins a GameWorld to its OnlinePlay, and
 * frames go through Play.Frame so that game and link advance together. Run steps the given
 * machines until a condition holds, while Press and TypeAndConnect act as the player on one
 * machine. One test follows a match from hosting to a player leaving, and the other covers editing
 * the port and refusing bad input.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Common;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>Online play as a player starts it: the menu's ONLINE card, hosting, joining by a typed address, and what each side is told.</summary>
public class OnlineMenuTests
{
    /// <summary>
    /// One player's computer: its own world, preferences and online play. Several can live side by
    /// side in a test.
    /// </summary>
    private sealed class Machine : IDisposable
    {
        public readonly GameWorld Game = new();
        public readonly OnlinePlay Play;

        public Machine(int port)
        {
            // The port is stored before the menu starts, so the online card finds it in the
            // preferences when it opens.
            Game.Prefs.SetInt(PrefKeys.OnlinePort, port);
            Play = OnlinePlay.Attach(Game.Host);
            Game.Host.Start(SceneIndex.Menu);
        }

        /// <summary>
        /// Looked up on each use and not kept, because a match leaves the menu scene and comes back
        /// to it.
        /// </summary>
        public OnlineCard Card => Game.Find<OnlineCard>();

        public string Text(string name) => Game.Object(name).GetComponent<Text>()!.Content;

        public void Dispose()
        {
            // Online play is attached to the game's host, so it goes first, while the game still
            // exists.
            Play.Dispose();
            Game.Dispose();
        }
    }

    // Frames on every machine, in real time (the links keep the wall clock), until the condition holds.
    private static bool Run(Func<bool> until, double seconds, params Machine[] machines)
    {
        // The limit is wall-clock time, not game time. A machine left out of the list gets no
        // frames and so cannot answer the others.
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var m in machines) m.Play.Frame(GameWorld.Frame);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// The extra frames let the card see the key and switch its view before the caller looks at it.
    /// </summary>
    private static void Press(Machine m, Key key)
    {
        m.Game.Host.PressKey(key);
        for (int i = 0; i < 3; i++) m.Play.Frame(GameWorld.Frame);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a number. The probe is closed on return, so the
    /// hosting machine can bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(0);
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Expects the menu with the online card closed, since O has to open it. The typed address gets
    /// a frame of its own to reach the field before Enter submits it.
    /// </summary>
    private static void TypeAndConnect(Machine m, string address)
    {
        Press(m, Key.O);
        Press(m, Key.J);
        Assert.True(m.Card.JoinView.ActiveSelf);
        m.Game.Host.TypeText(address);
        m.Play.Frame(GameWorld.Frame);
        Press(m, Key.Enter);
    }

    [Fact]
    public void Hosting_and_joining_from_the_menu_start_the_match_a_third_machine_is_told_it_is_full_and_a_host_who_leaves_is_reported()
    {
        // The machines share one number: the host listens on it, and the joiner, who types no
        // port, takes it from its own setting.
        int port = FreePort();
        using var host = new Machine(port);
        using var join = new Machine(port);
        using var third = new Machine(port);

        Press(host, Key.O);
        Assert.True(host.Card.ChooseView.ActiveSelf);
        Press(host, Key.H);
        Assert.True(host.Card.HostView.ActiveSelf);
        Assert.Equal($"HOSTING ON UDP PORT {port}", host.Card.HostTitle.Content);
        Assert.Contains($":{port}", host.Card.HostAddresses.Content);
        Assert.Equal(OnlinePhase.Waiting, host.Play.Match!.Phase);

        // The port is left out: the setting's port fills in.
        TypeAndConnect(join, "127.0.0.1");
        // Match can be null while a side is not in a match, hence the null-conditional reads here
        // and in the failure text.
        Assert.True(Run(() => host.Play.Match?.Phase == OnlinePhase.Playing && join.Play.Match?.Phase == OnlinePhase.Playing, 20, host, join),
            $"host {host.Play.Match?.Phase}, joiner {join.Play.Match?.Phase} {join.Play.Match?.Message}");
        Assert.Equal(SceneIndex.Fight, host.Game.Engine.CurrentScene);
        Assert.Equal(SceneIndex.Fight, join.Game.Engine.CurrentScene);
        Assert.Equal("YOU - PLAYER 2", join.Game.Object("HealthBar2").Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Content);

        TypeAndConnect(third, $"127.0.0.1:{port}");
        // The first two machines keep running because the host has to send the refusal and their
        // match must survive it.
        Assert.True(Run(() => third.Play.Match is null && third.Card.JoinStatus.Content.StartsWith("MATCH FULL", StringComparison.Ordinal), 20, host, join, third),
            third.Card.JoinStatus.Content);
        // The status text is broken over lines to fit the card, so line breaks become spaces
        // before the search.
        Assert.Contains("THE HOST IS ALREADY IN A MATCH", third.Card.JoinStatus.Content.Replace('\n', ' '));
        Assert.Equal(OnlinePhase.Playing, join.Play.Match!.Phase);

        host.Play.Cancel();
        // The host is still stepped after cancelling. The joiner must have dropped the match,
        // loaded the menu and shown the notice, all at once.
        Assert.True(Run(() => join.Play.Match is null && join.Game.Engine.CurrentScene == SceneIndex.Menu && join.Card.NoticeView.ActiveInHierarchy, 20, host, join),
            $"joiner {join.Play.Match?.Phase} {join.Play.Match?.Message}");
        Assert.Equal("MATCH OVER", join.Card.NoticeTitle.Content);
        Assert.Equal("THE OTHER PLAYER LEFT THE MATCH", join.Card.NoticeText.Content);
        // The one who left chose to: back in the menu, no notice.
        Run(() => false, 0.2, host);
        Assert.Equal(SceneIndex.Menu, host.Game.Engine.CurrentScene);
        Assert.False(host.Card.Panel.ActiveSelf);
    }

    [Fact]
    public void The_port_is_typed_on_the_card_and_kept_and_a_bad_address_is_refused_on_the_join_line()
    {
        using var m = new Machine(OnlineLink.DefaultPort);
        Press(m, Key.O);
        // A letter typed (the window types the keys of the card's own buttons too) leaves the port alone.
        m.Game.Host.TypeText("x");
        m.Play.Frame(GameWorld.Frame);
        Assert.Equal(OnlineLink.DefaultPort.ToString(), m.Card.PortField.Value);
        m.Game.Host.TypeText("2797");
        m.Play.Frame(GameWorld.Frame);
        Assert.Equal("2797", m.Card.PortField.Value);
        // This digit is appended to the four already there, so 2797 becomes 27970.
        m.Game.Host.TypeText("0");
        m.Play.Frame(GameWorld.Frame);
        Press(m, Key.Escape);
        Assert.False(m.Card.Panel.ActiveSelf);
        // The first digit typed replaced the port shown; leaving the card keeps the new one.
        Assert.Equal(27970, m.Game.Prefs.GetInt(PrefKeys.OnlinePort, 0));

        Press(m, Key.O);
        // Five presses clear the five digits of 27970, so the next text starts from an empty
        // field.
        for (int i = 0; i < 5; i++) Press(m, Key.Backspace);
        m.Game.Host.TypeText("70000");
        m.Play.Frame(GameWorld.Frame);
        Assert.Equal("A PORT IS 1 TO 65535", m.Card.PortNote.Content);
        // With the port out of range, the host key starts no match, and leaving the card
        // afterwards keeps the last valid port, 27970.
        Press(m, Key.H);
        Assert.Null(m.Play.Match);
        Press(m, Key.Escape);
        Assert.Equal(27970, m.Game.Prefs.GetInt(PrefKeys.OnlinePort, 0));
        // The address part is fine, but 99999 is above 65535, so the whole entry is refused and no
        // match is created.
        TypeAndConnect(m, "192.168.1.20:99999");
        Assert.Null(m.Play.Match);
        Assert.StartsWith("THAT IS NOT AN ADDRESS:PORT", m.Card.JoinStatus.Content);
    }
}
