using System.Globalization;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Net;

/// <summary>
/// The menu's "REPLAYS" card: the saved fights, newest first, one row each (date, mode, winner);
/// a row plays its replay. A file that cannot be played says why on the card.
/// </summary>
public sealed class ReplayList : Behaviour
{
    public SceneObject Panel = null!;
    public SceneObject MenuPanel = null!;
    public SceneObject[] Rows = [];
    public Text[] RowTexts = [];
    public Text Status = null!;
    public Match.MenuControl Menucontrol = null!;

    private List<ReplayEntry> _entries = [];

    public const string NoneYet = "NO FIGHTS KEPT YET - EVERY FINISHED FIGHT LANDS HERE";

    /// <summary>The saved replays shown, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    public void Open()
    {
        _entries = MatchFeed.Of(World).Library?.List() ?? [];
        for (int i = 0; i < Rows.Length; i++)
        {
            bool used = i < _entries.Count;
            Rows[i].SetActive(used);
            if (used) RowTexts[i].Content = Describe(_entries[i]);
        }
        Status.Content = _entries.Count == 0 ? NoneYet : "";
        MenuPanel.SetActive(false);
        Panel.SetActive(true);
    }

    public void Close()
    {
        Panel.SetActive(false);
        MenuPanel.SetActive(true);
    }

    /// <summary>Plays the replay of row <paramref name="row"/> (0 the newest).</summary>
    public void Pick(int row)
    {
        if (row < 0 || row >= _entries.Count) return;
        try
        {
            Menucontrol.WatchReplay(ReplayFile.Read(_entries[row].Path));
        }
        catch (ReplayFileException e)
        {
            Status.Content = Shorten(e.Message).ToUpperInvariant();
        }
    }

    /// <summary>"24 DEC 18:30   2 PLAYERS   PLAYER 1 WON"</summary>
    public static string Describe(ReplayEntry e)
    {
        string when = e.RecordedAt.ToLocalTime().ToString("dd MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
        string mode = e.InBot == 1 ? "1 PLAYER" : "2 PLAYERS";
        string winner = e.Winner == 1 ? "PLAYER 1 WON" : e.InBot == 1 ? "BOT WON" : "PLAYER 2 WON";
        return $"{when}    {mode}    {winner}";
    }

    // The reason, without the folder in front of it.
    private static string Shorten(string message)
    {
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        string text = colon >= 0 ? message[(colon + 2)..] : message;
        int cut = text.IndexOf(';');
        return cut >= 0 ? text[..cut] : text;
    }
}
