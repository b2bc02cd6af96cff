using Knockabout.Engine.Preferences;

namespace Knockabout.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "knockabout-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        a.SetInt("weird \"key\" / ../..", -7);
        a.Save();

        var b = new FilePreferenceStore(_dir, log);
        Assert.Equal(2, b.GetInt("p1Rounds"));
        Assert.Equal(1, b.GetInt("inBot"));
        Assert.Equal(-7, b.GetInt("weird \"key\" / ../.."));
        Assert.Equal(1, b.GetInt("whatSound", 1));
        Assert.False(b.HasKey("whatSound"));
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_change_is_written_within_a_second_and_not_before_it_is_due()
    {
        var s = new FilePreferenceStore(_dir, new DevLog());
        s.Tick(10.0);
        s.SetInt("whatMusic", 0);
        s.Tick(10.5);
        Assert.False(File.Exists(PrefsFile));
        s.Tick(11.01);
        Assert.True(File.Exists(PrefsFile));
        Assert.Equal(0, new FilePreferenceStore(_dir, new DevLog()).GetInt("whatMusic", 1));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "{\"inBot\": 1, \"p1Rou",          // truncated
        "not json at all",
        "[1, 2, 3]",                        // not an object
        "{\"inBot\": \"one\"}",            // not an integer
        "{\"inBot\": 1.5}",
        "{\"inBot\": 99999999999}",         // outside 32 bits
        "",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        var log = new DevLog();
        var s = new FilePreferenceStore(_dir, log);

        Assert.Equal(0, s.GetInt("inBot"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        Assert.Single(log.Lines);

        s.SetInt("inBot", 1);
        s.Save();
        Assert.Equal(1, new FilePreferenceStore(_dir, new DevLog()).GetInt("inBot"));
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
        Assert.Equal(3, s.GetInt("a"));
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("/custom/config", "/custom/config/knockabout")]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    public void The_default_folder_follows_an_absolute_xdg_config_home(string xdg, string? expected)
    {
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
