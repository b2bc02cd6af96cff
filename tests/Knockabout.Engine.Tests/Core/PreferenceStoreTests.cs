/*
 * Tests FilePreferenceStore against real files: saving and loading, delayed writes, damaged
 * content, links, special files and folders that cannot be written. The usual pattern is to
 * prepare the folder, construct a store, which loads at once, change and save values, then
 * construct a second store to see what actually reached the disk. Problems must show up as a
 * single DevLog line and leave the store usable. Directory listings are compared in full to catch
 * stray temporary or set-aside files.
 */
using Knockabout.Engine.Preferences;

namespace Knockabout.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder
    /// name of its own. The folder is not created here: a test makes it when it needs files in
    /// advance, otherwise the store does on saving.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "knockabout-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because a test that never writes, such as the one for the default
        // folder, leaves nothing to delete.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PrefsFile => Path.Combine(_dir, FilePreferenceStore.FileName);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_and_missing_keys_give_the_default()
    {
        var log = new DevLog();
        var a = new FilePreferenceStore(_dir, log);
        a.SetInt("p1Rounds", 2);
        a.SetInt("inBot", 1);
        // Quotes and slashes in a key must be escaped in the JSON and must not be taken for part
        // of a path.
        a.SetInt("weird \"key\" / ../..", -7);
        a.Save();

        var b = new FilePreferenceStore(_dir, log);
        Assert.Equal(2, b.GetInt("p1Rounds"));
        Assert.Equal(1, b.GetInt("inBot"));
        Assert.Equal(-7, b.GetInt("weird \"key\" / ../.."));
        Assert.Equal(1, b.GetInt("whatSound", 1));
        // Asking with a default must not store that default under the key.
        Assert.False(b.HasKey("whatSound"));
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_change_is_written_within_a_second_and_not_before_it_is_due()
    {
        var s = new FilePreferenceStore(_dir, new DevLog());
        // Tells the store the time before the change. With the change made at 10.0, the tick at
        // 10.5 is too early and the one at 11.01 is just past the one-second limit.
        s.Tick(10.0);
        s.SetInt("whatMusic", 0);
        s.Tick(10.5);
        Assert.False(File.Exists(PrefsFile));
        s.Tick(11.01);
        Assert.True(File.Exists(PrefsFile));
        // The stored 0 differs from the default of 1, so it can only have come from the file.
        Assert.Equal(0, new FilePreferenceStore(_dir, new DevLog()).GetInt("whatMusic", 1));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "{\"inBot\": 1, \"p1Rou",          // truncated
        "not json at all",
        "[1, 2, 3]",                        // not an object
        "{\"inBot\": 1} {\"inBot\": 2}",   // two documents
        "",
    };

    /// <summary>
    /// The pattern matches a bare .bad name as well as one with a suffix. The ordinal sort is what
    /// the test on repeated damage relies on to get the files from oldest to newest.
    /// </summary>
    private string[] SetAsideFiles() =>
        [.. Directory.GetFiles(_dir, FilePreferenceStore.FileName + ".bad*").Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_no_json_object_is_set_aside_logged_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        var log = new DevLog();
        var s = new FilePreferenceStore(_dir, log);

        // Two of the samples contain a readable inBot of 1 before the damage; nothing is salvaged
        // from them, so the default of 0 comes back.
        Assert.Equal(0, s.GetInt("inBot"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(SetAsideFiles())));
        Assert.Single(log.Lines);

        s.SetInt("inBot", 1);
        s.Save();
        Assert.Equal(1, new FilePreferenceStore(_dir, new DevLog()).GetInt("inBot"));
    }

    [Fact]
    public void Damaged_files_in_a_row_are_each_kept_under_a_name_of_their_own_and_only_the_newest_few_stay()
    {
        Directory.CreateDirectory(_dir);
        // An existing file under the plain .bad name must neither be overwritten nor block the new
        // ones, and as the oldest it has to go when the limit is reached.
        File.WriteAllText(PrefsFile + ".bad", "from an older version");
        // Two more than the limit, so pruning must happen. With a limit of 3, say, there would be
        // five starts, and damaged 2, 3 and 4 would remain.
        int starts = FilePreferenceStore.KeptDamagedFiles + 2;
        for (int i = 0; i < starts; i++)
        {
            File.WriteAllText(PrefsFile, $"damaged {i}");
            // Constructing the store is enough, because loading is what sets the damaged file
            // aside.
            _ = new FilePreferenceStore(_dir, new DevLog());
        }
        var kept = SetAsideFiles();
        Assert.Equal(FilePreferenceStore.KeptDamagedFiles, kept.Length);
        // The newest survive, in order, and none was written over.
        Assert.Equal(
            Enumerable.Range(starts - kept.Length, kept.Length).Select(i => $"damaged {i}"),
            kept.Select(File.ReadAllText));
    }

    /// <summary>
    /// 0.0 and 1e2 are whole in value but not written as integers, and they are refused too. The
    /// two long numbers fall outside the range of int, the negative one by just 1.
    /// </summary>
    public static TheoryData<string> BadValues => new()
    {
        "\"two\"", "0.0", "1e2", "false", "null", "99999999999", "-2147483649", "[1]", "{\"a\": 1}",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_is_not_a_whole_number_is_dropped_and_logged_and_the_other_settings_stay(string bad)
    {
        Directory.CreateDirectory(_dir);
        // The bad value sits before p1Rounds, so reading has to carry on past it. The zeros are
        // later read with a default of 1, which tells a kept value from a missing one.
        File.WriteAllText(PrefsFile, $"{{\"whatSound\": 0, \"whatMusic\": 0, \"whatRoom\": {bad}, \"p1Rounds\": -3}}");
        var log = new DevLog();
        var s = new FilePreferenceStore(_dir, log);

        Assert.Equal(0, s.GetInt("whatSound", 1));
        Assert.Equal(0, s.GetInt("whatMusic", 1));
        Assert.Equal(-3, s.GetInt("p1Rounds"));
        Assert.False(s.HasKey("whatRoom"));
        Assert.Contains("\"whatRoom\"", Assert.Single(log.Lines));
        // One bad value does not make the file damaged: it is still a JSON object and stays in
        // place.
        Assert.Empty(SetAsideFiles());

        // The next write keeps the good keys.
        s.SetInt("inBot", 1);
        s.Save();
        var again = new FilePreferenceStore(_dir, new DevLog());
        // Compares the complete contents, so the dropped key must be gone from the rewritten file
        // as well.
        Assert.Equal(new Dictionary<string, int> { ["whatSound"] = 0, ["whatMusic"] = 0, ["p1Rounds"] = -3, ["inBot"] = 1 }, again.Snapshot());
    }

    [Fact]
    public void Comments_trailing_commas_a_byte_order_mark_and_a_repeated_key_are_read_as_people_write_them()
    {
        Directory.CreateDirectory(_dir);
        // The first inBot is not a number, but the later one replaces it, so the result is 1 and
        // no warning is logged for the value that lost.
        File.WriteAllText(PrefsFile, "\uFEFF{\n  // sound off\n  \"whatSound\": 0, /* and music */ \"whatMusic\": 0,\n \"inBot\": \"x\", \"inBot\": 1,\n}");
        var log = new DevLog();
        var s = new FilePreferenceStore(_dir, log);
        Assert.Equal(new Dictionary<string, int> { ["whatSound"] = 0, ["whatMusic"] = 0, ["inBot"] = 1 }, s.Snapshot());
        Assert.Empty(log.Lines);
        Assert.Empty(SetAsideFiles());
    }

    [Fact]
    public void A_symbolic_link_is_read_and_written_through_and_stays_a_link()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "dotfiles")).FullName;
        var target = Path.Combine(elsewhere, "knockabout.json");
        File.WriteAllText(target, "{\"whatMusic\": 0}");
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        var link = Path.Combine(folder, FilePreferenceStore.FileName);
        // The relative target is resolved from the link's own folder, not from the working
        // directory.
        File.CreateSymbolicLink(link, Path.Combine("..", "dotfiles", "knockabout.json")); // relative, as people make them

        var s = new FilePreferenceStore(folder, new DevLog());
        Assert.Equal(0, s.GetInt("whatMusic", 1));
        s.SetInt("inBot", 1);
        s.Save();

        // Saving by renaming a new file over the path would replace the link with a regular file;
        // this shows the link survived and the next check that its target was updated.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("\"inBot\": 1", File.ReadAllText(target));
        // Neither the link's folder nor the target's may keep a temporary file after the save.
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal(["knockabout.json"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
    }

    /// <summary>
    /// .NET has no call to create a FIFO, so the system's mkfifo command is run. A nonzero exit
    /// fails the test here, before a missing FIFO could confuse the later checks.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "folder", "link to a device" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Anything_but_a_regular_file_is_unreadable_with_one_warning_never_blocks_and_is_left_alone(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "fifo": MakeFifo(PrefsFile); break;
            case "folder": Directory.CreateDirectory(PrefsFile); break;
            // Reading /dev/zero never reaches an end, so a store that followed the link and read
            // it whole would not finish.
            default: File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
        }
        var log = new DevLog();
        // A plain open of a FIFO waits for a writer that never comes; fail rather than hang.
        var s = await Task.Run(() => new FilePreferenceStore(_dir, log)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(s.Snapshot());
        s.SetInt("inBot", 1);
        s.Save();
        // A different value makes the second save a real change, yet the load and both saves
        // together may produce only one warning.
        s.SetInt("inBot", 0);
        s.Save();
        Assert.Contains("not a regular file", Assert.Single(log.Lines));
        var after = new FileInfo(PrefsFile);
        // The path must still be the kind of thing it was: a folder only in the folder case, a
        // link only in the link case.
        Assert.Equal(kind == "folder", Directory.Exists(PrefsFile));
        Assert.Equal(kind == "link to a device", after.LinkTarget is not null);
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_write_is_removed_and_a_folder_in_its_place_does_not_stop_saves()
    {
        Directory.CreateDirectory(_dir);
        var tmp = PrefsFile + ".tmp";
        File.WriteAllText(tmp, "{\"inBot\": 1, \"p1");
        // The cleanup happens during construction, without any save.
        _ = new FilePreferenceStore(_dir, new DevLog());
        Assert.False(File.Exists(tmp));

        // A folder with something inside cannot be removed by a plain delete, and its contents are
        // not the store's to remove. Saves must get through without the usual temporary name, and
        // without a warning.
        Directory.CreateDirectory(Path.Combine(tmp, "someone's"));
        var log = new DevLog();
        var s = new FilePreferenceStore(_dir, log);
        // Two rounds show that the second save, which replaces an existing file, works as well as
        // the first.
        for (int i = 1; i <= 2; i++)
        {
            s.SetInt("p1Rounds", i);
            s.Save();
            Assert.Equal(i, new FilePreferenceStore(_dir, new DevLog()).GetInt("p1Rounds"));
        }
        Assert.Empty(log.Lines);
        Assert.True(Directory.Exists(Path.Combine(tmp, "someone's")));
        // Directory listings come in no guaranteed order, hence the sort before comparing.
        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.FileName + ".tmp"],
            Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }


    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_game_running_with_one_warning()
    {
        // A file where the folder should be blocks every user, root included.
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var log = new DevLog();
        var s = new FilePreferenceStore(Path.Combine(blocked, "knockabout"), log);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 3);
        s.Save();
        // The values live on in memory: the latest one is returned although neither save could
        // reach the disk, and the repeated failure is logged once.
        Assert.Equal(3, s.GetInt("a"));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// A null expectation stands for the fallback, .config/knockabout under the user's home, which
    /// applies when the variable is relative or empty.
    /// </summary>
    [Theory]
    [InlineData("/custom/config", "/custom/config/knockabout")]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    public void The_default_folder_follows_an_absolute_xdg_config_home(string xdg, string? expected)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when the assertion fails. An old value of null removes the variable again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".config", "knockabout"), FilePreferenceStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }
}
