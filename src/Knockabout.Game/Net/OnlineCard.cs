using System.Text;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Knockabout.Game.Common;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Net;

/// <summary>
/// The menu's "ONLINE" card: HOST shows this machine's addresses and the port and waits for one
/// opponent, JOIN takes a typed or pasted address and says how the request goes. The port is the
/// player's own setting (typed on the first view). When a match has ended, the card tells why.
/// </summary>
public sealed class OnlineCard : Behaviour
{
    public SceneObject Panel = null!;
    public SceneObject MenuPanel = null!;
    public SceneObject ChooseView = null!;
    public SceneObject HostView = null!;
    public SceneObject JoinView = null!;
    public SceneObject NoticeView = null!;
    public TextField PortField = null!;
    public Text PortNote = null!;
    public Text HostTitle = null!;
    public Text HostAddresses = null!;
    public Text HostStatus = null!;
    public TextField AddressField = null!;
    public Text JoinStatus = null!;
    public SceneObject ConnectButton = null!;
    public Text NoticeTitle = null!;
    public Text NoticeText = null!;
    public Match.MenuControl? Menucontrol;
    public Color StatusColor = Color.White;
    public Color ErrorColor = Color.White;

    /// <summary>Characters in one line of a notice before it wraps.</summary>
    public int NoticeLine = 34;

    private OnlinePlay? _play;
    private string? _shownStatus;
    private int _dots = -1;

    /// <summary>Addresses are names, IPv4 or bracketed IPv6, and a port.</summary>
    public static bool AddressChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '[' or ']' or '%' or '_';

    public int Port => World.Prefs.GetInt(PrefKeys.OnlinePort, OnlineLink.DefaultPort) is int p and >= 1 and <= 65535 ? p : OnlineLink.DefaultPort;

    private bool _looked;

    protected override void Start()
    {
        PortField.Accepts = char.IsAsciiDigit;
        PortField.Changed += PortTyped;
        AddressField.Accepts = AddressChar;
    }

    // Started from the command line, or back from a match: the card comes up at once.
    private void FirstLook()
    {
        _looked = true;
        _play = OnlinePlay.Of(World);
        if (_play?.Match is { } m) Show(m.Side == 1 ? HostView : JoinView);
        else if (_play?.TakeNotice() is { } notice) ShowNotice(notice);
    }

    // ---- the views

    public void Open()
    {
        // The curtain is falling on a fight already chosen.
        if (Menucontrol is { HasChosen: true }) return;
        PortField.Value = Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PortField.ReplaceOnType = true;
        PortNote.Content = $"TYPE A NUMBER TO CHANGE  -  UDP, {OnlineLink.DefaultPort} IF UNSURE";
        PortNote.Color = StatusColor;
        Show(ChooseView);
    }

    public void Close()
    {
        KeepPort();
        _play?.Cancel();
        _play?.TakeNotice();
        Panel.SetActive(false);
        MenuPanel.SetActive(true);
    }

    /// <summary>HOST: listens on the port and shows where to join.</summary>
    public void Host()
    {
        _play ??= OnlinePlay.Of(World);
        if (_play is null)
        {
            ShowNotice(new OnlineNotice("NOT HERE", "online play runs in the game's window"));
            return;
        }
        if (!TypedPort(out _))
        {
            PortNote.Content = "TYPE A PORT FROM 1 TO 65535 FIRST";
            PortNote.Color = ErrorColor;
            return;
        }
        KeepPort();
        if (_play.Host(Port) is { } why)
        {
            PortNote.Content = why.ToUpperInvariant();
            PortNote.Color = ErrorColor;
            return;
        }
        Show(HostView);
    }

    /// <summary>JOIN: the address line, ready for typing.</summary>
    public void Join()
    {
        if (!TypedPort(out _))
        {
            PortNote.Content = "TYPE A PORT FROM 1 TO 65535 FIRST";
            PortNote.Color = ErrorColor;
            return;
        }
        KeepPort();
        Say(JoinStatus, "TYPE OR PASTE (CTRL+V) THE HOST'S ADDRESS:PORT, THEN ENTER", StatusColor);
        Show(JoinView);
    }

    /// <summary>CONNECT: asks the host at the typed address.</summary>
    public void Connect()
    {
        _play ??= OnlinePlay.Of(World);
        if (_play is null || _play.Busy) return;
        if (!OnlineLink.TryParseAddress(AddressField.Value, out var address, out int port, Port))
        {
            Say(JoinStatus, AddressField.Value.Length == 0 ? "TYPE THE HOST'S ADDRESS FIRST" : "THAT IS NOT AN ADDRESS:PORT (SUCH AS 192.168.1.20:27960)", ErrorColor);
            return;
        }
        _play.Join(address, port);
        _dots = -1;
    }

