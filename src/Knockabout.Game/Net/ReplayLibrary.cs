using System.Globalization;
using Knockabout.Engine;

namespace Knockabout.Game.Net;

/// <summary>A saved replay as the list shows it: when, which mode, who won, and where it lies.</summary>
public sealed record ReplayEntry(string Path, DateTime RecordedAt, int InBot, int Winner);

/// <summary>
/// The replay folder: every finished fight is written here, named by its date and time, and only
/// the newest <see cref="Keep"/> stay. Files of other names are left alone.
/// </summary>
public sealed class ReplayLibrary(string folder, DevLog? log = null)
{
    /// <summary>Replays kept; the oldest go first.</summary>
    public const int Keep = 30;

    private const string NameFormat = "yyyy-MM-dd_HH-mm-ss";

    public string Folder { get; } = folder;

    /// <summary>$XDG_DATA_HOME/knockabout/replays, else ~/.local/share/knockabout/replays (a relative XDG value is ignored).</summary>
    public static string DefaultFolder() => System.IO.Path.Combine(UserFolders.Game("XDG_DATA_HOME", ".local", "share"), "replays");

    /// <summary>Writes the replay under its date and time and drops the oldest past <see cref="Keep"/>; null when the folder cannot be written.</summary>
    public string? Save(ReplayData replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stem = replay.RecordedAt.ToLocalTime().ToString(NameFormat, CultureInfo.InvariantCulture);
            string path = System.IO.Path.Combine(Folder, stem + ReplayFile.Extension);
            // Two fights in one second (fast tests, a quick knock-out) keep both.
            for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, $"{stem}-{n}{ReplayFile.Extension}");
            ReplayFile.Write(path, replay);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"replays: cannot write to {Folder} ({e.GetType().Name}); this fight is not kept");
            return null;
        }
    }

    /// <summary>The replay files, newest first (by name, which is their date and time).</summary>
    public List<string> Files()
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
                if (IsOurs(System.IO.Path.GetFileName(f))) list.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"replays: cannot read {Folder} ({e.GetType().Name})");
        }
        list.Sort(static (a, b) => string.CompareOrdinal(b, a));
        return list;
    }

    /// <summary>The saved replays, newest first; files that cannot be read are left out of the list.</summary>
    public List<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        foreach (var f in Files())
        {
            try
            {
                var r = ReplayFile.ReadHeader(File.ReadAllBytes(f));
                entries.Add(new ReplayEntry(f, r.RecordedAt, r.Start.InBot, r.Winner));
            }
            catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
            {
                log?.WriteOnce($"replays: {System.IO.Path.GetFileName(f)} left out ({e.Message})");
            }
        }
        return entries;
    }

    private void Prune()
    {
        var files = Files();
        for (int i = Keep; i < files.Count; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"replays: cannot remove {System.IO.Path.GetFileName(files[i])} ({e.GetType().Name})");
            }
        }
    }

    // yyyy-MM-dd_HH-mm-ss, maybe -N, then the extension.
    private static bool IsOurs(string name)
    {
        if (!name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal) || name.Length < NameFormat.Length + ReplayFile.Extension.Length) return false;
        return DateTime.TryParseExact(name[..NameFormat.Length], NameFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }
}
