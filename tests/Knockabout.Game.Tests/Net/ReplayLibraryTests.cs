/*
 * Exercises the replay folder on real temporary directories and the menu list that shows it. Fight
 * makes small replays whose time, mode and winner can be chosen, for the tests of pruning,
 * ordering, damaged files and row text. The last test records a real headless fight, saves it,
 * opens the list in a GameWorld and watches the replay to its end. It compares the final physics
 * state with the live fight and checks that the player's preferences are as they were.
 */
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>The replay folder and the menu's list of it.</summary>
public class ReplayLibraryTests
{
    /// <summary>
    /// One second of idle frames is enough, because the tests that use it look only at the time,
    /// the mode and the winner.
    /// </summary>
    private static ReplayData Fight(DateTime at, int inBot = 0, int winner = 1) =>
        new(new MatchStart(1, inBot, 0, 0, 0, 0, 0, 0, 0, 0, default, new RandomState(1, 2, 3, 4)), winner, at,
            [new MatchRun(new MatchInput(1f / 60f), 60)]);

    /// <summary>
    /// A new folder for each call, so tests cannot see one another's files.
    /// </summary>
    private static string TempFolder() => Directory.CreateTempSubdirectory("kb-replays-").FullName;

    [Fact]
    public void Only_the_newest_thirty_are_kept_and_they_list_newest_first()
    {
        var lib = new ReplayLibrary(Path.Combine(TempFolder(), "replays"));
        var t0 = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // Someone else's file in the folder is left alone and not listed.
        Directory.CreateDirectory(lib.Folder);
        File.WriteAllText(Path.Combine(lib.Folder, "notes.txt"), "mine");
        // Five more than the limit, one minute apart, with the winner alternating between 1 and 2.
        for (int i = 0; i < ReplayLibrary.Keep + 5; i++) Assert.NotNull(lib.Save(Fight(t0.AddMinutes(i), winner: 1 + i % 2)));
        // Two fights within one second are both kept.
        lib.Save(Fight(t0.AddMinutes(100)));
        lib.Save(Fight(t0.AddMinutes(100)));

        var list = lib.List();
        Assert.Equal(ReplayLibrary.Keep, list.Count);
        // Counted on disk as well, so older files must be deleted and not just hidden from the
        // list.
        Assert.Equal(ReplayLibrary.Keep, Directory.GetFiles(lib.Folder, "*" + ReplayFile.Extension).Length);
        Assert.True(File.Exists(Path.Combine(lib.Folder, "notes.txt")));
        Assert.Equal(t0.AddMinutes(100), list[0].RecordedAt);
        Assert.Equal(t0.AddMinutes(100), list[1].RecordedAt);
        // Minutes 0 to 34 and two fights at minute 100 make 37 saves. The newest 30 are those two
        // and the 28 from minute 34 down to minute 7.
        Assert.Equal(t0.AddMinutes(34), list[2].RecordedAt);
        Assert.Equal(t0.AddMinutes(7), list[^1].RecordedAt);
    }

    [Fact]
    public void A_damaged_file_is_left_out_of_the_list_and_an_unwritable_folder_costs_the_fight_only()
    {
        var lib = new ReplayLibrary(TempFolder());
        string path = lib.Save(Fight(new DateTime(2026, 12, 2, 9, 0, 0, DateTimeKind.Utc)))!;
        // The file name carries the time, so the replacement names a second file beside the good
        // one, holding three bytes that are no replay.
        File.WriteAllBytes(path.Replace("09-00", "09-01"), [1, 2, 3]);
        Assert.Single(lib.List());

        // A folder cannot be created beneath an ordinary file, so Save has to fail. It returns
        // null and logs a line instead of throwing.
        string file = Path.Combine(TempFolder(), "a-file");
        File.WriteAllText(file, "");
        var log = new DevLog();
        Assert.Null(new ReplayLibrary(Path.Combine(file, "replays"), log).Save(Fight(DateTime.UtcNow)));
        Assert.Contains(log.Lines, l => l.StartsWith("replays: cannot write", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 1, "2 PLAYERS    PLAYER 1 WON")]
    [InlineData(0, 2, "2 PLAYERS    PLAYER 2 WON")]
    [InlineData(1, 2, "1 PLAYER    BOT WON")]
    public void A_row_says_when_which_mode_and_who_won(int inBot, int winner, string tail)
    {
        var at = new DateTime(2026, 12, 24, 18, 30, 0, DateTimeKind.Utc);
        string row = ReplayList.Describe(new ReplayEntry("x", at, inBot, winner));
        // The row shows local time, so the expected text is converted too and the test holds in
        // whatever time zone it runs.
        Assert.StartsWith(at.ToLocalTime().ToString("dd MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant(), row);
        Assert.EndsWith(tail, row);
    }

    [Fact]
    public void A_finished_fight_lands_in_the_list_and_watching_it_leaves_the_players_store_alone()
    {
        var live = HeadlessMatch.Record(3, 5);
        var lib = new ReplayLibrary(TempFolder());
        lib.Save(live.Replay!);

        using var w = new GameWorld(seed: 4);
        // The library is handed to the feed before the menu starts, so the list reads this folder.
        MatchFeed.Of(w.Engine).Library = lib;
        w.Prefs.SetInt(PrefKeys.WhatRoom, 1);
        w.Prefs.SetInt(PrefKeys.InBot, 1);
        w.Host.Start(SceneIndex.Menu);
        w.Run(0.5f);
        string[] fightKeys = [PrefKeys.InBot, PrefKeys.P1Rounds, PrefKeys.P2Rounds, PrefKeys.Punchness, PrefKeys.Jumpness, PrefKeys.LastPunchness];
        // Taken after the menu has settled. The default of -1 tells a missing key from a stored 0,
        // so a key that the replay adds would show.
        var before = fightKeys.Select(k => w.Prefs.GetInt(k, -1)).ToArray();

        w.Host.PressKey(Key.R);
        w.Host.RunFrames(2);
        var list = w.Find<ReplayList>();
        Assert.True(list.Panel.ActiveSelf);
        Assert.Single(list.Entries);
        Assert.True(list.Rows[0].ActiveSelf && !list.Rows[1].ActiveSelf);

        w.Host.PressKey(Key.D1);
        var feed = MatchFeed.Of(w.Engine);
        // No frames left is not enough alone: the feed must still be replaying and the fight scene
        // must be up, so that the state compared below is the end of the fight.
        Assert.True(w.RunUntil(() => feed.Replaying && feed.ReplayFramesLeft == 0 && w.Engine.FindObjectOfType<GameControl>() is not null, 900f));
        Assert.Equal(live.StateHash, w.Engine.Physics.StateHash());
        var c = w.Find<GameControl>();
        Assert.True(live.Winner == 1 ? c.WinPanel1.ActiveSelf : c.WinPanel2.ActiveSelf);
        Assert.Equal("WATCH AGAIN", c.WinPanel1.Transform.Find("FightAgainButton")!.Find("Word")!.SceneObject.GetComponent<Knockabout.Engine.UI.Text>()!.Content);

        // Back to the menu: the player's own fight values, untouched by the fight in the replay (the
        // menu draws its own room on every load, as ever).
        c.Choose(MatchChoice.Menu);
        Assert.True(w.RunUntil(() => w.Engine.CurrentScene == SceneIndex.Menu, 5f));
        Assert.False(feed.Replaying);
        // The same store object must be back in the engine, not an equal copy.
        Assert.Same(w.Prefs, w.Engine.Prefs);
        Assert.Equal(before, fightKeys.Select(k => w.Prefs.GetInt(k, -1)).ToArray());
    }
}