    /// <summary>CANCEL or BACK inside the card: stops hosting or joining and goes back to its first view.</summary>
    public void Back()
    {
        _play?.Cancel();
        _play?.TakeNotice();
        Open();
    }

    public void NoticeOk() => Open();

    private void Show(SceneObject view)
    {
        MenuPanel.SetActive(false);
        Panel.SetActive(true);
        foreach (var v in (ReadOnlySpan<SceneObject>)[ChooseView, HostView, JoinView, NoticeView]) v.SetActive(v == view);
        _shownStatus = null;
        _dots = -1;
        if (view == HostView) ShowHost();
    }

    private void ShowHost()
    {
        int port = _play?.Match?.Link.Port ?? Port;
        HostTitle.Content = $"HOSTING ON UDP PORT {port}";
        var sb = new StringBuilder();
        var addresses = OnlineLink.LocalAddresses();
        for (int i = 0; i < addresses.Count && i < 3; i++) sb.Append(addresses[i]).Append(':').Append(port).Append('\n');
        HostAddresses.Content = sb.ToString().TrimEnd();
    }

    private void ShowNotice(OnlineNotice notice)
    {
        Show(NoticeView);
        NoticeTitle.Content = notice.Title;
        NoticeText.Content = Wrap(notice.Text.ToUpperInvariant(), NoticeLine);
    }

    private bool TypedPort(out int port) =>
        int.TryParse(PortField.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    private void PortTyped()
    {
        if (TypedPort(out int p))
        {
            PortNote.Content = p == OnlineLink.DefaultPort ? "THE USUAL PORT" : $"HOSTING AND JOINING WILL USE {p}";
            PortNote.Color = StatusColor;
        }
        else
        {
            PortNote.Content = "A PORT IS 1 TO 65535";
            PortNote.Color = ErrorColor;
        }
    }

    // The port typed is kept as the first view is left; one half typed (or out of range) is not.
    private void KeepPort()
    {
        if (ChooseView.ActiveSelf && TypedPort(out int p)) World.Prefs.SetInt(PrefKeys.OnlinePort, p);
    }

    // ---- while the card is up

    protected override void Update()
    {
        if (!_looked) FirstLook();
        if (!Panel.ActiveSelf || _play is null) return;
        ConnectButton.SetActive(!_play.Busy);
        if (_play.TakeNotice() is { } notice)
        {
            // A request that failed is told on the join line, where the address can be mended.
            if (JoinView.ActiveSelf) Say(JoinStatus, (notice.Title + ": " + notice.Text).ToUpperInvariant(), ErrorColor);
            else ShowNotice(notice);
            return;
        }
        int dots = (int)(World.Time.UnscaledElapsed * 2.0) % 4;
        if (dots == _dots) return;
        _dots = dots;
        // Spaces keep the centred line still while the dots come and go.
        string trail = new string('.', dots) + new string(' ', 3 - dots);
        if (HostView.ActiveSelf && _play.Match is { } host)
        {
            string line = host.Link.State == LinkState.Connected ? "AN OPPONENT IS HERE - THE FIGHT STARTS" + trail : "WAITING FOR AN OPPONENT" + trail;
            if (host.Link.LastRefusal is { } refused) line += "\n" + Wrap(refused.ToUpperInvariant(), 48);
            Say(HostStatus, line, StatusColor);
        }
        if (JoinView.ActiveSelf && _play.Match is { } join)
        {
            string line = join.Link.State == LinkState.Connected ? $"CONNECTED TO {_play.Target} - THE FIGHT STARTS" : $"CONNECTING TO {_play.Target}";
            Say(JoinStatus, line + trail, StatusColor);
        }
    }

    /// <summary>Characters in one line of the join line's status before it wraps.</summary>
    public int StatusLine = 46;

    private void Say(Text text, string line, Color color)
    {
        // The join line's reasons (another version names two builds) run long: they wrap in the card.
        if (text == JoinStatus && line.Length > StatusLine) line = Wrap(line, StatusLine);
        text.Color = color;
        if (line == _shownStatus && text.Content == line) return;
        _shownStatus = line;
        text.Content = line;
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters, at spaces where it can.</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        int lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word;
            int lineLength = sb.Length - lineStart;
            if (lineLength > 0 && lineLength + 1 + w.Length > width)
            {
                sb.Append('\n');
                lineStart = sb.Length;
                lineLength = 0;
            }
            else if (lineLength > 0) sb.Append(' ');
            // A word longer than a line (a build id) is cut where the line ends.
            while (w.Length > width)
            {
                sb.Append(w.AsSpan(0, width)).Append('\n');
                w = w[width..];
                lineStart = sb.Length;
            }
            sb.Append(w);
        }
        return sb.ToString();
    }
}
